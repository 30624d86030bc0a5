using Brackenfold.Engine;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>Which booster a blasted group leaves behind.</summary>
public static class BoosterChoice
{
    /// <summary>The kinds a blast can leave, in the order ties are drawn from.</summary>
    public static readonly BoosterType[] BoardKinds =
    {
        BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb,
    };

    /// <summary>
    /// The most demanding kind the group reaches; kinds that need the same size are drawn
    /// uniformly. Null when the group is too small for any booster.
    /// </summary>
    public static BoosterType? ForGroup(int groupSize, GameConfiguration config, IRandom random)
    {
        Span<BoosterType> best = stackalloc BoosterType[BoardKinds.Length];
        var count = 0;
        var bestNeeded = int.MinValue;
        foreach (var kind in BoardKinds)
        {
            var needed = config.NeededMatches(kind);
            if (needed > groupSize || needed < bestNeeded) continue;
            if (needed > bestNeeded)
            {
                bestNeeded = needed;
                count = 0;
            }
            best[count++] = kind;
        }
        if (count == 0) return null;
        return best[random.Range(0, count)];
    }
}
