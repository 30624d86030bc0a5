using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Popups;

namespace Brackenfold.Game.Scenes;

// Building the board from the level: pieces from pools, the grid, 2×2 boxes, blockers, the
// camera, and the boosters placed before the first move.
public partial class GameScene
{
    public const string LevelGoalsPopupName = "LevelGoalsPopup";

    /// <summary>Builds (or rebuilds, on a restart) the board and opens the goals popup.</summary>
    public void ResetLevelData()
    {
        Flow.Reset();
        _droppedIn = false;
        Board.CountPendingGoalPieces();
        OnLevelDataResetHook();

        foreach (var pool in gamePools.AllPools) pool.Reset();
        gamePools.ReserveBursts(level);
        // A restart must not keep the old board's boxes and jelly: their pieces went back to the pools.
        Board.Clear();
        View.StopFalls();

        var w = level.width;
        var h = level.height;
        var measured = false;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var index = x + y * w;
                var entity = gamePools.GetTileEntity(level, level.tiles[index], Random);
                tileEntities.Add(null);
                if (entity == null)
                {
                    World.Log.Error("Level tile at index " + index + " makes no piece.");
                    continue;
                }
                CreateBlock(entity.gameObject);
                if (!measured && entity.spriteRenderer != null)
                {
                    var size = MeasuredSize(entity.spriteRenderer);
                    blockWidth = size.X;
                    blockHeight = size.Y;
                    measured = true;
                }
                entity.transform.position = new Vector3((blockWidth + horizontalSpacing) * x, -(blockHeight + verticalSpacing) * y, 0);
                SetCell(index, entity);
                entity.SetSortingOrder(h - y);
                if (entity is Block block)
                {
                    if (block.type == BlockType.Jelly) Board.RegisterJelly(block, index);
                    Board.TakeFromPendingGoals(block.type);
                    if (block.type == BlockType.Null) tileNullEntities.Add(index);
                }
            }
        }

        var offsetX = -(blockWidth + horizontalSpacing) * (w - 1) / 2f;
        var offsetY = (blockHeight + verticalSpacing) * (h - 1) / 2f + (levelLocation?.position.Y ?? 0f);
        for (var index = 0; index < w * h; index++)
        {
            var cell = TileDef.FromIndex(index, w);
            var position = new Vector2((blockWidth + horizontalSpacing) * cell.x + offsetX, -(blockHeight + verticalSpacing) * cell.y + offsetY);
            tilePositions.Add(position);
            var entity = tileEntities[index];
            if (entity != null) entity.transform.position = new Vector3(position, 0);
        }

        for (var index = 0; index < w * h; index++)
        {
            Board.CheckBlock4Tiles(index);
            var blockerType = level.tiles[index].blockerType;
            var pool = blockerType switch
            {
                BlockerType.Ice => gamePools.icePool,
                BlockerType.Bubble => gamePools.bubblePool,
                _ => null,
            };
            var blocker = pool?.GetObject().GetComponent<Blocker>();
            if (blocker != null)
            {
                blocker.transform.position = new Vector3(tilePositions[index], 0);
                blocker.SetSortingOrder(10);
            }
            blockers.Add(blocker);
        }

        SizeCamera();
        DressBoard();
        LevelLoaded = true;
        HighlightAllMatch();
        OpenPopup<LevelGoalsPopup>(LevelGoalsPopupName, popup =>
        {
            popup.SetGoals(level.goals);
            popup.level = level;
            OnGoalsPopupOpenedHook();
        });
    }

    /// <summary>Hook for the HUD: clear the limit text, show score 0, set the progress bar's stars.</summary>
    partial void OnLevelDataResetHook();

    /// <summary>Hook for the start-up services: the play scene reports itself initialised here.</summary>
    partial void OnGoalsPopupOpenedHook();

    private static Vector2 MeasuredSize(SpriteRenderer renderer) =>
        renderer.size ?? renderer.sprite?.bounds ?? new Vector2(PieceTemplates.PieceSize, PieceTemplates.PieceSize);

    /// <summary>Spawns a piece just taken out of its pool.</summary>
    public GameObject CreateBlock(GameObject obj)
    {
        obj.GetComponent<TileEntity>()?.Spawn();
        return obj;
    }

    /// <summary>Fits the camera to the screen's shape; narrow screens see more of the world.</summary>
    public void SizeCamera()
    {
        var aspect = World.Screen.height / (float)World.Screen.width;
        World.Log.Info("Aspect Ratio:" + aspect.ToString(CultureInfo.InvariantCulture));
        var (factor, name) = CameraFactor(aspect);
        World.Log.Info(name);
        var camera = sceneCamera ?? World.MainCamera;
        if (camera != null) camera.orthographicSize = factor * aspect;
    }

    public static (float factor, string name) CameraFactor(float aspect) => aspect switch
    {
        >= 1.87f => (3f, "19.5:9"),
        >= 1.74f => (3f, "16:9"),
        > 1.6f => (3f, "5:3"),
        1.6f => (3f, "16:10"),
        >= 1.5f => (3f, "3:2"),
        _ => (3.9f, "4:3 or other"),
    };

    /// <summary>Shows the board after the goals popup or a tutorial, with its background.</summary>
    public void BoardRootSetActive() => StartCoroutine(BoardRootSetActiveWithDelay(withBackground: true));

    /// <summary>Shows the board without laying the background again.</summary>
    public void BoardRootOnlySetActive() => StartCoroutine(BoardRootSetActiveWithDelay(withBackground: false));

    private IEnumerator BoardRootSetActiveWithDelay(bool withBackground)
    {
        yield return HalfSecond;
        if (withBackground) BoardRootSetActiveFull();
        else ShowBoardAndStartBoosters();
    }

    public void BoardRootSetActiveFull()
    {
        boardRoot?.SetActive(true);
        CreateBackgroundTiles();
        DropInOnce();
        StartBoosters();
    }

    private void ShowBoardAndStartBoosters()
    {
        boardRoot?.SetActive(true);
        DropInOnce();
        StartBoosters();
    }

    // The pieces pour in the first time the board shows in an attempt, not each time it comes back.
    private bool _droppedIn;

    public void DropInOnce()
    {
        if (_droppedIn) return;
        _droppedIn = true;
        View.DropIn();
    }

    private void StartBoosters()
    {
        PreBoosterCheck();
        if (isLastLevel) WinsStreakCheck();
    }

    /// <summary>Lays the background cells, then lets the cells that start bare fill from above.</summary>
    public void CreateBackgroundTiles()
    {
        foreach (var old in backgroundTiles) World.Destroy(old);
        backgroundTiles.Clear();
        for (var index = 0; index < level.CellCount && index < tilePositions.Count; index++)
        {
            if (level.tiles[index] is BlockTile { type: BlockType.Empty }) continue;
            var go = new GameObject(World, "Background");
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = CellSprite(index);
            r.size = new Vector2(blockWidth + horizontalSpacing, blockHeight + verticalSpacing);
            // The chequer cells are opaque art; a sprite given to the scene keeps its see-through tint.
            r.color = backgroundSprite != null ? backgroundColor : Color.White;
            r.sortingLayer = SortingLayers.Pieces;
            r.sortingOrder = -2;
            go.transform.position = new Vector3(tilePositions[index], 0);
            backgroundTiles.Add(go);
        }
        foreach (var index in tileNullEntities)
        {
            // Only a piece that is still the bare placeholder goes: showing the board twice must not eat real pieces.
            if (tileEntities[index] is not Block { type: BlockType.Null } placeholder) continue;
            placeholder.Explode();
            ClearCell(index);
            ReturnToPool(placeholder);
            ApplyGravity();
        }
        tileNullEntities.Clear();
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
                StartCoroutine(PreBoosterCreate(type, winStreak: false));
                return;
            }
        }
        SavedGame.In(World).SaveNow();
        HighlightAllMatch();
    }

    /// <summary>Places the win-streak boosters one by one: a streak of 3 gives a line bomb, a dynamite and a line bomb.</summary>
    public void WinsStreakCheck()
    {
        BoosterType type;
        switch (numWinsStreakCombo)
        {
            case 3:
            case 1:
                type = RandomLineBomb();
                break;
            case 2:
                type = BoosterType.Dynamite;
                break;
            default:
                HighlightAllMatch();
                return;
        }
        numWinsStreakCombo--;
        StartCoroutine(PreBoosterCreate(type, winStreak: true));
    }

    private BoosterType RandomLineBomb() => Random.Range(0, 2) == 0 ? BoosterType.HorizontalBomb : BoosterType.VerticalBomb;

    /// <summary>Upper bound of random picks before a start booster gives up on a board without cubes.</summary>
    public const int StartBoosterPickLimit = 1000;

    private IEnumerator PreBoosterCreate(BoosterType type, bool winStreak)
    {
        yield return PreBoosterWait;
        // A booster lands only on a settled board: a cell that is empty mid-fall is about to get
        // a piece, and a colour bomb takes its colour from the cube it replaces.
        while (!IsBoardIdle) yield return null;
        var index = PickStartBoosterCell(cubeOnly: type == BoosterType.ColorBomb);
        if (index < 0)
        {
            World.Log.Error("No cube or empty cell for a start booster.");
        }
        else
        {
            if (type == BoosterType.ColorBomb) TypeBlockChangeBooster(index);
            var old = tileEntities[index];
            if (old != null)
            {
                ClearCell(index);
                ReturnToPool(old);
            }
            CreateBooster(type, index);
            PlaySound("BoosterAward");
        }
        if (winStreak) WinsStreakCheck();
        else PreBoosterCheck();
    }

    private int PickStartBoosterCell(bool cubeOnly)
    {
        bool Fits(int i) => IsColorBlock(tileEntities[i]) || (!cubeOnly && tileEntities[i] == null && IsRefillableCell(i));
        for (var tries = 0; tries < StartBoosterPickLimit && level.CellCount > 0; tries++)
        {
            var i = Random.Range(0, level.CellCount);
            if (Fits(i)) return i;
        }
        for (var i = 0; i < level.CellCount; i++)
            if (Fits(i)) return i;
        return -1;
    }

    // A hole of the level is never a cell for a piece.
    private bool IsRefillableCell(int index) => level.tiles[index] is not BlockTile { type: BlockType.Empty };

    private static readonly WaitForSeconds PreBoosterWait = new(0.3f);
    private static readonly WaitForSeconds HalfSecond = new(0.5f);
}
