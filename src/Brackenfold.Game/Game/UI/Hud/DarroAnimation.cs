using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// Darro, the mascot beside the board. Plays its named states: an idle loop, a cheer on combos and
/// wins, a worried look with five moves or seconds left, and pointing during the first tutorial.
/// Each state shows its pose; a reaction falls back to idle after it has played.
/// </summary>
public sealed class DarroAnimation : Component
{
    public const string Wait = "DarroWait";
    public const string Wait2 = "DarroWait2";
    public const string Wait3 = "DarroWait3";
    public const string ComboBoosters = "DarroComboBoosters";
    public const string ComboBoosters2 = "DarroComboBoosters2";
    public const string ComboBoosters3 = "DarroComboBoosters3";
    public const string Tutorial1P1 = "DarroTutorial1P1";
    public const string Tutorial1P2 = "DarroTutorial1P2";
    public const string Tutorial1P3 = "DarroTutorial1P3";
    public const string FiveMovesToEnd = "Darro5MovesToEnd";

    public const string IdleSprite = "UI/Darro_Idle";
    public const string HappySprite = "UI/Darro_Happy";
    public const string PointingSprite = "UI/Darro_Pointing";
    public const string WorriedSprite = "UI/Darro_Worried";

    // A switch, not a static array: the array would be made the first time the mascot cheers, mid-level.
    private static string HappyPose(int n) => (n % 3) switch
    {
        0 => ComboBoosters,
        1 => ComboBoosters3,
        _ => ComboBoosters2,
    };

    /// <summary>How long one idle loop and one reaction last before the mascot settles again.</summary>
    public float idleLoopSeconds = 3f;
    public float reactionSeconds = 1.5f;

    public int timesWaitAnimationFinished;
    public int numberOfWaitAnimation;
    public int numberOfHappyAnimation;

    public Image? image;

    private float _stateTime;

    public string currentState { get; private set; } = Wait;

    /// <summary>Every state as it starts, for whoever follows the mascot (tests, sound).</summary>
    public event Action<string>? StatePlayed;

    protected override void Start() => Play(Wait);

    public void AnimationWait() => Play(Wait);

    public void AnimationWait2()
    {
        timesWaitAnimationFinished++;
        if (timesWaitAnimationFinished % 3 != 0) return;
        Play(numberOfWaitAnimation % 2 == 0 ? Wait2 : Wait3);
        numberOfWaitAnimation++;
    }

    public void AnimationHappy()
    {
        Play(HappyPose(numberOfHappyAnimation));
        numberOfHappyAnimation++;
    }

    public void AnimationTutorial1P1() => Play(Tutorial1P1);
    public void AnimationTutorial1P2() => Play(Tutorial1P2);
    public void AnimationTutorial1P3() => Play(Tutorial1P3);
    public void AnimationFiveMovesToEnd() => Play(FiveMovesToEnd);

    public void Play(string state)
    {
        currentState = state;
        _stateTime = 0;
        if (image != null) image.sprite = World.Resources.Sprite(PoseOf(state));
        StatePlayed?.Invoke(state);
    }

    protected override void Update()
    {
        _stateTime += Time.deltaTime;
        if (currentState is Tutorial1P1 or Tutorial1P2 or Tutorial1P3) return;
        if (IsIdle(currentState))
        {
            if (_stateTime < idleLoopSeconds) return;
            _stateTime = 0;
            AnimationWait2();
        }
        else if (_stateTime >= reactionSeconds)
        {
            Play(Wait);
        }
    }

    private static bool IsIdle(string state) => state is Wait or Wait2 or Wait3;

    private static string PoseOf(string state) => state switch
    {
        ComboBoosters or ComboBoosters2 or ComboBoosters3 => HappySprite,
        Tutorial1P1 or Tutorial1P2 or Tutorial1P3 => PointingSprite,
        FiveMovesToEnd => WorriedSprite,
        _ => IdleSprite,
    };
}
