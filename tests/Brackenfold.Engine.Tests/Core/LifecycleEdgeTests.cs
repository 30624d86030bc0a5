using System.Collections;

namespace Brackenfold.Engine.Tests.Core;

public class LifecycleEdgeTests
{
    [Fact]
    public void A_component_switched_off_before_it_is_added_wakes_but_stays_off()
    {
        var (world, host, _) = EngineFixture.Create();
        var journal = new List<string>();
        var rec = new Recorder { Journal = journal, Id = "r", enabled = false };
        new GameObject(world, "o").AddComponent(rec);
        host.RunFrame();
        Assert.Equal(["r.Awake"], journal);
        rec.enabled = true;
        host.RunFrame();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], journal);
    }

    [Fact]
    public void A_component_added_to_a_living_object_while_a_template_is_built_still_wakes()
    {
        var (world, host, _) = EngineFixture.Create();
        var journal = new List<string>();
        var service = new GameObject(world, "service");
        world.Templates.Register("Test/Popup", root =>
        {
            service.AddComponent(new Recorder { Journal = journal, Id = "late" });
            root.AddComponent(new Recorder { Journal = journal, Id = "copy" });
        });
        world.Instantiate("Test/Popup");
        host.RunFrame();
        Assert.Contains("late.Awake", journal);
        Assert.Contains("late.Update", journal);
        Assert.Contains("copy.Update", journal);
    }

    [Fact]
    public void A_component_made_inactive_by_a_sibling_awake_in_a_batch_is_not_enabled()
    {
        var (world, host, _) = EngineFixture.Create();
        var journal = new List<string>();
        world.Templates.Register("Test/Hidden", root =>
        {
            var child = new GameObject(world, "child", root.transform);
            root.AddComponent(new HideOnAwake { Target = child });
            child.AddComponent(new Recorder { Journal = journal, Id = "c" });
        });
        var copy = world.Instantiate("Test/Hidden")!;
        host.RunFrame();
        Assert.Empty(journal);
        copy.transform.Find("child")!.gameObject.SetActive(true);
        host.RunFrame();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update"], journal);
    }

    [Fact]
    public void Hiding_or_destroying_a_parent_stops_the_routines_below_it_at_once_and_no_others()
    {
        var (world, host, _) = EngineFixture.Create();
        var board = new GameObject(world, "board");
        var hidden = new GameObject(world, "hidden", board.transform);
        var doomed = new GameObject(world, "doomed", board.transform);
        var bystander = new GameObject(world, "bystander");
        var inHidden = Run(new GameObject(world, "piece", hidden.transform));
        var inDoomed = Run(new GameObject(world, "piece", doomed.transform));
        var onComponent = Run(new GameObject(world, "lone"));
        var other = Run(bystander);
        var self = new GameObject(world, "self").AddComponent<Waiter>();
        var stopsItself = self.StartCoroutine(StopSelf(self));
        host.RunFrame();

        hidden.SetActive(false);
        Assert.True(inHidden.IsDone);
        world.Destroy(doomed);
        world.Destroy(onComponent.Owner);
        Assert.True(onComponent.IsDone);
        host.RunFrame();
        Assert.True(inDoomed.IsDone);
        Assert.False(other.IsDone);
        Assert.True(stopsItself.IsDone);

        // Shown again, a hidden object's routine stays stopped until something starts it anew.
        hidden.SetActive(true);
        host.RunFrame();
        Assert.True(inHidden.IsDone);

        static Routines.Routine Run(GameObject go)
        {
            var w = go.AddComponent<Waiter>();
            return w.StartCoroutine(Forever());
        }

        static IEnumerator Forever() { while (true) yield return null; }

        static IEnumerator StopSelf(Waiter w)
        {
            yield return null;
            w.StopAllCoroutines();
            yield return null;
            throw new InvalidOperationException("ran past its own stop");
        }
    }

    private sealed class Waiter : Component { }

    private sealed class HideOnAwake : Component
    {
        public GameObject Target = null!;
        protected internal override void Awake() => Target.SetActive(false);
    }
}
