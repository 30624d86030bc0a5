namespace Brackenfold.Engine.Routines;

/// <summary>Waits a routine can yield. Each is immutable, so one instance can be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits in real seconds, ignoring the time scale (pause menus, the ad countdown).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>Resumes after every update, tween and late update of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Anything with a completion flag a routine can wait for (tweens, scene loads).</summary>
public interface IAwaitableOperation
{
    bool IsDone { get; }
}
