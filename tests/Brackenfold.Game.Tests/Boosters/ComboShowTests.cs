/*
 * Real taps start the combos on two-row boards, and the tests step the host through charge, blast
 * and clean-up while reading the scene's combo flag, its show object and the main camera. The
 * theory runs one row of Shows per combo and compares the show's parts at fixed times. Two further
 * tests follow the camera alone through a double dynamite, once to the normal end and once with
 * the level finished mid-shake. The camera's position is always taken before the tap, since that
 * is the place it has to return to.
 */
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Boosters;

/// <summary>
/// Each combo's show, checked without a window: halfway through the charge the right parts of the
/// show are on screen, the blast brings the flash and shake where it should, and afterwards the
/// show and the camera are back to nothing.
/// </summary>
public class ComboShowTests
{
    /// <summary>
    /// Columns: board, tapped x and y, the combo expected, the parts lit half a second in, and
    /// whether the blast flashes and shakes. Only the two double combos do so, colour bomb with
    /// colour bomb and dynamite with dynamite.
    /// </summary>
    public static TheoryData<string, int, int, ComboBoosterType, string[], bool> Shows => new()
    {
        { "r C C g / g r g r", 1, 0, ComboBoosterType.ColorBombDouble, ["colorBomb", "colorBombDoubleLight", "blackOverlayFadeIn", "particlesCirclesInCenter"], true },
        { "r C D g / g r g r", 1, 0, ComboBoosterType.ColorBombDynamite, ["colorBomb", "particlesCirclesInCenter"], false },
        { "r C V g / g r g r", 1, 0, ComboBoosterType.ColorBombRandomBomb, ["colorBomb", "particlesCirclesInCenter"], false },
        { "r D D g / g r g r", 1, 0, ComboBoosterType.DynamiteDouble, ["dynamiteAndBomb"], true },
        { "r D H g / g r g r", 1, 0, ComboBoosterType.DynamiteBomb, ["dynamiteAndBomb"], false },
        { "r H V g / g r g r", 1, 0, ComboBoosterType.BombDouble, ["dynamiteAndBomb"], false },
    };

    /// <summary>
    /// The theory loops over this list, not over a row's own, so a part missing from the row must
    /// be dark. A new part needs an entry here and an arm in Part, or it goes unchecked.
    /// </summary>
    private static readonly string[] Parts =
    [
        "colorBomb", "colorBombDoubleLight", "dynamiteAndBomb", "whiteOverlayFadeOut", "blackOverlayFadeIn",
        "particlesCirclesInCenter", "particlesCircleFromCenter",
    ];

