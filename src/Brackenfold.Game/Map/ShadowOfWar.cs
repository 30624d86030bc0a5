using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Map;

/// <summary>
/// The cloud bank over the levels ahead. It rests on top of the block of ten the player is in and
/// names the levels it hides; when a block is finished it starts one block lower and lifts to the
/// next on the map's entry.
/// </summary>
public sealed class ShadowOfWar : Component
{
    public const float LiftSeconds = 4f;

    /// <summary>How far above its template place the cloud sits (1600 per finished block of ten).</summary>
    public int positionY;
    public Text? levelsCloudText;
    /// <summary>The cloud's lower edge in its template place, in content units from the map's bottom.</summary>
    public float templateBottom = MapLayout.SectionHeight;

    private RectTransform? _rt;

    /// <summary>The lower edge as it stands now, in content units from the map's bottom.</summary>
    public float Bottom => _rt == null ? templateBottom + positionY : -_rt.anchoredPosition.Y;

    /// <summary>The sign on the cloud: the first level it hides and the game's last one.</summary>
    public static string CloudText(int next, int lastLevel)
    {
        var word = LocalizationText.Instance?.level is { Length: > 0 } w ? w : "Level";
        var from = FirstHidden(next);
        return string.Format(CultureInfo.InvariantCulture, "{0}\n<size=40>{1} - {2}</size>", word, from, Math.Max(from, lastLevel));
    }

    private static int FirstHidden(int next) => (Math.Max(1, next) - 1) / MapLayout.LevelsPerSection * MapLayout.LevelsPerSection + 11;

    protected override void Start()
    {
        _rt = GetComponent<RectTransform>();
        var next = Math.Max(1, SavedGame.In(World).Int(StoredKeys.NextLevel));
        if (levelsCloudText != null)
        {
            // The sign promises only the levels there are.
            var from = FirstHidden(next);
            var last = Brackenfold.Game.Common.Levels.LevelLoader.For(World, from).LevelExists()
                ? Brackenfold.Game.Common.Levels.LevelLoader.LastLevel(World, from)
                : from;
            levelsCloudText.text = CloudText(next, last);
        }
        var manager = PuzzleMatchManager.InstanceIn(World);
        var blocks = (next - 1) / MapLayout.LevelsPerSection;
        if (next % MapLayout.LevelsPerSection == 1 && manager is { unlockedNextLevel: true })
        {
            // A block of ten was just finished: start over the old block and lift on the way in.
            blocks = (next - 2) / MapLayout.LevelsPerSection;
            manager.isShadowOfWarReadyToMove = true;
            manager.shadowOfWarToMove = gameObject;
        }
        positionY = (int)(MapLayout.SectionHeight * blocks);
        SetBottom(templateBottom + positionY);
        // Past the last block of levels there is nothing to hide, and its sign would name levels that do not exist.
        var firstHidden = (blocks + 1) * MapLayout.LevelsPerSection + 1;
        if (manager is not { isShadowOfWarReadyToMove: true } && !Brackenfold.Game.Common.Levels.LevelLoader.For(World, firstHidden).LevelExists())
            gameObject.SetActive(false);
    }

    private void SetBottom(float fromMapBottom)
    {
        if (_rt != null) _rt.anchoredPosition = new Vector2(0, -fromMapBottom);
    }

    /// <summary>Clears the map's flags and starts the lift; finishes a frame later while the cloud goes on rising.</summary>
    public IEnumerator AnimateShadowOfWar()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null)
        {
            manager.isShadowOfWarReadyToMove = false;
            manager.shadowOfWarToMove = null;
        }
        var from = Bottom;
        World.Tweens.Value(gameObject, from, from + MapLayout.SectionHeight, LiftSeconds, SetBottom, Ease.InOutCubic);
        positionY += (int)MapLayout.SectionHeight;
        World.Services.Get<SoundManager>()?.PlaySound(SoundNames.Bubble);
        yield return null;
    }
}
