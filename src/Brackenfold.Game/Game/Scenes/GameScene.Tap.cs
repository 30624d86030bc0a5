using System.Collections;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Popups;

namespace Brackenfold.Game.Scenes;

// The move: a tap blasts the group of the tapped piece and damages what touches it.
public partial class GameScene
{
    public const string RegenLevelPopupName = "RegenLevelPopup";

    /// <summary>Taps count only while the level is being played and nothing covers the board.</summary>
    public bool AcceptsTaps => gameStarted && !gameFinished && !currentlyAwardingBoosters && !HasOpenPopup;

    /// <summary>The player can act on the board: it takes taps, it shows, and no tutorial or ad is in the way.</summary>
    public bool PlayerCanPlay => AcceptsTaps && boardRoot is not { activeInHierarchy: false } && !Tutorials.RunBoosterTutorial && !Tutorials.TutorialShowing
        && Core.Ads.In(World) is not { AdOnScreen: true };

    private void HandleTap()
    {
        if (!AcceptsTaps) return;
        Boosters.AdvanceScreenShake();
        if (!Input.GetPointerDown() || World.UI.IsPointerOverUI || World.UI.PressStartedOnUI) return;
        var camera = sceneCamera ?? World.MainCamera;
        if (camera == null) return;
        var worldPoint = camera.ScreenToWorldPoint(Input.position);
        // In booster mode the press places the armed booster.
        if (BoosterBar.boosterMode)
        {
            BoosterBar.PlaceArmedBooster(worldPoint);
            return;
        }
        if (isComboBoosterActivate) return;
        TapAt(worldPoint);
    }

    /// <summary>What a press at a world point does to the board.</summary>
    public void TapAt(Vector2 worldPoint)
    {
        var hit = World.Physics.OverlapPoint(worldPoint);
        if (hit == null || !hit.gameObject.CompareTag(TileEntity.BlockTag)) return;
        var entity = hit.gameObject.GetComponent<TileEntity>();
        if (entity == null) return;
        var index = IndexOf(entity);
        if (index < 0) return;
        if (blockers[index] is { type: BlockerType.Ice }) return;
        if (entity is Booster booster) AnimationBooster(index, booster);
        else DestroyBlock(entity);
    }

    /// <summary>Blasts the group of a tapped piece; a lone piece costs the penalty and no move.</summary>
    public void DestroyBlock(TileEntity entity)
    {
        var tappedIndex = IndexOf(entity);
        if (tappedIndex < 0) return;
        TypeBlockChangeBooster(tappedIndex);
        var tappedPosition = entity.transform.position;
        var (groupSize, score) = Board.BlastGroup(entity);
        // No group: the board told the view and the penalty already.
        if (groupSize == 0) return;
        ShowScoreText(score, tappedPosition.X, tappedPosition.Y);
        UpdateScore(score);
        CreateBooster(groupSize, tappedIndex);
        PerformMove(true);
        ApplyGravityAsync();
    }

    public void GetMatches(TileEntity piece, List<TileEntity> result) => Board.GetMatches(piece, result);

    public int DestroyConnectedStones(int index) => Board.DestroyConnectedStones(index);

    public int DestroyTileEntity(TileEntity entity, int index, bool playSound) => Board.DestroyTileEntity(entity, index, playSound);

    public int DestroyBlockWithLifes(Block block, TileEntity piece, int index, BlockType groupType) =>
        Board.DestroyBlockWithLifes(block, piece, index, groupType);

    public int DestroyBlock4Tiles(Block block) => Board.DestroyBlock4Tiles(block);

    public void SwitchChangeColorBlock(TileEntity piece, BlockType groupType) => Board.SwitchChangeColorBlock(piece, groupType);

    public int DestroyBlockerType(TileEntity piece, int index, BlockerType blockerType) => Board.DestroyBlockerType(piece, index, blockerType);

    public void PlayParticles(Block block) => View.PlayParticles(block);

    /// <summary>The sound of a piece breaking or losing a life; null for silent kinds.</summary>
    public static string? DestroySound(BlockType type, bool noLifeLeft) => BoardRules.DestroySound(type, noLifeLeft);

    public void CheckForJelly() => Board.CheckForJelly();

    /// <summary>Gives every cube the hint look of its group's size; regenerates a board without any move.</summary>
    public void HighlightAllMatch() => Board.HighlightAllMatch();

    /// <summary>Whether a tap could still blast something: a booster, or two touching cubes of one colour.</summary>
    public bool AnyMoveOnBoard() => Board.AnyMoveOnBoard();

    public static int HintIndex(int groupSize) => BoardRules.HintIndex(groupSize);

    private static readonly WaitForSeconds RegenerateWait = new(0.5f);

    /// <summary>Deals the cubes again after the notice has shown; uses no move.</summary>
    private IEnumerator RegenerateLevel()
    {
        yield return RegenerateWait;
        Board.Regenerate();
        // A board with no two touching cubes cannot be helped; asking again would only loop the notice.
        if (Board.AnyMoveOnBoard()) Board.HighlightAllMatch();
    }

    /// <summary>After a turn: plain cube looks, lives open to a hit again, combo effects free to expire.</summary>
    public void ResetAllTiles() => Board.ResetAllTiles();
}
