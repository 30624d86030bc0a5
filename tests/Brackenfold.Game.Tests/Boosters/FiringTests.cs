using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Boosters;

/// <summary>What a tapped booster clears, read off the board in the frame it fires, before anything falls.</summary>
public class FiringTests
{
    /// <summary>Frames from a tap on a combo until its pattern has fired and nothing has fallen yet.</summary>
    internal const int ComboFiredFrames = 52;

    public static TheoryData<string, int, int, string> Alone => new()
    {
        // The horizontal bomb sets off the vertical one in its row, which clears its column too.
        { "r g r g r / H g V r g / g r g r g / r g r g r", 0, 1, "r g . g r / . . . . . / g r . r g / r g . g r" },
        { "r g r / g V g / r g r", 1, 1, "r . r / g . g / r . r" },
        // Cut off by the corner; the collectable in reach stays.
        { "D c r / g r g / r g r", 0, 0, ". c r / . . g / r g r" },
        // Ice over a cube goes with the cube; ice over a stone outlasts the stone.
        { "H *r *S g c / r g r g r", 0, 0, ". . *. . c / r g r g r" },
        // A chain reaches every booster once, however they point at each other.
        { "V g H / g r g / H r V", 0, 0, ". . . / . r . / . . ." },
    };

    [Theory]
    [MemberData(nameof(Alone))]
    public void BoosterAloneClearsItsPatternAndFiresTheBoostersItReaches(string board, int x, int y, string expected)
    {
        var h = BoosterBoards.Boot(board);
        var moves = h.Scene.currentLimit;
        var bombs = h.Scene.tileEntities.Count(e => e is Booster);

        h.TapCell(x, y);

        Assert.Equal(BoosterBoards.Picture(expected), BoosterBoards.Draw(h));
        Assert.Equal(moves - 1, h.Scene.currentLimit);
        Assert.False(h.Scene.isComboBoosterActivate);
        var fired = h.Sounds.Played.Count(s => s is "Bomb" or "Dynamite" or "ColorBomb");
        Assert.Equal(bombs, fired);
        h.Settle();
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_booster_going_off_alone_allocates_nothing_once_the_level_has_fired_one()
    {
        // Two bombs that do not reach each other: the first warms the scratch lists and, once its
        // effect and score text are back in their pools, the second is measured.
        var h = BoosterBoards.Boot("V r g V r g / g r g r g r / r g r g r g / g r g r g r");
        h.Scene.FireBooster((Booster)h.Scene.tileEntities[0]!, activateGravity: false);
        h.Host.RunFrames(180);
        var second = (Booster)h.Scene.tileEntities[3]!;
        h.Sounds.Played.Capacity = 64;

        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Scene.FireBooster(second, activateGravity: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(BoosterBoards.Picture(". r g . r g / . r g . g r / . g r . r g / . r g . g r"), BoosterBoards.Draw(h));
        h.Settle();
        Assert.Empty(h.Errors);
    }

    public static TheoryData<string, int, int, string> Combos => new()
    {
        // BombDouble: one row and one column through the tapped bomb; the other bomb's column stays.
        { "r g r g / g H V g / r g r g / g r g r", 1, 1, "r . r g / . . . . / r . r g / g . g r" },
        // DynamiteBomb on the left edge: no row above and no column to the left, but the row
        // below and the column to the right, through (x+1, y+1).
        { "r g r g r / D H g r g / g r g r g / r g r g r", 0, 1, ". . r g r / . . . . . / . . . . . / . . r g r" },
        // DynamiteDouble: 5 × 5 around the tapped one, cut by the edges; the collectable stays.
        {
            "c g r g r g / r D D r g r / g r g r g r / r g r g r g / g r g r g r / r g r g r g", 1, 1,
            "c . . . r g / . . . . g r / . . . . g r / . . . . r g / g r g r g r / r g r g r g"
        },
        // ColorBombDouble: the whole board but the collectable and the empty cell.
        { "r C C g / c E b S", 1, 0, ". . . . / c E . ." },
    };

    [Theory]
    [MemberData(nameof(Combos))]
    public void TouchingBoostersFireOnePatternAfterTheirShow(string board, int x, int y, string expected)
    {
        var h = BoosterBoards.Boot(board);
        var moves = h.Scene.currentLimit;

        h.TapCell(x, y);
        Assert.True(h.Scene.isComboBoosterActivate);
        h.Host.RunFrames(ComboFiredFrames);

        Assert.Equal(BoosterBoards.Picture(expected), BoosterBoards.Draw(h));
        Assert.Equal(moves - 1, h.Scene.currentLimit);
        Assert.True(h.Host.RunUntil(() => !h.Scene.isComboBoosterActivate, 120));
        Assert.Null(h.Scene.boosterComboAnimationGO);
        h.Settle();
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("H c r c / g r g r")]
    [InlineData("V c r / c r g")]
    [InlineData("D c c / c c r / c c r")]
    [InlineData("C r c / r c r")]
    [InlineData("C C c / c r c")]
    [InlineData("C D c / r c r / c r c")]
    [InlineData("C H c / r c r / c r c")]
    [InlineData("D D c / c r c / c c r")]
    [InlineData("D H c / c r c / r c r")]
    [InlineData("H V c / c r c / r c r")]
    public void CollectablesSurviveEveryBoosterAndCombo(string board)
    {
        var h = BoosterBoards.Boot(board);
        foreach (var bomb in h.Scene.tileEntities.OfType<ColorBomb>()) bomb.GetColorOfBomb(h.Scene, 0);
        int Collectables() => h.Scene.tileEntities.Count(e => e is Block { type: BlockType.Collectable });
        var before = Collectables();
        var tapped = h.Scene.tileEntities[0];

        h.TapCell(0, 0);
        var combo = ((Booster)tapped!).typeOfCombo;
        // Looked at before anything settles: the settle collects collectables at the bottom by right.
        if (BoosterCombos.IsColorBombConversion(combo)) Assert.True(h.Host.RunUntil(() => !h.Scene.isComboBoosterActivate, 600));
        else if (combo != ComboBoosterType.None) h.Host.RunFrames(ComboFiredFrames);

        Assert.DoesNotContain(tapped, h.Scene.tileEntities);
        Assert.Equal(before, Collectables());
    }

    [Fact]
    public void RedColourBombTakesRedCubesAndTheHardPiecesBesideThemButNotTheRedBalloon()
    {
        var h = BoosterBoards.Boot("C S r R / 3 r L g / g 2 G B");
        var bomb = Assert.IsType<ColorBomb>(h.Scene.tileEntities[0]);
        bomb.GetColorOfBomb(h.Scene, 0);

        h.TapCell(0, 0);

        Assert.Equal(BoosterBoards.Picture(". . . . / 3 . L g / g 2 G B"), BoosterBoards.Draw(h));
        // The boxes beside red cubes lose a life each rather than break.
        Assert.Equal(2, ((Block)h.Scene.tileEntities[4]!).LifeBeforeDestroy);
        Assert.Equal(1, ((Block)h.Scene.tileEntities[9]!).LifeBeforeDestroy);
    }

    [Fact]
    public void TapsDuringACombosShowAreIgnored()
    {
        var h = BoosterBoards.Boot("r r g b / g H V b / r g r g / g r g r");
        h.TapCell(1, 1);
        var before = BoosterBoards.Draw(h);

        // Any of these would blast a group or fire a booster while the taps count.
        h.TapCell(0, 0);
        h.TapCell(2, 1);
        h.TapCell(3, 1);

        Assert.Equal(before, BoosterBoards.Draw(h));
    }
}
