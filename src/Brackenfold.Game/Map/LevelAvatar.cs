using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Map;

/// <summary>
/// The player's figure on the map: a round portrait in a pin that stands over the next level and
/// bobs gently while it waits. The portrait follows the avatar chosen in the settings.
/// </summary>
public sealed class LevelAvatar : Component
{
    public const string DarroId = "darro";

    /// <summary>Shown for the avatar "darro".</summary>
    public Sprite? girlAvatarSprite;
    /// <summary>Shown for any other avatar ("mike").</summary>
    public Sprite? boyAvatarSprite;
    public Image? avatarImage;
    /// <summary>The part that bobs; the root itself walks.</summary>
    public RectTransform? body;
    public bool floating;
    public float runningTime;
    public float bobHeight = 14;

    protected override void Awake() => ShowChosenAvatar();

    public void ShowChosenAvatar()
    {
        var id = MapProfile.Of(World) is { } profile
            ? profile.Property(StoredKeys.AvatarId, StoredKeys.DefaultAvatarId).Value
            : StoredKeys.DefaultAvatarId;
        if (avatarImage != null) avatarImage.sprite = id == DarroId ? girlAvatarSprite : boyAvatarSprite;
    }

    public void StartFloatingAnimation() => floating = true;

    protected override void Update()
    {
        if (!floating || body == null) return;
        // Bobs about its rest place instead of drifting by a step a frame, so any frame rate looks the same.
        runningTime += Time.deltaTime * 2;
        body.anchoredPosition = new Vector2(0, -bobHeight * (0.5f + 0.5f * MathF.Sin(runningTime)));
    }
}
