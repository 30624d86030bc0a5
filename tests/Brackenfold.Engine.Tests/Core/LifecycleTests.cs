/*
 * Checks how objects and their components wake, sleep, get destroyed and outlive a scene load, in
 * a new world and host from EngineFixture.Create for each test. Recorder components append strings
 * such as "a.Awake" to a journal list the test holds, so the order of the entries is the order of
 * the calls. Changes are made directly on the objects and host.RunFrame then advances the world;
 * asserting before and after a frame separates what happens at once from what waits. The first
 * test instead compares activeInHierarchy with a plain walk up the parents.
 */
namespace Brackenfold.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Active_in_hierarchy_follows_every_switch_and_move_of_the_object_and_its_parents()
    {
        var (world, _, _) = EngineFixture.Create();
        var random = new Random(11);
        var objects = new List<GameObject>();
        // A parent is drawn from the objects already made, so the starting forest has no cycles;
        // o0 and about one in four of the others begin without a parent.
        for (var i = 0; i < 12; i++)
            objects.Add(new GameObject(world, "o" + i, i == 0 || random.Next(4) == 0 ? null : objects[random.Next(i)].transform));
        // The slow answer to compare with: an object counts as active when neither it nor a parent
        // above it has activeSelf off, and it is not destroyed.
        static bool Walked(GameObject go)
        {
            for (var t = go.transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !go.IsDestroyed;
        }
        for (var step = 0; step < 400; step++)
        {
            var go = objects[random.Next(objects.Count)];
            if (random.Next(3) == 0)
            {
                // A new parent that is not the object itself or below it (or none).
                var to = objects[random.Next(objects.Count)].transform;
                // The walk starts at the candidate itself, so drawing the object as its own parent
                // also counts as below. Such a move would close a loop in which Walked never
                // reaches a null parent; the object is made a root instead.
                var below = false;
                for (var t = to; t != null; t = t.parent) below |= t == go.transform;
                go.transform.SetParent(below || random.Next(5) == 0 ? null : to, worldPositionStays: random.Next(2) == 0);
            }
            else go.SetActive(!go.activeSelf);
            // All twelve are checked after each step, since one switch or move can change the
            // answer for the whole subtree under it.
            foreach (var o in objects) Assert.Equal(Walked(o), o.activeInHierarchy);
        }
    }

    [Fact]
    public void Template_copy_wakes_every_component_before_any_starts()
    {
        var (world, host, _) = EngineFixture.Create();
        var journal = new List<string>();
        world.Templates.Register("Test/Pair", root =>
        {
            root.AddComponent(new Recorder { Journal = journal, Id = "a" });
            var child = new GameObject(world, "child", root.transform);
            child.AddComponent(new Recorder { Journal = journal, Id = "b" });
        });

        var copy = world.Instantiate("Test/Pair");
        Assert.NotNull(copy);
        // The entries are grouped by phase, not by object: waking each component fully as it is
        // added would give a.Awake, a.OnEnable, b.Awake, b.OnEnable. No Start appears yet because
        // that waits for the frame.
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable"], journal);

        host.RunFrame();
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update"], journal);
    }

    [Fact]
    public void Each_copy_is_a_fresh_tree()
    {
        var (world, _, _) = EngineFixture.Create();
        world.Templates.Register("Test/Box", root => new GameObject(world, "lid", root.transform));
        var one = world.Instantiate("Test/Box")!;
        var two = world.Instantiate("Test/Box")!;
        Assert.NotSame(one, two);
        Assert.NotSame(one.transform.Find("lid"), two.transform.Find("lid"));
        Assert.Null(world.Instantiate("Test/Missing"));
    }

    [Fact]
    public void Activation_of_a_parent_drives_enable_and_disable_of_children()
    {
        var (world, host, _) = EngineFixture.Create();
        var journal = new List<string>();
        var parent = new GameObject(world, "parent");
        parent.SetActive(false);
        var child = new GameObject(world, "child", parent.transform);
        child.AddComponent(new Recorder { Journal = journal, Id = "c" });
        Assert.Empty(journal); // asleep until the hierarchy is active

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], journal);
        host.RunFrame();
        // One frame ran with the parent active and one runs with it inactive, so the single
        // c.Update in the journal shows that the second frame passed the child by.
        parent.SetActive(false);
        host.RunFrame();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable"], journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var (world, host, _) = EngineFixture.Create();
        var journal = new List<string>();
        var go = new GameObject(world, "doomed");
        var rec = go.AddComponent(new Recorder { Journal = journal, Id = "d" });
        host.RunFrame();
        // Destroy leaves the object in place for now: it can still be found by name, and
        // IsDestroyed turns true only once the next frame has run.
        world.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Same(go, world.Find("doomed"));
        host.RunFrame();
        Assert.True(go.IsDestroyed);
        Assert.Null(world.Find("doomed"));
        Assert.Equal("d.OnDestroy", journal[^1]);
        Assert.False(rec.Alive);
    }

    [Fact]
    public void Objects_kept_alive_survive_a_scene_load_and_the_rest_do_not()
    {
        var (world, host, _) = EngineFixture.Create();
        var built = 0;
        world.Scenes.Register("Next", scene => { built++; new GameObject(world, "fresh"); });
        var keeper = new GameObject(world, "keeper");
        world.DontDestroyOnLoad(keeper);
        var dropped = new GameObject(world, "dropped");

        var load = world.Scenes.LoadSceneAsync("Next");
        Assert.False(load.IsDone);
        host.RunUntil(() => load.IsDone, 10);

        Assert.Equal(1, built);
        Assert.Equal("Next", world.Scenes.ActiveScene.name);
        Assert.False(keeper.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(world.Find("fresh"));
        Assert.NotNull(world.Find("keeper"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var (world, host, log) = EngineFixture.Create();
        var journal = new List<string>();
        // The thrower is created before the recorder, so an exception that ended an update loop
        // running in creation order would leave g.Update out of the journal.
        new GameObject(world, "bad").AddComponent<Thrower>();
        new GameObject(world, "good").AddComponent(new Recorder { Journal = journal, Id = "g" });
        host.RunFrame();
        Assert.Contains("g.Update", journal);
        Assert.True(log.Contains("Thrower.Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
