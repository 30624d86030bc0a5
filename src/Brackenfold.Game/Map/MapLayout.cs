using System.Numerics;

namespace Brackenfold.Map;

/// <summary>
/// Where things sit on the map, in canvas units of the scroll content measured from its bottom
/// edge (x from the left, y upwards). One map part is 100 levels and 16000 units tall; a block of
/// ten levels is one 1600-unit section, the unit the fog lifts by and the map shows or hides at once.
/// The path swings left and right once every eight levels, so neighbouring buttons never touch.
/// </summary>
public static class MapLayout
{
    public const int LevelsPerPart = 100;
    public const float PartHeight = 16000;
    public const int LevelsPerSection = 10;
    public const float SectionHeight = 1600;
    public const float LevelStep = PartHeight / LevelsPerPart;
    public const float Width = 1080;
    public const float PathAmplitude = 300;
    public const float ButtonSize = 150;
    public const float CurrentButtonSize = 176;
    /// <summary>Room above the map's very last level, so the top bar hides neither its button nor the avatar by it.</summary>
    public const float EndRoom = 420;

    /// <summary>How many parts a map needs for the next level to play (its own part last): "next_level" 0 counts as 1.</summary>
    public static int PartsFor(int nextLevel)
    {
        var n = Math.Max(1, nextLevel) - 1;
        return n / LevelsPerPart + 1;
    }

    public static float ContentHeight(int nextLevel) => PartsFor(nextLevel) * PartHeight;

    /// <summary>The centre of level <paramref name="level"/>'s button (fractional levels lie on the path between buttons).</summary>
    public static Vector2 LevelPosition(float level)
    {
        var k = level - 1;
        var x = Width / 2 + PathAmplitude * MathF.Sin(k * MathF.PI / 4) + 40 * MathF.Sin(k * 0.37f);
        return new Vector2(KeepClearOfColumns(x), LevelStep * k + LevelStep / 2);
    }

    /// <summary>The nearest a button's centre comes to either edge: the columns' reach and half the current level's button.</summary>
    public const float PathEdge = ColumnReach + CurrentButtonSize / 2;
    // How far in from that edge the path starts to bend away from it.
    private const float PathBend = 60;

    // At the far ends of its swing the path would run under the columns of map buttons, which would
    // hide the level the player has to tap next; there it bends away smoothly and runs along them.
    private static float KeepClearOfColumns(float x)
    {
        const float soft = PathEdge + PathBend;
        if (x < soft) return PathEdge + PathBend * MathF.Exp((x - soft) / PathBend);
        if (x > Width - soft) return Width - PathEdge - PathBend * MathF.Exp((Width - soft - x) / PathBend);
        return x;
    }

    /// <summary>How far in from each edge of the map the side columns of buttons reach (their labels included).</summary>
    public const float ColumnReach = 200;
    /// <summary>Half the width of the avatar's round pin as drawn.</summary>
    public const float AvatarHalfWidth = 82;

    /// <summary>
    /// Where the avatar stands by a level: above it and to the side away from the next level, so
    /// the figure never hides the button the player will tap next. By the levels at the far left
    /// and right of the path that side lies under a column of map buttons, which would hide the
    /// player's figure; there it stands straight above, or else beside the button towards the middle.
    /// </summary>
    public static Vector2 AvatarOffset(int level)
    {
        var here = LevelPosition(level);
        var dx = here.X - LevelPosition(level + 1).X;
        var side = MathF.Abs(dx) < 40 ? 0 : MathF.Sign(dx);
        var inward = here.X < Width / 2 ? 1 : -1;
        Span<Vector2> places = [new(side * 95, side == 0 ? 150 : 125), new(0, 150), new(inward * 170, 20)];
        foreach (var offset in places)
            if (AvatarFits(level, here + offset)) return offset;
        return places[^1];
    }

    /// <summary>The avatar at this point is clear of both button columns and of the neighbouring levels' buttons.</summary>
    public static bool AvatarFits(int level, Vector2 at)
    {
        if (at.X - AvatarHalfWidth < ColumnReach || at.X + AvatarHalfWidth > Width - ColumnReach) return false;
        if (level > 1 && Vector2.Distance(at, LevelPosition(level - 1)) < ButtonSize) return false;
        return Vector2.Distance(at, LevelPosition(level + 1)) >= ButtonSize;
    }

    /// <summary>The fog's lower edge for "next_level": the top of the block of ten the next level lies in.</summary>
    public static float FogLine(int nextLevel) => SectionHeight * ((Math.Max(1, nextLevel) - 1) / LevelsPerSection + 1);

    /// <summary>How many path dots lie between level k's button and the next one's.</summary>
    public static int DotsAfter(int level)
    {
        var d = Vector2.Distance(LevelPosition(level), LevelPosition(level + 1));
        return d >= 250 ? 2 : 1;
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for a place on the map, so the scenery is the same on every visit.</summary>
    public static float Scatter(int a, int b)
    {
        var h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ 0x9E3779B9u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
