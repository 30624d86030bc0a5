/*
 * Switches one Image between two sprites, either by flipping what it shows now or by setting the
 * state outright; with no Image, both calls do nothing.
 */
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>Two looks of one image, on and off: the sound and music switches.</summary>
public sealed class SpriteSwapper : Component
{
    public Sprite? enabledSprite;
    public Sprite? disabledSprite;
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void SwapSprite()
    {
        if (image == null) return;
        // Any sprite other than enabledSprite counts as off, so a swap from it shows
        // enabledSprite.
        image.sprite = ReferenceEquals(image.sprite, enabledSprite) ? disabledSprite : enabledSprite;
    }

    public void SetEnabled(bool enabled)
    {
        if (image != null) image.sprite = enabled ? enabledSprite : disabledSprite;
    }
}
