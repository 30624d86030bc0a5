using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;

/// <summary>
/// Plain popups the map opens before their own features are in the game; each is registered only
/// when nothing else took its path, and the feature's own template replaces it.
/// </summary>
public static class MapStandIns
{
    public const string BuyLivesPath = BaseScene.PopupsPath + LevelScene.BuyLivesPopupName;

    public static void Register(World world)
    {
        if (!world.Templates.Has(BuyLivesPath)) world.Templates.Register(BuyLivesPath, BuildNoLives);
    }

    private static void BuildNoLives(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(880, 860));
        var popup = root.AddComponent<NoLivesPopup>();
        kit.Title(LocalizationText.Instance?.mapNoLivesTitle is { Length: > 0 } t ? t : "Out of lives");
        UiKit.Icon(root.World, "Heart", kit.Face.transform, "UI/HeartEmpty", new Vector2(0, 260), new Vector2(190, 190), new Vector2(0.5f, 0));
        popup.bodyText = kit.Body("", top: 360, bottom: 250);
        kit.PrimaryButton(MapTexts.Ok, popup.Close, "OkButton");
        kit.CloseButton(popup.Close);
    }
}

/// <summary>Says when the next life comes, counting down.</summary>
public sealed class NoLivesPopup : Popup
{
    public Text? bodyText;

    protected override void Update()
    {
        if (bodyText == null) return;
        var texts = LocalizationText.Instance;
        var lives = LivesSystem.In(World);
        if (lives is { runningCountdown: true } && lives.timeSpan > TimeSpan.Zero)
            bodyText.text = string.Format(CultureInfo.InvariantCulture, texts?.mapNoLivesText is { Length: > 0 } f ? f : "You have no lives left.\nA new life comes in {0}.", lives.timeSpan.CountdownText(false));
        else
            bodyText.text = texts?.mapNoLivesSoon is { Length: > 0 } s ? s : "You have no lives left.\nA new life is on its way!";
    }
}
