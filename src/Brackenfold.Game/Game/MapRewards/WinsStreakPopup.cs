/*
 * Shows the player's win streak as a popup whose layout is built in code and whose state is read
 * once, on start. Register ties the popup's path to Build, which creates the pieces and stores
 * those that change in the component's public fields. Start then reads the streak, colours the
 * crowns, sets both bars growing and writes the texts, so Build has to fill the fields first.
 * After that only the countdown changes, rewritten by Update about once a second.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.MapRewards;

/// <summary>
/// What the win streak is and where the player stands: three crowns with the boosters each step
/// starts a level with, the step bar, the candies out of 30 and a countdown to midnight.
/// </summary>
public sealed class WinsStreakPopup : Popup
{
    public const string Name = "WinsStreakPopup";
    public const string Path = BaseScene.PopupsPath + Name;
    public const float BarWidth = 640;

    public float accTime;
    /// <summary>
    /// Crowns in step order: Start compares each array index with the step reached, so reordering
    /// them would light the wrong ones.
    /// </summary>
    public Image[] bgWinsStreakGo = [];
    public RectTransform? progresBarComboFrontGo;
    public RectTransform? progresBarComboBackGo;
    public RectTransform? progresBarTimerFrontGo;
    public RectTransform? progresBarTimerBackGo;
    public Text? timerWinsStreakText;
    public Text? candyCountText;

    public static readonly Color StepOff = new(0.55f, 0.5f, 0.62f, 0.55f);

    protected override void Start()
    {
        base.Start();
        var streak = WinsStreak.In(World);
        var s = streak.Step;
        var c = Math.Min(streak.Candies, WinsStreak.PrizeCandies);
        for (var i = 0; i < bgWinsStreakGo.Length; i++)
        {
            // With a step of 2, crowns 0 and 1 turn white and pop in, while crown 2 stays dimmed
            // at full size.
            var reached = i < s;
            bgWinsStreakGo[i].color = reached ? Color.White : StepOff;
            if (reached)
            {
                var go = bgWinsStreakGo[i].gameObject;
                go.transform.localScale = new Vector3(0.6f, 0.6f, 1);
                // Each crown starts 0.12 seconds after the one before: 0.25, 0.37, then 0.49.
                // Ignoring the time scale lets them play while the game is paused.
                World.Tweens.Scale(go, 1f, 0.4f, Ease.OutBack).SetDelay(0.25f + 0.12f * i).SetIgnoreTimeScale();
            }
        }
        Fill(progresBarComboFrontGo, progresBarComboBackGo, s / (float)WinsStreak.MaxStep);
        Fill(progresBarTimerFrontGo, progresBarTimerBackGo, c / (float)WinsStreak.PrizeCandies);
        if (candyCountText != null) candyCountText.text = streak.CandyText;
        // Update first writes the countdown after a full second, so it is set here to replace the
        // placeholder at once.
        ChangeTimer(WinsStreak.UntilMidnight(Clock.Now));
    }

    // The bar's front grows from the left to its share of the back, inside the back's 3-unit rim.
    private void Fill(RectTransform? front, RectTransform? back, float share)
    {
        if (front == null || back == null) return;
        // A 640-wide back leaves 634 for the fill, so a share of 0.5 gives 317. The clamp keeps a
        // share above 1 inside the frame.
        var width = (back.sizeDelta.X - 6) * Math.Clamp(share, 0, 1);
        // The tween waits 0.3 seconds, so the front is emptied now rather than showing an old
        // width until then.
        front.sizeDelta = front.sizeDelta with { X = 0 };
        World.Tweens.Value(gameObject, 0, width, 0.6f, w => front.sizeDelta = front.sizeDelta with { X = w }, Ease.OutQuad).SetDelay(0.3f).SetIgnoreTimeScale();
    }

    protected override void Update()
    {
        accTime += Time.unscaledDeltaTime;
        if (accTime < 1f) return;
        // Dropping the part above one second does no lasting harm, because each refresh works out
        // the time left from the clock, not from this counter.
        accTime = 0;
        ChangeTimer(WinsStreak.UntilMidnight(Clock.Now));
    }

    public void ChangeTimer(TimeSpan remainingTime)
    {
        if (timerWinsStreakText != null) timerWinsStreakText.text = WinsStreak.Countdown(remainingTime);
    }

    public void OnCloseButtonPressed() => Close();

    public static void Register(World world) => world.Templates.Register(Path, Build);

    /// <summary>
    /// One row per step, in crown order. Build reads a row for each of its three cards, so fewer
    /// rows would make it fail.
    /// </summary>
    private static readonly string[][] StepBoosters =
    [
        ["Game/HorizontalBomb"],
        ["Game/Dynamite", "Game/HorizontalBomb"],
        ["Game/HorizontalBomb", "Game/Dynamite", "Game/VerticalBomb"],
    ];

    private static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1360));
        var popup = root.AddComponent<WinsStreakPopup>();
        kit.Title(LocalizationText.Say("candyRush"));
        kit.CloseButton(popup.OnCloseButtonPressed);
        var face = kit.Face.transform;
        var top = new Vector2(0.5f, 0);

        var body = UiKit.Label(world, "Text", face, LocalizationText.Say("winsStreakText"), 42, UiKit.Ink);
        UiKit.Rect(body.gameObject).Place(top, new Vector2(0, 210), new Vector2(820, 130));

        var steps = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            // Gives -270, 0 and 270, which leaves 20 units between cards 250 wide.
            var x = (i - 1) * 270f;
            var card = UiKit.Image(world, "Step" + (i + 1), face, "UI/ShopRow", Color.White, new Vector2(x, 420), new Vector2(250, 250), top);
            card.raycastTarget = false;
            var crown = UiKit.Icon(world, "Crown", card.transform, "UI/Crown" + (i + 1), new Vector2(0, -30), new Vector2(150, 150));
            steps.Add(crown);
            var boosters = StepBoosters[i];
            // Centres the row on the card: one icon sits at 0, two at -33 and 33, three at -66, 0
            // and 66. Dividing by 2f matters, as whole-number division would push a pair off
            // centre.
            for (var k = 0; k < boosters.Length; k++)
                UiKit.Icon(world, "Booster" + k, card.transform, boosters[k], new Vector2((k - (boosters.Length - 1) / 2f) * 66, 80), new Vector2(64, 64));
        }
        popup.bgWinsStreakGo = steps.ToArray();
        (popup.progresBarComboBackGo, popup.progresBarComboFrontGo) = Bar(world, face, "StepBar", new Vector2(0, 590), Color.White);

        var bonus = UiKit.Label(world, "BonusText", face, LocalizationText.Say("winsStreakBonusText"), 38, UiKit.Plum);
        UiKit.Rect(bonus.gameObject).Place(top, new Vector2(0, 680), new Vector2(840, 80));

        UiKit.Icon(world, "Candy", face, "UI/Candy", new Vector2(-372, 800), new Vector2(110, 110), top);
        (popup.progresBarTimerBackGo, popup.progresBarTimerFrontGo) = Bar(world, face, "CandyBar", new Vector2(6, 800), Color.White);
        popup.candyCountText = UiKit.Label(world, "CandyCountText", popup.progresBarTimerBackGo.transform, "0/30", 40, Color.White, UiKit.PlumDark);
        popup.candyCountText.outlineWidth = 4;
        UiKit.Rect(popup.candyCountText.gameObject).Stretch();
        UiKit.Icon(world, "Prize", face, "Map/ChestClosed", new Vector2(382, 790), new Vector2(100, 100), top);

        UiKit.Icon(world, "Clock", face, "UI/Clock", new Vector2(-130, 930), new Vector2(80, 80), top);
        popup.timerWinsStreakText = UiKit.Label(world, "TimerText", face, "00:00:00", 52, UiKit.Plum);
        UiKit.Rect(popup.timerWinsStreakText.gameObject).Place(top, new Vector2(50, 930), new Vector2(300, 80));

        var (ok, _) = kit.PrimaryButton(LocalizationText.Say("ok"), popup.OnCloseButtonPressed, "OkButton");
        popup.mainButton = ok;
    }

    /// <summary>
    /// Returns the back first and the front second, the order in which Build assigns them. The
    /// front starts with no width, and Fill widens it later.
    /// </summary>
    private static (RectTransform back, RectTransform front) Bar(World world, Transform parent, string name, Vector2 position, Color colour)
    {
        var back = UiKit.Image(world, name, parent, "UI/ProgressFrame", Color.White, position, new Vector2(BarWidth, 64), new Vector2(0.5f, 0));
        back.raycastTarget = false;
        var front = UiKit.Image(world, "Fill", back.transform, "UI/ProgressFill", colour, new Vector2(3, 0), new Vector2(0, 52), new Vector2(0, 0.5f));
        // With the pivot on its left edge, the front stays put there and widens only to the right.
        UiKit.Rect(front.gameObject).pivot = new Vector2(0, 0.5f);
        front.raycastTarget = false;
        return (UiKit.Rect(back.gameObject), UiKit.Rect(front.gameObject));
    }
}