    [Theory]
    [MemberData(nameof(Shows))]
    public void EveryComboShowsItsOwnPartsMidAnimation(string board, int x, int y, ComboBoosterType combo, string[] lit, bool flashes)
    {
        var h = BoosterBoards.Boot(board);
        var camera = h.World.MainCamera!.transform.position;
        // Held from before the tap, so its combo can be read without looking the piece up in its
        // cell again.
        var tapped = Assert.IsAssignableFrom<Booster>(h.Scene.tileEntities[x + y * h.Scene.level.width]);

        h.TapCell(x, y);
        h.Host.RunSeconds(0.5f);

        Assert.Equal(combo, tapped.typeOfCombo);
        var show = Assert.IsType<BoosterComboAnimation>(h.Scene.boosterComboAnimationGO?.GetComponent<BoosterComboAnimation>());
        // The equality works both ways: a lit part that is off fails, and so does an unlisted part
        // that is on. The part's name is the failure message.
        foreach (var part in Parts)
            Assert.True(lit.Contains(part) == Part(show, part).activeInHierarchy, part);
        if (lit.Contains("particlesCirclesInCenter"))
            Assert.True(Part(show, "particlesCirclesInCenter").GetComponent<ParticleSystem>()!.particleCount > 0);
        // The state name is built from the combo, as in "bombDynamite:DynamiteDouble" for two
        // dynamites. The two conversion combos give null and are checked by their end state
        // further down.
        var merged = lit.Contains("dynamiteAndBomb") ? "bombDynamite:" + combo : combo == ComboBoosterType.ColorBombDouble ? "colorBomb:ColorBombDouble" : null;
        if (merged != null) Assert.Contains(merged, show.playedStates);

        // Conversions finish when their cubes are changed, so they are awaited by state; the other
        // combos fire at a fixed time and are checked by the clock.
        if (BoosterCombos.IsColorBombConversion(combo))
        {
            // The show winds down once the cubes are converted: the bomb shrinks, no new rings of sparks.
            Assert.True(h.Host.RunUntil(() => show.playedStates.Contains("colorBomb:ColorBombComboEnd"), 200));
            Assert.Equal(new MinMax(0, 0), Part(show, "particlesCirclesInCenter").GetComponent<ParticleSystem>()!.startLifetime);
        }
        else
        {
            // Just past the charge: the pattern has gone off and the show turns into its blast.
            h.Host.RunSeconds(BoosterCombos.PatternComboShow - 0.5f + 0.1f);
            // Half a second has already run, so this is 0.1 seconds after PatternComboShow. The
            // flash and the shake share one expectation, as they come together or not at all.
            Assert.Equal(flashes, Part(show, "whiteOverlayFadeOut").activeInHierarchy);
            Assert.Equal(flashes, h.Scene.shakingMode);
            Assert.False(Part(show, "dynamiteAndBomb").activeInHierarchy);
            if (combo == ComboBoosterType.DynamiteDouble)
                Assert.True(Part(show, "particlesCircleFromCenter").GetComponent<ParticleSystem>()!.particleCount > 0);
        }

        Assert.True(h.Host.RunUntil(() => !h.Scene.isComboBoosterActivate, 600));
        h.Host.RunFrame();
        Assert.Null(h.Scene.boosterComboAnimationGO);
        // Checked through the reference kept from mid-show, because the scene has dropped its own
        // by now.
        Assert.True(show.gameObject.IsDestroyed);
        Assert.False(h.Scene.shakingMode);
        Assert.Equal(camera, h.World.MainCamera!.transform.position);
        h.Settle();
        Assert.Empty(h.Errors);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShakeJoltsTheCameraSevenTimesWithinReachAndPutsItBack()
    {
        var h = BoosterBoards.Boot("r D D g / g r g r");
        var home = h.World.MainCamera!.transform.position;
        var seen = new HashSet<System.Numerics.Vector3>();
        // Subscribed before the tap so that no jolt is missed. Frames with the camera at home are
        // skipped, and the set keeps distinct positions, so a jolt held for several frames counts
        // once.
        h.Host.AfterFrame += () =>
        {
            var p = h.World.MainCamera!.transform.position;
            if (p == home) return;
            seen.Add(p);
            Assert.InRange(p.X - home.X, -GameSceneShake.Reach, GameSceneShake.Reach);
            Assert.InRange(p.Y - home.Y, -GameSceneShake.Reach, GameSceneShake.Reach);
        };

        h.TapCell(1, 0);
        Assert.True(h.Host.RunUntil(() => !h.Scene.isComboBoosterActivate, 600));

        Assert.Equal(7, seen.Count);
        Assert.Equal(home, h.World.MainCamera!.transform.position);
    }

    [Fact]
    public void ALevelThatEndsMidShakeStillGetsItsCameraBack()
    {
        var h = BoosterBoards.Boot("r D D g / g r g r");
        var home = h.World.MainCamera!.transform.position;

        h.TapCell(1, 0);
        // Waits for the first frame off-centre, so the level is ended while the camera is
        // displaced.
        Assert.True(h.Host.RunUntil(() => h.World.MainCamera!.transform.position != home, 120));
        // The shake only moves on while taps count; once the level is over it would freeze off-centre.
        h.Scene.gameFinished = true;
        // The combo still has to run to its end with the game finished, and only then is the
        // camera compared.
        Assert.True(h.Host.RunUntil(() => !h.Scene.isComboBoosterActivate, 600));

        Assert.Equal(home, h.World.MainCamera!.transform.position);
        Assert.False(h.Scene.shakingMode);
    }

    /// <summary>
    /// Maps the names used in the table to the show's objects; an unknown name throws.
    /// </summary>
    private static GameObject Part(BoosterComboAnimation show, string name) => name switch
    {
        "colorBomb" => show.colorBomb,
        "colorBombDoubleLight" => show.colorBombDoubleLight,
        "dynamiteAndBomb" => show.dynamiteAndBomb,
        "whiteOverlayFadeOut" => show.whiteOverlayFadeOut,
        "blackOverlayFadeIn" => show.blackOverlayFadeIn,
        "particlesCirclesInCenter" => show.particlesCirclesInCenter,
        "particlesCircleFromCenter" => show.particlesCircleFromCenter,
        _ => throw new ArgumentException(name),
    };
}

file static class GameSceneShake
{
    /// <summary>
    /// Taken from the scene's own constant, so the allowed range follows any change to the shake.
    /// </summary>
    public const float Reach = Brackenfold.Game.Scenes.GameScene.ShakeReach;
}
