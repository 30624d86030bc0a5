/*
 * Builds a card with three looks and checks that StatesGameItem shows just the current one and
 * raises StateChanged only on a real change. The looks are child objects, so their activeSelf
 * flags tell which one is showing.
 */
using Brackenfold.Engine;
using Brackenfold.Game.Shop.Backgrounds;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.UI;

public class StatesControlTests
{
    [Fact]
    public void Only_the_current_look_shows_and_an_unknown_or_broken_look_keeps_the_one_showing()
    {
        var h = GameHarness.Create();
        var root = new GameObject(h.World, "Card");
        var states = root.AddComponent(new StatesGameItem { _originState = "locked" });
        var changes = new List<string>();
        states.StateChanged += s => changes.Add(s.Id);
        var looks = new Dictionary<string, GameObject>();
        foreach (var id in new[] { "available", "locked", "empty" })
        {
            var look = new GameObject(h.World, id, root.transform);
            looks[id] = look;
            // The "empty" look is listed but has no control, which makes it the broken one: its id
            // is found, yet there is nothing to show.
            states.states.Add(new StatesGameItem.State { Id = id, Control = id == "empty" ? null : look.AddComponent<GameItemState>() });
        }
        states.ChangeState("locked");
        Assert.Equal("locked", states.CurrentState!.Id);
        Assert.False(looks["available"].activeSelf);
        Assert.True(looks["locked"].activeSelf);

        // An unknown id, a look without a control and the look already showing must each leave the
        // state alone, so the list of changes still holds one entry.
        states.ChangeState("no_such_look");
        states.ChangeState("empty");
        states.ChangeState("locked");
        Assert.Equal("locked", states.CurrentState!.Id);
        Assert.Equal(["locked"], changes);

        states.ChangeState("available");
        Assert.True(looks["available"].activeSelf);
        Assert.False(looks["locked"].activeSelf);
        Assert.Equal(["locked", "available"], changes);
    }
}
