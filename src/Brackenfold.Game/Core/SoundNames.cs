namespace Brackenfold.Core;

/// <summary>
/// Every sound the game asks for by name. Each has a recipe of the same name in content/sounds,
/// and the sound manager synthesises exactly these at start-up.
/// </summary>
public static class SoundNames
{
    // Buttons, currencies and rewards
    public const string Button = "Button";
    public const string BuyPopButton = "BuyPopButton";
    public const string CoinsPopButton = "CoinsPopButton";
    public const string Win = "Win";
    /// <summary>The win popup's stars, one per star as it pops in, each a step higher.</summary>
    public const string WinStar1 = "WinStar1";
    public const string WinStar2 = "WinStar2";
    public const string WinStar3 = "WinStar3";
    /// <summary>Not played by code: for the end-of-level popup templates when a level is lost.</summary>
    public const string Lose = "Lose";
    public const string WheelOfFortune = "WheelOfFortune";

    // Boosters
    public const string BoosterAward = "BoosterAward";
    public const string BoosterCombo = "BoosterCombo";
    public const string Bomb = "Bomb";
    public const string Dynamite = "Dynamite";
    public const string ColorBomb = "ColorBomb";
    public const string BombDouble = "BombDouble";
    public const string DynamiteBomb = "DynamiteBomb";
    public const string DynamiteDouble = "DynamiteDouble";
    public const string ColorBombDouble = "ColorBombDouble";
    public const string ColorBombComboEnd = "ColorBombComboEnd";

    // Pieces destroyed
    public const string CubePress = "CubePress";
    public const string CubePress2 = "CubePress2";
    public const string Ball = "Ball";
    public const string Box2GravityGlass = "Box2Gravity_Glass";
    public const string Box3CandyOpen = "Box3_CandyOpen";
    public const string FlyingBox = "FlyingBox";
    public const string Stone = "Stone";
    public const string JellyBlow = "JellyBlow";

    // Blockers, jelly, collectables and goals
    public const string Bubble = "Bubble";
    public const string IceBreak = "IceBreak";
    public const string JellySpawn = "JellySpawn";
    public const string Collectable = "Collectable";
    public const string GoalAchieved = "GoalAchieved";
    public const string ReachedGoal = "ReachedGoal";

    /// <summary>The looping background track.</summary>
    public const string Music = "Music";

    public static IReadOnlyList<string> Effects { get; } =
    [
        Button, BuyPopButton, CoinsPopButton, Win, WinStar1, WinStar2, WinStar3, Lose, WheelOfFortune,
        BoosterAward, BoosterCombo, Bomb, Dynamite, ColorBomb,
        BombDouble, DynamiteBomb, DynamiteDouble, ColorBombDouble, ColorBombComboEnd,
        CubePress, CubePress2, Ball, Box2GravityGlass, Box3CandyOpen, FlyingBox, Stone, JellyBlow,
        Bubble, IceBreak, JellySpawn, Collectable, GoalAchieved, ReachedGoal,
    ];

    public static IReadOnlyList<string> MusicTracks { get; } = [Music];

    /// <summary>Effects and music together: everything to synthesise.</summary>
    public static IReadOnlyList<string> All { get; } = [.. Effects, .. MusicTracks];
}
