using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Scenes;

// The play scene's dressing: the sky behind everything, the plum frame the board sits on, and the
// clip that keeps new pieces hidden until they drop in over the top row.
public partial class GameScene
{
    public const string BackdropSprite = PieceTemplates.SpritePrefix + "SceneBackground";
    public const string BoardFrameSprite = PieceTemplates.SpritePrefix + "BoardFrame";
    public const string LightCellSprite = PieceTemplates.SpritePrefix + "BackgroundLight";
    public const string DarkCellSprite = PieceTemplates.SpritePrefix + "BackgroundDark";

    /// <summary>World units the frame reaches past the outer cells; a 9-wide board still fits the view.</summary>
    public const float BoardFramePadding = 0.1f;

    // The frame's art is drawn for 128 px cells; shrunk by this its rim keeps that look on the board.
    private const float BoardFrameArtScale = 0.5f;

    private GameObject? _backdrop;
    private GameObject? _boardFrame;

    /// <summary>The cells' outer edges in world units (bottom-left, top-right); zero before the board is built.</summary>
    public (Vector2 min, Vector2 max) BoardBounds()
    {
        if (tilePositions.Count == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < tilePositions.Count; i++)
        {
            min = Vector2.Min(min, tilePositions[i]);
            max = Vector2.Max(max, tilePositions[i]);
        }
        var half = new Vector2(blockWidth + horizontalSpacing, blockHeight + verticalSpacing) / 2;
        return (min - half, max + half);
    }

    /// <summary>Fits the sky to the camera, frames the board and cuts its pieces to the frame.</summary>
    private void DressBoard()
    {
        FitBackdrop();
        if (boardRoot == null || tilePositions.Count == 0) return;
        var (min, max) = BoardBounds();
        var origin = boardRoot.transform.position;
        var local = new Vector2(origin.X, origin.Y);

        var clip = boardRoot.GetComponent<SpriteClip>() ?? boardRoot.AddComponent(new SpriteClip { sortingLayer = SortingLayers.Pieces });
        // Cut at the cells' own edge: a new piece shows only once it enters the top row.
        clip.min = min - local;
        clip.max = max - local;

        if (_boardFrame == null)
        {
            _boardFrame = new GameObject(World, "BoardFrame", boardRoot.transform);
            _boardFrame.AddComponent(new SpriteRenderer
            {
                sprite = World.Resources.Sprite(BoardFrameSprite),
                sortingLayer = SortingLayers.Background,
                sortingOrder = 10,
            });
            _boardFrame.transform.localScale = new Vector3(BoardFrameArtScale, BoardFrameArtScale, 1);
        }
        var renderer = _boardFrame.GetComponent<SpriteRenderer>()!;
        renderer.size = (max - min + new Vector2(2 * BoardFramePadding)) / BoardFrameArtScale;
        var centre = (min + max) / 2 - local;
        _boardFrame.transform.localPosition = new Vector3(centre, 0);
        // A board with holes gets a frame that runs round its cells instead of a rectangle with dark squares in it.
        var holes = HasHoles();
        renderer.enabled = !holes;
        LayFramePlates(holes, local);
    }

    public static readonly Color FrameRimColor = Color.FromHex("#CDBAF2");
    public static readonly Color FramePlateColor = Color.FromHex("#4B2F91");
    private const float FrameRimWidth = 0.025f;

    private readonly List<GameObject> _framePlates = new();

    private bool HasHoles()
    {
        for (var i = 0; i < level.CellCount && i < level.tiles.Count; i++)
            if (level.tiles[i] is BlockTile { type: BlockType.Empty }) return true;
        return false;
    }

    /// <summary>
    /// A rim plate and a plum plate under every cell that is not a hole: the rims are all drawn
    /// before the plates, so together they make one frame that follows the board's outline.
    /// </summary>
    private void LayFramePlates(bool holes, Vector2 origin)
    {
        foreach (var old in _framePlates) World.Destroy(old);
        _framePlates.Clear();
        if (!holes || boardRoot == null) return;
        var cell = new Vector2(blockWidth + horizontalSpacing, blockHeight + verticalSpacing);
        var sprite = World.Resources.Sprite(PieceTemplates.SpritePrefix + "Background");
        for (var i = 0; i < tilePositions.Count && i < level.tiles.Count; i++)
        {
            if (level.tiles[i] is BlockTile { type: BlockType.Empty }) continue;
            var at = new Vector3(tilePositions[i] - origin, 0);
            Plate("FrameRim", sprite, cell + new Vector2(2 * BoardFramePadding), FrameRimColor, 10, at);
            Plate("FramePlate", sprite, cell + new Vector2(2 * (BoardFramePadding - FrameRimWidth)), FramePlateColor, 11, at);
        }
    }

    private void Plate(string name, Sprite sprite, Vector2 size, Color color, int order, Vector3 at)
    {
        var go = new GameObject(World, name, boardRoot!.transform);
        go.AddComponent(new SpriteRenderer { sprite = sprite, size = size, color = color, sortingLayer = SortingLayers.Background, sortingOrder = order });
        go.transform.localPosition = at;
        _framePlates.Add(go);
    }

    /// <summary>The sky fills the camera's view and moves with it.</summary>
    private void FitBackdrop()
    {
        var camera = sceneCamera ?? World.MainCamera;
        if (camera == null) return;
        if (_backdrop == null)
        {
            _backdrop = new GameObject(World, "Backdrop", camera.transform);
            _backdrop.AddComponent(new SpriteRenderer
            {
                sprite = World.Resources.Sprite(BackdropSprite),
                sortingLayer = SortingLayers.Background,
                sortingOrder = -100,
            });
            _backdrop.transform.localPosition = Vector3.Zero;
        }
        var height = 2 * camera.orthographicSize;
        var width = height * World.Screen.width / Math.Max(1f, World.Screen.height);
        _backdrop.GetComponent<SpriteRenderer>()!.size = new Vector2(width, height);
    }

    /// <summary>Light and dark cells in turn, like a chequer board, unless the scene was given a cell sprite.</summary>
    private Sprite CellSprite(int index) =>
        backgroundSprite ?? World.Resources.Sprite(((index % level.width) + index / level.width) % 2 == 0 ? LightCellSprite : DarkCellSprite);
}
