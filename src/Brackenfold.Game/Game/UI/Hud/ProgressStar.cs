using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI.Hud;

/// <summary>One star of the score bar: dark until the score reaches its threshold, then lit for good.</summary>
public sealed class ProgressStar : Component
{
    public Image? image;
    public Sprite? onSprite;
    public Sprite? offSprite;

    public bool IsOn { get; private set; }

    protected override void Awake()
    {
        if (image != null) image.sprite = offSprite;
    }

    public void Activate()
    {
        IsOn = true;
        if (image != null) image.sprite = onSprite;
    }
}
