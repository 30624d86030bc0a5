/*
 * Boards are tapped at the top-left cell and the booster left there is read straight from cell 0.
 * The tests cover the group size that earns each kind, the random choice when two kinds need the
 * same size, and the sprite a booster gets when created directly. After a booster is made, the
 * scene's idBooster must be back at its resting value.
 */
using System.Text.Json.Nodes;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Boosters;

/// <summary>The booster a blasted group leaves in the tapped cell.</summary>
public class GroupBoosterTests
{
    /// <summary>
    /// The red groups touching the tapped corner hold four, five, six and seven cubes; the seventh
    /// hangs below the first. Five earns either line bomb, so "line" checks only the class and not
    /// the direction.
    /// </summary>
    [Theory]
    [InlineData("r r r r g g / g b g b y b", null)]
    [InlineData("r r r r r g / g b g b y b", "line")]
    [InlineData("r r r r r r / g b g b y b", "Dynamite")]
    [InlineData("r r r r r r / r b g b y b", "ColorBomb")]
    public void GroupLeavesTheBoosterItsSizeEarnsWhereItWasTapped(string board, string? expected)
    {
        var h = BoosterBoards.Boot(board);

        h.TapCell(0, 0);

        var left = h.Scene.tileEntities[0];
        switch (expected)
        {
            case null:
                Assert.Null(left);
                break;
            case "line":
                Assert.IsType<Bomb>(left);
                break;
            default:
                Assert.Equal(Enum.Parse<BoosterType>(expected), Assert.IsAssignableFrom<Booster>(left).type);
                break;
        }
        // A colour bomb takes the colour of the group that made it.
        if (left is ColorBomb bomb)
        {
            Assert.Equal(BlockType.Block1, bomb.randomType);
            Assert.Equal("Game/ColorBomb1", bomb.spriteRenderer!.sprite!.name);
        }
        Assert.Equal(GameSceneNoBooster, h.Scene.idBooster);
    }

    [Fact]
    public void KindsNeedingTheSameGroupSizeAreBothChosenAcrossSeeds()
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(GameHarness.ContentFolder, "game_configuration.json")))!;
        // Lowers the colour bomb to six, the size that already earns dynamite, so a group of six
        // has two candidates.
        config["boosterNeededMatches"]!["ColorBomb"] = 6;
        var made = new HashSet<BoosterType>();
        for (var seed = 1; seed <= 12; seed++)
        {
            // The changed configuration has to be in place before the level starts, hence the
            // beforeStart hook; each seed boots a fresh game.
            var h = BoosterBoards.Boot("r r r r r r / g b g b y b", seed: seed,
                beforeStart: g => g.Overrides.Texts["game_configuration"] = config.ToJsonString());
            h.TapCell(0, 0);
            made.Add(Assert.IsAssignableFrom<Booster>(h.Scene.tileEntities[0]).type);
        }
        // Sorting by enum value makes the comparison independent of which kind turned up first.
        Assert.Equal(new[] { BoosterType.Dynamite, BoosterType.ColorBomb }, made.Order());
    }

    [Theory]
    [InlineData(BoosterType.Dynamite, false, "Game/Dynamite")]
    [InlineData(BoosterType.Dynamite, true, "Game/Dynamite_Placed")]
    [InlineData(BoosterType.VerticalBomb, true, "Game/VerticalBomb_Placed")]
    [InlineData(BoosterType.ColorBomb, true, "Game/ColorBomb3")]
    [InlineData(BoosterType.ColorBomb, false, "Game/ColorBomb3")]
    public void PlacedBoostersWearTheLookOfWhereTheyCameFrom(BoosterType type, bool fromBar, string look)
    {
        var h = BoosterBoards.Boot("b r r / g b g");
        var scene = h.Scene;
        // The colour of the cube it replaces (blue) is what a colour bomb takes.
        scene.TypeBlockChangeBooster(0);
        // The cube is kept in a local because its cell is emptied before it goes back to the pool.
        // The new booster then finds cell 0 free.
        var old = scene.tileEntities[0]!;
        scene.ClearCell(0);
        Brackenfold.Game.Scenes.GameScene.ReturnToPool(old);

        var booster = fromBar ? scene.CreateBoosterFromBoosterBar(type, 0) : scene.CreateBooster(type, 0);

        Assert.Same(booster, scene.tileEntities[0]);
        // Blue is Block3, hence "ColorBomb3" whether or not it came from the bar; the other kinds
        // tested from the bar wear a "_Placed" sprite.
        Assert.Equal(look, booster!.spriteRenderer!.sprite!.name);
        Assert.Equal(GameSceneNoBooster, scene.idBooster);
    }

    private const int GameSceneNoBooster = Brackenfold.Game.Scenes.GameScene.NoBoosterBeingPlaced;
}
