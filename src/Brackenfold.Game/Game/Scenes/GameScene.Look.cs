using System.Numerics;
using Brackenfold.Engine.Rendering;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Scenes;

// The play scene's dressing, laid by the board dressing; these are the names the tests know.
public partial class GameScene
{
    private BoardDressing? _dressing;

    /// <summary>The sky, the frame and the cells' chequer around the board.</summary>
    public BoardDressing Dressing => _dressing ??= new BoardDressing(this);

    public const string BackdropSprite = BoardDressing.BackdropSprite;
    public const string BoardFrameSprite = BoardDressing.BoardFrameSprite;
    public const string LightCellSprite = BoardDressing.LightCellSprite;
    public const string DarkCellSprite = BoardDressing.DarkCellSprite;
    public const float BoardFramePadding = BoardDressing.BoardFramePadding;

    /// <summary>The cells' outer edges in world units (bottom-left, top-right); zero before the board is built.</summary>
    public (Vector2 min, Vector2 max) BoardBounds() => Dressing.BoardBounds();

    private void DressBoard() => Dressing.DressBoard();

    private Sprite CellSprite(int index) => Dressing.CellSprite(index);
}
