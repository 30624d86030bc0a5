/*
 * Feeds a WindowLife a series of focus and minimise readings and records the events it raises on
 * the World. Only differences from the reading before count, so the order of the Update calls is
 * the test.
 */
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Engine;

namespace Brackenfold.Desktop.Tests.Window;

public sealed class WindowLifeTests
{
    [Fact]
    public void Focus_and_minimise_changes_reach_the_game_once_each()
    {
        var world = new World();
        var said = new List<string>();
        world.ApplicationFocus += f => said.Add(f ? "focus" : "blur");
        world.ApplicationPause += p => said.Add(p ? "pause" : "resume");
        var life = new WindowLife();

        life.Update(world, focused: false, minimised: false);  // a window that opens unfocused is no event
        life.Update(world, focused: true, minimised: false);
        life.Update(world, focused: true, minimised: false);
        life.Update(world, focused: false, minimised: true);   // minimising: focus goes, the app goes to the background
        life.Update(world, focused: false, minimised: true);
        life.Update(world, focused: true, minimised: false);

        // The fourth and sixth updates raise two events each, focus before pause; the repeated
        // readings raise none.
        Assert.Equal(["focus", "blur", "pause", "focus", "resume"], said);
        Assert.False(life.Minimised);
    }
}
