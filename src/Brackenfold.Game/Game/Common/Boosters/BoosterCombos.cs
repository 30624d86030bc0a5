using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>Which combo a set of touching boosters makes, and how long its show lasts.</summary>
public static class BoosterCombos
{
    /// <summary>
    /// The combo of the boosters connected to a tapped one. The strongest piece decides: any two
    /// colour bombs beat everything, then a colour bomb with dynamite, and so on down to two line
    /// bombs. A single booster is no combo.
    /// </summary>
    public static ComboBoosterType CheckComboBoostersType(IEnumerable<BoosterType> connected)
    {
        int c = 0, d = 0, lines = 0, total = 0;
        foreach (var type in connected)
        {
            total++;
            switch (type)
            {
                case BoosterType.ColorBomb: c++; break;
                case BoosterType.Dynamite: d++; break;
                case BoosterType.HorizontalBomb:
                case BoosterType.VerticalBomb: lines++; break;
            }
        }
        if (total < 2) return ComboBoosterType.None;
        if (c >= 2) return ComboBoosterType.ColorBombDouble;
        if (c == 1 && d >= 1) return ComboBoosterType.ColorBombDynamite;
        if (c == 1 && lines >= 1) return ComboBoosterType.ColorBombRandomBomb;
        if (c == 0 && d >= 2) return ComboBoosterType.DynamiteDouble;
        if (c == 0 && d == 1 && lines >= 1) return ComboBoosterType.DynamiteBomb;
        if (c == 0 && d == 0) return ComboBoosterType.BombDouble;
        // Only reachable with kinds that never lie on the board; firing alone is the safe reading.
        return ComboBoosterType.None;
    }

    /// <summary>The two colour-bomb combos turn cubes into boosters instead of clearing a pattern.</summary>
    public static bool IsColorBombConversion(ComboBoosterType combo) =>
        combo is ComboBoosterType.ColorBombDynamite or ComboBoosterType.ColorBombRandomBomb;

    // Seconds: the touching boosters slide together, the show charges (shorter for the colour-bomb
    // conversions, whose own steps take the time), and the blast's show lingers before it goes.
    public const float MergeDuration = 0.5f;
    public const float PatternComboShow = 1.63f;
    public const float ColorBombConversionShow = 1.0f;
    public const float ShowTail = 1.0f;
    public const float MascotDelay = 0.3f;
    public const float ConversionStep = 0.1f;
    public const float ConversionEndWait = 0.6f;
    public const float ConvertedFireStep = 0.2f;
}
