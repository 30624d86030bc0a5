namespace Brackenfold.Engine.Timing;

/// <summary>Frame time as the game reads it. Only the frame loop writes it.</summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>Seconds of game time this frame (scaled).</summary>
    public float deltaTime { get; private set; }
    /// <summary>Seconds of real time this frame, unaffected by <see cref="timeScale"/>.</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public int frameCount { get; private set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Largest step one frame may take; a stall (debugger, window drag) must not teleport tweens.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 10f;

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        if (realSeconds > maximumDeltaTime) realSeconds = maximumDeltaTime;
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * _timeScale;
        time += deltaTime;
        unscaledTime += realSeconds;
        frameCount++;
    }
}
