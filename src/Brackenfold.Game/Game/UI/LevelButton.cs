using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Scenes;
using Brackenfold.Map;

namespace Brackenfold.Game.UI;

/// <summary>
/// One numbered stop on the map's path. It shows itself as the level to play, a played level with
/// its stars, or a locked one, and a tap on an open level asks the map to start it.
/// </summary>
public sealed class LevelButton : Component
{
    public int numLevel;
    public Sprite? currentButtonSprite;
    public Sprite? playedButtonSprite;
    public Sprite? lockedButtonSprite;
    public Sprite? yellowStarSprite;
    public Image? buttonImage;
    public Text? numLevelText;
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    public GameObject? shineAnimation;
    public string TextAllLevelsDone = LevelScene.DefaultTextAllLevelsDone;

    /// <summary>How the button showed itself on its first frame.</summary>
    public LevelButtonState State { get; private set; } = LevelButtonState.Locked;
    /// <summary>Stars shown on a played level (0 for the current and locked ones).</summary>
    public int ShownStars { get; private set; }

    protected override void Start() => Refresh();

    /// <summary>Takes the look the saved progress gives this level.</summary>
    public void Refresh()
    {
        TextAllLevelsDone = LevelScene.AllLevelsDoneText;
        if (numLevelText != null) numLevelText.text = numLevel.ToString(CultureInfo.InvariantCulture);
        var next = Math.Max(1, SavedGame.In(World).Int(StoredKeys.NextLevel));
        if (numLevel == next)
        {
            Show(LevelButtonState.Current, currentButtonSprite, 0);
            shineAnimation?.SetActive(true);
        }
        else if (numLevel < next)
        {
            // 1 and 2 show as they are; three, and a level won without a star, show all three.
            var stored = LevelStarsReader.Read(SavedGame.In(World), numLevel);
            Show(LevelButtonState.Played, playedButtonSprite, stored is 1 or 2 ? stored : 3);
        }
        else Show(LevelButtonState.Locked, lockedButtonSprite, 0);
    }

    private void Show(LevelButtonState state, Sprite? sprite, int stars)
    {
        State = state;
        ShownStars = stars;
        if (buttonImage != null && sprite != null) buttonImage.sprite = sprite;
        // The level to play stands out a size larger than the rest.
        var size = state == LevelButtonState.Current ? MapLayout.CurrentButtonSize : MapLayout.ButtonSize;
        if (buttonImage != null) buttonImage.rectTransform.sizeDelta = new System.Numerics.Vector2(size, size);
        if (state != LevelButtonState.Current) shineAnimation?.SetActive(false);
        var shown = state == LevelButtonState.Played;
        SetStar(star1, shown, stars >= 1);
        SetStar(star2, shown, stars >= 2);
        SetStar(star3, shown, stars >= 3);
        if (numLevelText != null)
            numLevelText.outlineColor = state switch
            {
                LevelButtonState.Current => Color.FromHex("7A0F3C"),
                LevelButtonState.Played => Color.FromHex("0C347E"),
                _ => Color.FromHex("3A4152"),
            };
    }

    private void SetStar(GameObject? star, bool shown, bool yellow)
    {
        if (star == null) return;
        star.SetActive(shown);
        if (yellow && yellowStarSprite != null && star.GetComponent<Image>() is { } image) image.sprite = yellowStarSprite;
    }

    public bool IsLocked => buttonImage != null && lockedButtonSprite != null && ReferenceEquals(buttonImage.sprite, lockedButtonSprite);

    public void OnButtonPressed()
    {
        if (IsLocked) return;
        var scene = World.Find(LevelScene.SceneName)?.GetComponent<LevelScene>();
        scene?.OpenLevel(numLevel, TextAllLevelsDone);
    }
}

public enum LevelButtonState { Current, Played, Locked }
