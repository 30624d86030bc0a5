using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// The score bar under the limit: fills towards the third star's score and lights each star as
/// its threshold is reached. The first two stars sit along the bar at their share of the third.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>Stars are drawn this far left of their point so they centre on it.</summary>
    public const float StarOffset = 10f;

    public Image? progressBarImage;
    public ProgressStar? star1Image;
    public ProgressStar? star2Image;
    public ProgressStar? star3Image;
    public int star1;
    public int star2;
    public int star3;

    public void Fill(int score1, int score2, int score3)
    {
        if (progressBarImage != null) progressBarImage.fillAmount = 0;
        star1 = score1;
        star2 = score2;
        star3 = score3;
        UpdateProgressBar(0);
    }

    /// <summary>Percent of the third star's score, in whole numbers as the bar shows it.</summary>
    public int GetProgressValue(int value) => star3 == 0 ? 0 : (int)((long)value * 100 / star3);

    public void UpdateProgressBar(int score)
    {
        if (progressBarImage != null) progressBarImage.fillAmount = Math.Clamp(GetProgressValue(score) / 100f, 0f, 1f);
        if (score >= star1) star1Image?.Activate();
        if (score >= star2) star2Image?.Activate();
        if (score >= star3) star3Image?.Activate();
        var width = progressBarImage?.rectTransform.sizeDelta.X ?? 0;
        Place(star1Image, width * GetProgressValue(star1) / 100f - StarOffset);
        Place(star2Image, width * GetProgressValue(star2) / 100f - StarOffset);
        Place(star3Image, width - StarOffset);
    }

    // Stars hang from the bar's left edge, so their x is a distance along the bar.
    private static void Place(ProgressStar? star, float x)
    {
        var rect = star?.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition = new System.Numerics.Vector2(x, rect.anchoredPosition.Y);
    }
}
