/*
 * Shows a five-star card and turns the player's choice into the result of a review request.
 * RatingCardReview.LaunchReviewFlow opens the card on the current scene and returns a task that
 * ends when the card is answered or destroyed. On the card, a star tap goes to Rate, while both
 * buttons and the back key end in Answer. ReviewSettings, read from a JSON resource, can make
 * either step of the flow report an error instead. RatingPopup.Register must have run first, or
 * the launch answers "NoScreen".
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Popups;

/// <summary>The in-game rating card: five stars, "Not now" and "Submit". Either answer ends the flow well.</summary>
public sealed class RatingPopup : Popup
{
    public const string Path = BaseScene.PopupsPath + "RatingPopup";

    /// <summary>
    /// Left to right: index i stands for i + 1 stars. Rate needs at least one entry, because
    /// Math.Clamp throws when its maximum is below its minimum of 1.
    /// </summary>
    public Image[] stars = [];
    public Sprite? starOn;
    public Sprite? starOff;
    /// <summary>
    /// Stays 0 until a star is tapped, so Submit without a tap answers 0, just as "Not now" does.
    /// </summary>
    public int rating;

    /// <summary>Raised once with the stars given (0 for "Not now").</summary>
    public event Action<int>? Answered;

    private bool _answered;

    public void Rate(int value)
    {
        rating = Math.Clamp(value, 1, stars.Length);
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i].sprite = i < rating ? starOn : starOff;
            // Only the last lit star bounces: Rate(3) lights indexes 0 to 2 and animates index 2.
            if (i != rating - 1) continue;
            var go = stars[i].gameObject;
            // A bounce still running from an earlier tap is ended and the size put back to 1, so
            // quick taps don't start from a half-grown star.
            World.Tweens.Cancel(go, complete: true);
            go.transform.localScale = Vector3.One;
            World.Tweens.Sequence(go)
                .Append(() => World.Tweens.Scale(go, 1.3f, 0.12f, Ease.OutQuad).SetIgnoreTimeScale())
                .Append(() => World.Tweens.Scale(go, 1f, 0.25f, Ease.OutBack).SetIgnoreTimeScale())
                .Play();
        }
    }

    public void OnSubmit() => Answer(rating);

    public void OnNotNow() => Answer(0);

    /// <summary>
    /// Back counts as "Not now", so listeners still get their answer of 0.
    /// </summary>
    public override void OnBackPressed() => OnNotNow();

    private void Answer(int value)
    {
        if (_answered) return;
        // Set before the event is raised, so a second tap or a handler that calls back in can't
        // answer twice.
        _answered = true;
        // Raised before Close, so the stars are recorded before WillDestroy can end the review
        // task.
        Answered?.Invoke(value);
        Close();
    }

    public static void Register(World world) => world.Templates.Register(Path, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        var texts = world.Services.Get<LocalizationText>();
        // Covers a missing localization service as well as a missing or empty text.
        static string Or(string? t, string fallback) => string.IsNullOrEmpty(t) ? fallback : t;
        var kit = new PopupBuilder(root, new Vector2(900, 820));
        var popup = root.AddComponent<RatingPopup>();
        kit.Title(Or(texts?.Text("reviewTitle"), "Enjoying Plumtide?"));
        var face = kit.Face.transform;
        UiKit.Icon(world, "Darro", face, "UI/Darro_Happy", new Vector2(0, 200), new Vector2(180, 180), new Vector2(0.5f, 0));
        kit.Body(Or(texts?.Text("reviewText"), "Tap a star to rate the game."), top: 290, bottom: 430);
        popup.starOn = world.Resources.Sprite("UI/StarOn");
        popup.starOff = world.Resources.Sprite("UI/StarOff");
        popup.stars = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            // (i - 2) * 150 gives x = -300, -150, 0, 150, 300, a row centred on the card.
            var star = UiKit.Image(world, "Star" + (i + 1), face, "UI/StarOff", Color.White, new Vector2((i - 2) * 150, 470), new Vector2(130, 130), new Vector2(0.5f, 0));
            star.type = ImageType.Simple;
            star.preserveAspect = true;
            // A copy for each pass: the handlers would otherwise share i, which is 5 once the loop
            // is over.
            var value = i + 1;
            star.gameObject.AddComponent<AnimatedButton>().onClick += () => popup.Rate(value);
            popup.stars[i] = star;
        }
        kit.SecondaryButton(Or(texts?.Text("reviewNotNow"), "Not now"), popup.OnNotNow, "NotNowButton");
        kit.PrimaryButton(Or(texts?.Text("reviewSubmit"), "Submit"), popup.OnSubmit, "SubmitButton", besideSecondary: true);
    }
}

/// <summary>Which step of the desktop review flow fails, so designers and tests can see the error path.</summary>
public sealed partial class ReviewSettings
{
    public const string ResourcesPath = "review_settings";

    /// <summary>
    /// Empty lets the step succeed; any other text is passed on as that step's error.
    /// </summary>
    [JsonPropertyName("requestError")] public string requestError { get; set; } = "";
    [JsonPropertyName("launchError")] public string launchError { get; set; } = "";

    private static readonly JsonSerializerOptions FileOptions = GameRecordsJson.Freeze(new() { TypeInfoResolver = GameRecordsJson.WithReflection(ReviewJson.Default) });

    // The settings' JSON, compiled with the game.
    [JsonSerializable(typeof(ReviewSettings))]
    private sealed partial class ReviewJson : JsonSerializerContext;

    /// <summary>
    /// A missing file, a JSON null, bad JSON and a read error all end in default settings, whose
    /// empty errors let both steps succeed.
    /// </summary>
    public static ReviewSettings Load(World world)
    {
        try
        {
            var text = world.Resources.Texts.LoadText(ResourcesPath);
            return text == null ? new ReviewSettings() : JsonSerializer.Deserialize(text, GameRecordsJson.Info<ReviewSettings>(FileOptions)) ?? new ReviewSettings();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            world.Log.Warning("Review settings could not be read (" + e.Message + "); the rating card works as usual.");
            return new ReviewSettings();
        }
    }
}

/// <summary>The review service of the desktop build: the rating card on the current screen.</summary>
public sealed class RatingCardReview : IReviewService
{
    private readonly World _world;

    public RatingCardReview(World world, ReviewSettings settings)
    {
        _world = world;
        Settings = settings;
    }

    /// <summary>
    /// Read on each request, so a new value counts from the next call.
    /// </summary>
    public ReviewSettings Settings { get; set; }

    /// <summary>The stars of the last answer (0 for "Not now").</summary>
    public int LastRating { get; private set; }

    public Task<ReviewResult> RequestReviewFlow() =>
        Task.FromResult(Settings.requestError.Length > 0 ? new ReviewResult(false, Settings.requestError) : new ReviewResult(true));

    /// <summary>
    /// info is not used; the outcome depends on the settings, the scene and the registered
    /// template.
    /// </summary>
    public Task<ReviewResult> LaunchReviewFlow(object? info)
    {
        if (Settings.launchError.Length > 0) return Task.FromResult(new ReviewResult(false, Settings.launchError));
        var scene = _world.FindObjectOfType<BaseScene>();
        if (scene == null || !_world.Templates.Has(RatingPopup.Path)) return Task.FromResult(new ReviewResult(false, "NoScreen"));
        // Continuations may run inside TrySetResult, so the awaiting code can go on before the
        // card has begun to close.
        var done = new TaskCompletionSource<ReviewResult>();
        scene.OpenPopup<RatingPopup>(RatingPopup.Path, popup =>
        {
            popup.Answered += stars =>
            {
                LastRating = stars;
                done.TrySetResult(new ReviewResult(true));
            };
            // Covers a card destroyed without an answer, which would otherwise leave the caller
            // waiting for good. After an answer TrySetResult does nothing, and without one
            // LastRating keeps its old value.
            popup.WillDestroy += () => done.TrySetResult(new ReviewResult(true));
        });
        return done.Task;
    }
}

/// <summary>The map's review request, on the review prompt.</summary>
public sealed class ApplicationReview : Component, IApplicationReview
{
    public void RequestReview() => IAR.In(World)?.Review();
}
