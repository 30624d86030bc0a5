using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Map;

namespace Brackenfold.Game.Startup;

/// <summary>The start-up scene, its loading overlay and the popups every scene may open.</summary>
public static class StartupSetup
{
    /// <summary>The first scene of every run (the desktop opens it by this name).</summary>
    public const string PreloaderScene = "Startup";

    public static void Register(World world)
    {
        PopupTemplates.Register(world);
        PreloaderOverlay.RegisterTemplate(world);
        MapTemplates.Register(world);
        world.Scenes.Register(PreloaderScene, _ => BuildPreloader(world));
    }

    private static void BuildPreloader(World world)
    {
        new GameObject(world, "LocalizationText").AddComponent<LocalizationInitializer>();
        new GameObject(world, "Profile").AddComponent<ProfileInitializer>();
        Ads.AdsSetup.Create(world);
        new GameObject(world, "Analytics").AddComponent<Analytics>();
        new GameObject(world, "AdsAnalytics").AddComponent<AdsAnalytics>();
        new GameObject(world, "SessionManager").AddComponent<SessionManager>();
        new GameObject(world, "SessionEventsSender").AddComponent<SessionEventsSender>();
        var review = new GameObject(world, "IAR");
        review.AddComponent<IAR>();
        review.AddComponent<Popups.ApplicationReview>();
        world.Services.TryAdd<Core.Platform.IReviewService>(new Popups.RatingCardReview(world, Popups.ReviewSettings.Load(world)));
        new GameObject(world, "CloudServices").AddComponent<CloudServicesInitializer>();
        new GameObject(world, "InternetConnection").AddComponent<InternetConnectionInitializer>();
        new GameObject(world, "IAP").AddComponent<IAPInitializer>();
        new GameObject(world, "RemoteParameters").AddComponent(new RemoteParametersInitializer
        {
            levelPackUnpacker = () => new Common.Levels.RemoteLevelsUnpacker(world).Unpack(),
        });
        if (PuzzleMatchManager.InstanceIn(world) == null) PuzzleMatchManager.Create(world);
        new GameObject(world, "Framerate").AddComponent<Framerate>();
        new GameObject(world, "NotificationSystem").AddComponent<NotificationSystem>();
        new GameObject(world, "Preloader").AddComponent<Preloader>();
        // Last, and it waits for the end of the first frame: the one-time PostLoading must find
        // every listener of the services above already subscribed.
        new GameObject(world, "ProfileSynchronization").AddComponent<ProfileSynchronizationInitializer>();
    }
}
