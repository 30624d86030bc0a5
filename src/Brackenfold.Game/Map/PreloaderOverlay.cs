using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;

namespace Brackenfold.Map;

/// <summary>
/// The loading screen that covers start-up and the first scene switch. The next scene raises
/// <see cref="IsTimeToDestroyPreloader"/> once it is ready to be seen; the overlay then goes in
/// one cut, and its object a second later.
/// </summary>
/// <remarks>
/// Not a fade: the next scene opens its first popup at once (the level's goals, the map's start
/// popup), and a title fading over it reads as two screens on top of each other.
/// </remarks>
public sealed class PreloaderOverlay : Component
{
    public const string TemplatePath = "Preloader/PreloaderOverlay";
    public const string FadeOutState = "PreloaderFadeOut";
    public const float DestroyDelay = 1f;
    public const int CanvasOrder = 900;

    /// <summary>Set by a scene of the running world that has finished loading; the overlay takes it and fades.</summary>
    public static bool IsTimeToDestroyPreloader
    {
        get => World.Current is { } world && ReadyFlag.Of(world).Raised;
        set
        {
            if (World.Current is { } world) ReadyFlag.Of(world).Raised = value;
        }
    }

    // The flag belongs to one world: another game's scene must never lift this overlay.
    private sealed class ReadyFlag
    {
        public volatile bool Raised;
        public static ReadyFlag Of(World world) => world.Services.GetOrAdd(static () => new ReadyFlag());
    }

    public Text? loadingText;
    public CanvasGroup? group;

    private bool _fading;

    public bool IsFading => _fading;

    protected override void Awake()
    {
        // A flag raised before this overlay existed was meant for no overlay of this run.
        ReadyFlag.Of(World).Raised = false;
        group ??= GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        if (loadingText != null) loadingText.text = LocalizationText.Say(nameof(LocalizationText.loadingOnMap));
    }

    protected override void Update()
    {
        var flag = ReadyFlag.Of(World);
        if (!flag.Raised) return;
        flag.Raised = false;
        FadeOut();
    }

    public void FadeOut()
    {
        if (_fading) return;
        _fading = true;
        if (group != null)
        {
            group.blocksRaycasts = false;
            group.alpha = 0;
        }
        StartCoroutine(DestroyLater());
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSecondsRealtime(DestroyDelay);
        World.Destroy(gameObject);
    }

    public static void RegisterTemplate(World world) => world.Templates.Register(TemplatePath, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        var group = root.AddComponent<CanvasGroup>();

        var sky = new GameObject(world, "Background", root.transform);
        UiKit.Rect(sky).Stretch(-200, -200, -200, -200);
        sky.AddComponent(new Image { sprite = world.Resources.Sprite("UI/PreloaderBackground"), color = UiKit.Plum });

        var title = UiKit.Element(world, "Logo", root.transform, new Vector2(0, -220), new Vector2(900, 260));
        var logo = title.AddComponent(new Text
        {
            text = "Plumtide",
            fontSize = 150,
            color = UiKit.Sun,
            outlineColor = UiKit.PlumDark,
            outlineWidth = 10,
            shadowColor = UiKit.Shadow,
        });
        logo.raycastTarget = false;

        var loading = UiKit.Element(world, "Loading", root.transform, new Vector2(0, -260), new Vector2(800, 120), new Vector2(0.5f, 1));
        var loadingText = loading.AddComponent(new Text
        {
            text = "Loading",
            fontSize = 64,
            color = UiKit.Cream,
            outlineColor = UiKit.PlumDark,
            outlineWidth = 5,
        });

        // The terms wait here, hidden, until the start-up routine finds consent missing.
        var privacy = world.Instantiate(PrivacyPolicyPopup.TemplatePath, root.transform);
        privacy?.SetActive(false);

        var overlay = root.AddComponent<PreloaderOverlay>();
        overlay.loadingText = loadingText;
        overlay.group = group;
    }
}
