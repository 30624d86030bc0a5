using System.Collections;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Play;

/// <summary>
/// The boosters a level starts with, placed one by one once the board shows: the pre-level
/// boosters the player chose before the level (each spends one from the stock), then, on the
/// frontier level, the win streak's.
/// </summary>
public sealed class StartBoosters
{
    /// <summary>Upper bound of random picks before a start booster gives up on a board without cubes.</summary>
    public const int StartBoosterPickLimit = 1000;

    private static readonly WaitForSeconds PreBoosterWait = new(0.3f);

    private readonly GameScene _scene;

    public StartBoosters(GameScene scene) => _scene = scene;

    private World World => _scene.World;
    private Level Level => _scene.level;

    /// <summary>The board has just come in: the chosen boosters first, then the win streak's.</summary>
    public void Place()
    {
        PreBoosterCheck();
        if (_scene.isLastLevel) WinsStreakCheck();
    }

    /// <summary>Places the next chosen pre-level booster, in the order line bomb, dynamite, colour bomb.</summary>
    public void PreBoosterCheck()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        var flags = manager?.PreBoosterChecked;
        if (flags != null)
        {
            for (var i = 0; i < flags.Length && i < 3; i++)
            {
                if (!flags[i]) continue;
                flags[i] = false;
                var key = StoredKeys.NumBoosters((int)BoosterType.PreLineBomb + i);
                SavedGame.In(World).Add(key, -1);
                var type = i switch
                {
                    0 => RandomLineBomb(),
                    1 => BoosterType.Dynamite,
                    _ => BoosterType.ColorBomb,
                };
                _scene.StartCoroutine(PreBoosterCreate(type, winStreak: false));
                return;
            }
        }
        SavedGame.In(World).SaveNow();
        _scene.HighlightAllMatch();
    }

    /// <summary>Places the win-streak boosters one by one: a streak of 3 gives a line bomb, a dynamite and a line bomb.</summary>
    public void WinsStreakCheck()
    {
        BoosterType type;
        switch (_scene.numWinsStreakCombo)
        {
            case 3:
            case 1:
                type = RandomLineBomb();
                break;
            case 2:
                type = BoosterType.Dynamite;
                break;
            default:
                _scene.HighlightAllMatch();
                return;
        }
        _scene.numWinsStreakCombo--;
        _scene.StartCoroutine(PreBoosterCreate(type, winStreak: true));
    }

    private BoosterType RandomLineBomb() => _scene.Random.Range(0, 2) == 0 ? BoosterType.HorizontalBomb : BoosterType.VerticalBomb;

    private IEnumerator PreBoosterCreate(BoosterType type, bool winStreak)
    {
        yield return PreBoosterWait;
        // A booster lands only on a settled board: a cell that is empty mid-fall is about to get
        // a piece, and a colour bomb takes its colour from the cube it replaces.
        while (!_scene.IsBoardIdle) yield return null;
        var index = PickStartBoosterCell(cubeOnly: type == BoosterType.ColorBomb);
        if (index < 0)
        {
            World.Log.Error("No cube or empty cell for a start booster.");
        }
        else
        {
            if (type == BoosterType.ColorBomb) _scene.TypeBlockChangeBooster(index);
            var old = _scene.tileEntities[index];
            if (old != null)
            {
                _scene.ClearCell(index);
                GameScene.ReturnToPool(old);
            }
            _scene.CreateBooster(type, index);
            _scene.PlaySound("BoosterAward");
        }
        if (winStreak) WinsStreakCheck();
        else PreBoosterCheck();
    }

    private int PickStartBoosterCell(bool cubeOnly)
    {
        var cells = _scene.tileEntities;
        bool Fits(int i) => GameScene.IsColorBlock(cells[i]) || (!cubeOnly && cells[i] == null && IsRefillableCell(i));
        for (var tries = 0; tries < StartBoosterPickLimit && Level.CellCount > 0; tries++)
        {
            var i = _scene.Random.Range(0, Level.CellCount);
            if (Fits(i)) return i;
        }
        for (var i = 0; i < Level.CellCount; i++)
            if (Fits(i)) return i;
        return -1;
    }

    // A hole of the level is never a cell for a piece.
    private bool IsRefillableCell(int index) => Level.tiles[index] is not BlockTile { type: BlockType.Empty };
}
