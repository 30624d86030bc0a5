/*
 * Follows one scene change through Transition: cover the screen, load the scene, wait for its
 * services, uncover. The test holds the services back by hand and checks after each step whether
 * the screen is still covered. It also pins which services SceneServices finds and in what order.
 */
using Brackenfold.Core;
using Brackenfold.Engine;

namespace Brackenfold.Game.Tests.Popups;

public class TransitionTests
{
    private sealed class SlowService : Service { }

    [Fact]
    public void A_fade_covers_in_half_its_time_waits_for_every_service_of_the_new_scene_then_uncovers()
    {
        var f = new PopupFixture();
        SlowService? first = null, second = null;
        f.World.Scenes.Register("Next", _ =>
        {
            first = new GameObject(f.World, "A").AddComponent<SlowService>();
            var parent = new GameObject(f.World, "B");
            // This service sits on a child object, so the search has to go below the scene's root
            // objects.
            second = new GameObject(f.World, "C", parent.transform).AddComponent<SlowService>();
            var off = new GameObject(f.World, "Off");
            off.AddComponent<SlowService>();
            // An inactive service is never completed in this test, so waiting for it would keep
            // the screen covered forever.
            off.SetActive(false);
        });
        var transition = Transition.LoadLevel(f.World, "Next", 1f, Color.Black);
        // The fade lasts 1 s and covers in its first half, so 0.45 s is just before full cover and
        // 0.55 s just after.
        f.Host.RunSeconds(0.45f);
        Assert.False(transition.IsCovered);
        Assert.Equal("Test", f.World.Scenes.ActiveScene.name);
        f.Host.RunSeconds(0.1f);
        Assert.True(transition.IsCovered);
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.ActiveScene.name == "Next", 10));

        Assert.Equal(new Service[] { first!, second! }, new SceneServices(f.World, "Next").Services());
        f.Host.RunSeconds(2);
        Assert.True(transition.IsCovered, "still waiting for the services");
        first!.CompleteInitialization(true);
        f.Host.RunSeconds(1);
        Assert.True(transition.IsCovered, "the second service is not ready yet");
        // A result of false also ends the wait; what counts is that the service has finished.
        second!.CompleteInitialization(false);
        f.Host.RunFrames(2);
        Assert.False(transition.IsCovered);
        Assert.True(transition.m_overlay!.Alpha > 0.9f);
        // Uncovering takes the other 0.5 s, after which the transition and its canvas are gone.
        f.Host.RunSeconds(0.55f);
        Assert.False(transition.Alive);
        Assert.Null(f.World.Find(Transition.CanvasName));
    }
}
