using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>
/// The won level: its stars, score and goals, and the rubies a first win pays. Going on leads back
/// to the map, which opens the next level's start popup.
/// </summary>
public sealed class WinPopup : EndGamePopup
{
    public const string LevelsVersion = "Local";

    public Image[] starsImage = [];
    public GameObject?[] starParticles = [];
    public GameObject?[] starWhiteParticles = [];
    public Sprite? enableStarSprite;
    public Text? rewardedMoneyNumText;
    public int rewardedMoneyNum;
    public GameObject? RewardedBtnGO;
    public int levelId;
    public int stars;
    public Profile? profile;
    public IAnalytics? analytics;

    public void SetStars(int count)
    {
        stars = count;
        for (var i = 0; i < count && i < starsImage.Length; i++)
        {
            if (enableStarSprite != null) starsImage[i].sprite = enableStarSprite;
            if (i < starParticles.Length) starParticles[i]?.SetActive(true);
            if (i < starWhiteParticles.Length) starWhiteParticles[i]?.SetActive(true);
        }
    }

    /// <summary>Rubies for a first win, by the stars the level was just won with.</summary>
    public int RewardedRubies()
    {
        var saved = SavedGame.In(World);
        var justWon = saved.Int(StoredKeys.NextLevel) - 1;
        return saved.Int(StoredKeys.LevelStars(justWon)) switch
        {
            0 => 10,
            1 => 30,
            2 => 50,
            _ => 70,
        };
    }

    public void SetRewardedRuby(bool isReward)
    {
        // No rewarded video can double the rubies yet, so its button stays hidden.
        RewardedBtnGO?.SetActive(false);
        if (!isReward)
        {
            rewardedMoneyNum = 0;
            ShowRubies();
            return;
        }
        var owner = profile ?? Profile.Instance;
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (owner != null && manager != null) manager.rubiesNumBeforeWin = owner.Value<int>(StoredKeys.NumberRubies);
        rewardedMoneyNum = RewardedRubies();
        ShowRubies();
        owner?.ChangeValue<int>(StoredKeys.NumberRubies, r => r + rewardedMoneyNum);
    }

    // Closed on its own it would leave a finished board that takes no taps; back means go on.
    public override void OnBackPressed() => OpenNextLevel();

    /// <summary>The map opens the next level's start popup once this closes.</summary>
    public void OpenNextLevel()
    {
        var saved = SavedGame.In(World);
        saved.SetInt(StoredKeys.OpenRepeatLevelPopup, 1);
        saved.SaveNow();
        analytics?.LogWinAndCloseLevelEvent(LevelsVersion, levelId);
        ShowInterstitialAd();
        GoToMap();
    }

    /// <summary>Every few won levels a house ad plays while the map comes in (the ad service's rule).</summary>
    public void ShowInterstitialAd() => Core.Ads.In(World)?.ShowInterstitialAfterLevelCompletion();

    private void ShowRubies()
    {
        if (rewardedMoneyNumText != null) rewardedMoneyNumText.text = rewardedMoneyNum.ToString(CultureInfo.InvariantCulture);
    }
}
