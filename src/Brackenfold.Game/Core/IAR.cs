using System.Collections;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Core;

/// <summary>
/// The review prompt, at most once per player: once the rating dialog has been shown, the profile
/// remembers it (which also opens the way for interstitials after won levels). A failure is
/// reported and blocks further tries until the next run.
/// </summary>
public sealed class IAR : Component
{
    public IReviewService? _reviewManager;
    public bool _reviewing;

    public static IAR? In(World world) => world.Services.Get<IAR>();

    public ProfileProperty<bool>? ApplicationReviewed => World.Services.Get<Profile>()?.Property<bool>(StoredKeys.ApplicationReviewed);

    protected override void Awake()
    {
        if (!World.Services.TryAdd(this))
        {
            enabled = false;
            return;
        }
        World.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    public void Review()
    {
        if (_reviewing || ApplicationReviewed is not { } reviewed || reviewed.Value) return;
        var service = _reviewManager ?? World.Services.Get<IReviewService>();
        if (service == null) return;
        _reviewing = true;
        StartCoroutine(ReviewRoutine(service));
    }

    private IEnumerator ReviewRoutine(IReviewService service)
    {
        var request = service.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsCompleted);
        var asked = request.IsCompletedSuccessfully ? request.Result : new ReviewResult(false, "RequestFailed");
        if (!asked.Ok)
        {
            Failed("IAR request error: {0}", asked.Error);
            yield break;
        }
        var launch = service.LaunchReviewFlow(asked.Info);
        yield return new WaitUntil(() => launch.IsCompleted);
        var shown = launch.IsCompletedSuccessfully ? launch.Result : new ReviewResult(false, "LaunchFailed");
        if (!shown.Ok)
        {
            Failed("IAR launch error: {0}", shown.Error);
            yield break;
        }
        if (ApplicationReviewed is { } reviewed) reviewed.Value = true;
        SavedGame.In(World).SaveNow();
        Analytics.In(World)?.LogShowNativeRatingEvent();
    }

    // _reviewing stays set: no second try in this run.
    private void Failed(string format, string error)
    {
        Analytics.In(World)?.LogErrorToShowNativeRatingEvent();
        Logger.In(World).LogInfo(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, error));
    }
}
