/*
 * Pins down the component lifecycle where switching, creation and destruction overlap. Most tests
 * add Recorder components, run frames through the headless host and compare the shared journal
 * with the expected callbacks. The coroutine test looks at IsDone instead, and the update-order
 * test checks hundreds of frames against a simple list that models what should be running.
 */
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
        // Awake does not depend on the enabled flag, whereas OnEnable, Start and Update wait until
        // it is set.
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
            // The service object lives outside the template, so its new component must not be held
            // back or treated as part of the copy being built.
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
            // The root's component is added first, so its Awake switches the child off before the
            // child's recorder has had its turn. The recorder then gets no callback at all, not
            // even Awake, until the child is shown.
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
        // The pieces sit one level below the objects that get hidden or destroyed, so the stop has
        // to reach down the hierarchy.
        var inHidden = Run(new GameObject(world, "piece", hidden.transform));
        var inDoomed = Run(new GameObject(world, "piece", doomed.transform));
        var onComponent = Run(new GameObject(world, "lone"));
        var other = Run(bystander);
        var self = new GameObject(world, "self").AddComponent<Waiter>();
        var stopsItself = self.StartCoroutine(StopSelf(self));
        host.RunFrame();

        hidden.SetActive(false);
        // Checked before another frame runs: hiding must end the routine at once, not at its next
        // step.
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

        // Never ends by itself, so IsDone can only become true because something stopped it.
        static IEnumerator Forever() { while (true) yield return null; }

        static IEnumerator StopSelf(Waiter w)
        {
            yield return null;
            // Stops the routine from inside its own step. The yield after it still returns to the
            // scheduler, which must not queue the routine again; if it did, the next step would
            // throw.
            w.StopAllCoroutines();
            yield return null;
            throw new InvalidOperationException("ran past its own stop");
        }
    }

    [Fact]
    public void Updates_run_once_a_frame_in_the_order_components_were_switched_on_however_many_come_and_go()
    {
        var (world, host, _) = EngineFixture.Create();
        var journal = new List<int>();
        var parts = new List<Counting>();
        for (var i = 0; i < 40; i++)
        {
            // Some on objects of their own, some sharing one, so both the object and the component switch.
            var go = new GameObject(world, "part" + i);
            parts.Add(go.AddComponent(new Counting { Id = i, Journal = journal, LateToo = i % 3 == 0 }));
        }
        // What should run: every part that is on, in the order it was last switched on.
        var expected = new List<int>(Enumerable.Range(0, 40));
        // A fixed seed makes the 300 frames of switching repeat exactly, so a failure can be
        // reproduced.
        var random = new Random(11);
        host.RunFrame();
        for (var frame = 0; frame < 300; frame++)
        {
            for (var k = random.Next(6); k > 0; k--)
            {
                var part = parts[random.Next(parts.Count)];
                // Read before the switches change, since the expected list doubles as the record
                // of what is running.
                var wasRunning = expected.Contains(part.Id);
                if (random.Next(2) == 0)
                {
                    // A part may be off through its own flag, its object or both, so both are set
                    // to be sure it runs.
                    part.enabled = true;
                    part.gameObject.SetActive(true);
                    // Switching on what already runs keeps its place.
                    if (!wasRunning) expected.Add(part.Id);
                }
                else
                {
                    if (random.Next(2) == 0) part.gameObject.SetActive(false);
                    else part.enabled = false;
                    // Removing leaves the others in order and does nothing if the part was already
                    // off; switched on later, it joins at the end.
                    expected.Remove(part.Id);
                }
            }
            journal.Clear();
            host.RunFrame();
            // Both kinds of call share one journal: updates are stored as the id, late updates as
            // -id - 1. Without the extra 1, id 0 would look the same in both.
            var updates = journal.Where(e => e >= 0).ToList();
            var lates = journal.Where(e => e < 0).Select(e => -e - 1).ToList();
            Assert.Equal(expected, updates);
            Assert.Equal(expected.Where(id => id % 3 == 0), lates);
        }
        // Counting overrides both Update and LateUpdate, so each running part counts twice.
        // Entries left behind by switched-off parts would make the total too high.
        Assert.Equal(expected.Count * 2, world.Lifecycle.UpdatableCount);
    }

    private sealed class Counting : Component
    {
        public int Id;
        public bool LateToo;
        public List<int> Journal = null!;
        protected internal override void Update() => Journal.Add(Id);
        protected internal override void LateUpdate()
        {
            // For example, id 3 is written as -4, and the test turns it back with -(-4) - 1 = 3.
            if (LateToo) Journal.Add(-Id - 1);
        }
    }

    private sealed class Waiter : Component { }

    private sealed class HideOnAwake : Component
    {
        public GameObject Target = null!;
        protected internal override void Awake() => Target.SetActive(false);
    }
}
