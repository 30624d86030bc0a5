using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Gift;

/// <summary>
/// The seven-day gift calendar: coins on days 1, 3 and 5, a booster on days 2, 4 and 6 and one of
/// every booster on day 7, one gift a period (the "dailyGift" timer). The claim pays once and is
/// saved at once; while the timer runs only the continue button is there.
/// </summary>
public sealed class DailyGiftPopup : Popup, IDailyGiftPopup
{
    public const string Path = "Popups/DailyGiftPopup";
    public const int Days = 7;

    public Transform? daysGroup;
    public Text[] textBlocksGO = [];
    public HudParticles? shineParticles;
    /// <summary>The prize picture of each day, by day number (index 0 unused).</summary>
    public string[] prizeSprite = ["", "UI/CoinPile1", "Game/PreLineBomb", "UI/CoinPile2", "Game/PreDynamite", "UI/CoinPile3", "Game/Dynamite", "UI/Gift"];
    public string dayGroupActiveSprite = "UI/ShopRow";
    public string dayTitleGroupActiveSprite = "UI/TagBlue";
    public string dayGroupNotActiveSprite = "UI/PackCard";
    public string dayString = "DAY";
    public string todayString = "TODAY";
    public string tomorrowString = "TOMORROW";
    public string bottomTextString = "Missing a day will reset the gift progress";
    public string topTextStringFirst = "";
    public string topTextStringSecond = "";
    public string topTextString = "";
    public GameObject? claimBtnGO;
    public GameObject? continueBtnGO;
    public TimerItem? timer;

    /// <summary>The coins of each coin day; the other days give boosters.</summary>
    public static int CoinsOf(int day) => day switch { 1 => 20, 3 => 30, 5 => 40, _ => 0 };

    /// <summary>The booster kinds a day gives, one of each.</summary>
    public static IReadOnlyList<BoosterType> BoostersOf(int day) => day switch
    {
        2 => [BoosterType.PreLineBomb],
        4 => [BoosterType.PreDynamite],
        6 => [BoosterType.Dynamite],
        7 => Enum.GetValues<BoosterType>(),
        _ => [],
    };

    private Profile? Owner => World.Services.Get<Profile>();

    public int NumberCoins => Owner?.Value<int>(StoredKeys.NumberCoins) ?? 0;

    /// <summary>The day of the next gift; a damaged value counts as the first day.</summary>
    public int Day
    {
        get
        {
            var d = Owner?.Value<int>(StoredKeys.DailyGiftDay) ?? 1;
            return d is >= 1 and <= Days ? d : 1;
        }
    }

    private bool Taken => timer != null && timer.IsTimerActivated();

    public void StartPopup()
    {
        timer = TimerController.In(World)?.Get(TimerController.DailyGift);
        dayString = LocalizationText.Say("day");
        todayString = LocalizationText.Say("today");
        tomorrowString = LocalizationText.Say("tomorrow");
        bottomTextString = LocalizationText.Say("dailyGiftBottomText");
        topTextStringFirst = LocalizationText.Say("dailyGiftTopText");
        topTextStringSecond = LocalizationText.Say("dailyGifttopTextSecond");
        var taken = Taken;
        if (textBlocksGO.Length > 0) textBlocksGO[0].text = taken ? topTextStringSecond : topTextStringFirst;
        if (textBlocksGO.Length > 1) textBlocksGO[1].text = bottomTextString;
        PaintDays(Day, taken);
        claimBtnGO?.SetActive(!taken);
        continueBtnGO?.SetActive(taken);
    }

    private DailyGiftPopupDayBlock? Block(int day) =>
        daysGroup != null && day >= 1 && day <= daysGroup.childCount ? daysGroup.GetChild(day - 1).gameObject.GetComponent<DailyGiftPopupDayBlock>() : null;

    // Days before the next gift are done; the next gift is today's, or tomorrow's once today's was taken.
    private void PaintDays(int d, bool taken)
    {
        for (var b = 1; daysGroup != null && b <= daysGroup.childCount; b++)
        {
            var block = Block(b);
            if (block == null) continue;
            block.Title = dayString + " " + b;
            block.SetPrize(World, b < prizeSprite.Length ? prizeSprite[b] : "");
            block.SetLook(World, b < d ? dayGroupActiveSprite : b == d ? dayGroupNotActiveSprite : dayGroupActiveSprite, b < d, b == d && !taken);
            if (b == d) block.Title = taken ? tomorrowString : todayString;
            else if (b == d + 1 && !taken) block.Title = tomorrowString;
        }
    }

    public void ClaimPrize()
    {
        // While the period's gift is taken there is nothing to claim: a second tap must not pay tomorrow's gift now.
        if (Taken || IsClosing || timer == null) return;
        var d = Day;
        if (textBlocksGO.Length > 0) textBlocksGO[0].text = topTextStringSecond;
        claimBtnGO?.SetActive(false);
        continueBtnGO?.SetActive(true);
        shineParticles?.Play();
        ShopKit.Play(World, SoundNames.Win);
        Block(d)?.SetLook(World, dayGroupActiveSprite, claimed: true, today: false);
        ClaimDayPrize(d);
        timer.StartTimer();
        Owner?.ChangeValue(StoredKeys.DailyGiftDay, d < Days ? d + 1 : 1);
        SavedGame.In(World).SaveNow();
        if (Block(d < Days ? d + 1 : 1) is { } next && d < Days) next.Title = tomorrowString;
    }

    public void ClaimDayPrize(int day)
    {
        var coins = CoinsOf(day);
        if (coins > 0) Owner?.ChangeValue<int>(StoredKeys.NumberCoins, c => c + coins);
        foreach (var type in BoostersOf(day)) ShopKit.AddBoosters(World, (int)type, 1);
    }

    public void OnCloseButtonPressed()
    {
        Close();
    }
}

/// <summary>One day of the gift calendar: its card, title and prize, with a tick once claimed.</summary>
public sealed class DailyGiftPopupDayBlock : Component
{
    public Image? card;
    public GameObject? dayTitleGroupGO;
    public Text? titleText;
    public Image? prizeGO;
    public GameObject? claimedTick;
    public GameObject? todayGlow;

    public string Title
    {
        get => titleText?.text ?? "";
        set { if (titleText != null) titleText.text = value; }
    }

    public void SetPrize(World world, string sprite)
    {
        if (prizeGO != null && sprite.Length > 0) prizeGO.sprite = world.Resources.Sprite(sprite);
    }

    public void SetLook(World world, string sprite, bool claimed, bool today)
    {
        if (card != null) card.sprite = world.Resources.Sprite(sprite);
        claimedTick?.SetActive(claimed);
        todayGlow?.SetActive(today);
        if (prizeGO != null) prizeGO.color = claimed ? new Color(1, 1, 1, 0.55f) : Color.White;
    }
}
