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
using Brackenfold.Game.Play;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;

namespace Brackenfold.Game.Scenes;

// Building the board from the level: pieces from pools, the grid, 2×2 boxes, blockers, the
// camera, and the boosters placed before the first move.
public partial class GameScene
{
    public const string LevelGoalsPopupName = "LevelGoalsPopup";

    /// <summary>Builds (or rebuilds, on a restart) the board and opens the goals popup.</summary>
    /// <summary>
    /// The popups a level can end with are built while it loads, asleep: the moment of a win or
    /// of running out of moves then builds nothing (a popup is a few hundred objects).
    /// </summary>
    private void PrepareEndPopups()
    {
        PrepareWithGoals(PreparePopup<WinPopup>(WinPopupName));
        PrepareWithGoals(PreparePopup<NoMovesOrTimePopup>(NoMovesOrTimePopupName));
        PrepareWithGoals(PreparePopup<LosePopup>(LosePopupName));
        if (level.awardBoostersWithRemainingMoves && level.limitType == LimitType.Moves) PreparePopup<BoosterAwardPopup>(BoosterAwardPopupName);
        // An end popup, and one more over it (the shop from the no-moves popup).
        PreparePanels(2);
    }

    // The end popups show a copy of the level's goals: those are built ahead too.
    private void PrepareWithGoals(GameObject? go)
    {
        if (go == null) return;
        var goalGroup = go.GetComponent<EndGamePopup>()?.goalGroup ?? go.GetComponent<NoMovesOrTimePopup>()?.goalGroup;
        if (goalGroup != null && goalGroup.transform.childCount == 0) EndGamePopup.PrepareGoalCopies(World, goalGroup, level.goals.Count);
    }

    public void ResetLevelData()
    {
        Flow.Reset();
        _droppedIn = false;
        Board.CountPendingGoalPieces();
        OnLevelDataResetHook();

        foreach (var pool in gamePools.AllPools) pool.Reset();
        gamePools.ReserveBursts(level);
        Boosters.Reserve(level.width * level.height);
        // The end of a level starts a dozen routines at once (the award, popups, their fades).
        World.Routines.Reserve(32);
        PrepareEndPopups();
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
        StartBoosters.Place();
    }

    private void ShowBoardAndStartBoosters()
    {
        boardRoot?.SetActive(true);
        DropInOnce();
        StartBoosters.Place();
    }

    // The pieces pour in the first time the board shows in an attempt, not each time it comes back.
    private bool _droppedIn;

    public void DropInOnce()
    {
        if (_droppedIn) return;
        _droppedIn = true;
        View.DropIn();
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

    private StartBoosters? _startBoosters;

    /// <summary>The boosters the level starts with: the chosen pre-level ones, the win streak's.</summary>
    public StartBoosters StartBoosters => _startBoosters ??= new StartBoosters(this);

    public const int StartBoosterPickLimit = StartBoosters.StartBoosterPickLimit;

    public void PreBoosterCheck() => StartBoosters.PreBoosterCheck();

    public void WinsStreakCheck() => StartBoosters.WinsStreakCheck();

    private static readonly WaitForSeconds HalfSecond = new(0.5f);
}
