/*
 * Covers where the window reappears and what a second start does. A saved WindowPlacement is
 * fitted to the present screens and read back from disk, and RunningCopy lets a later start ask
 * the one already listening on the same saves folder to show itself. The file tests work in
 * scratch folders.
 */
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Desktop.Tests.Render;

namespace Brackenfold.Desktop.Tests.Window;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// Position and size of each screen; the second begins at x 1920, where the first ends.
    /// </summary>
    private static readonly (int, int, int, int)[] TwoScreens = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    /// <summary>
    /// The unplugged case is centred on the first screen: (1920 - 540) / 2 = 690 and (1080 - 960) /
    /// 2 = 60. The too tall one is cut to its own screen's 1024.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Fits => new()
    {
        { "kept where it was", new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        { "on the second screen", new(2000, 10, 540, 960, true), new(2000, 10, 540, 960, true) },
        { "taller than its screen", new(2000, 0, 600, 2000, false), new(2000, 0, 600, 1024, false) },
        { "on a screen unplugged since", new(5000, 3000, 540, 960, false), new(690, 60, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_remembered_place_is_mended_to_fit_the_screens_there_are_now(string name, WindowPlacement saved, WindowPlacement expected)
    {
        Assert.True(expected == saved.FitTo(TwoScreens), name);
    }

    [Fact]
    public void The_place_survives_a_restart_and_a_damaged_file_is_ignored()
    {
        using var scratch = new ScratchFolder();
        // Nothing here creates the "state" folder, so Save has to.
        var path = Path.Combine(scratch.Path, "state", WindowPlacement.FileName);
        Assert.Null(WindowPlacement.Load(path));
        new WindowPlacement(10, 20, 720, 1280, true).Save(path);
        Assert.Equal(new WindowPlacement(10, 20, 720, 1280, true), WindowPlacement.Load(path));
        // Broken JSON, a null, a window of 5 by 5 and a list: the third parses well but is refused
        // for its values.
        foreach (var damage in new[] { "{", "null", "{\"X\":0,\"Y\":0,\"Width\":5,\"Height\":5,\"FullScreen\":false}", "[1,2]" })
        {
            File.WriteAllText(path, damage);
            var said = new List<string>();
            Assert.Null(WindowPlacement.Load(path, said.Add));
            Assert.Single(said);
        }
    }

    [Fact]
    public void A_second_start_on_the_same_saved_game_reaches_the_first_and_another_folder_does_not()
    {
        using var scratch = new ScratchFolder();
        var saves = Path.Combine(scratch.Path, "saves");
        Assert.False(RunningCopy.AskToShow(saves, TimeSpan.FromSeconds(1)));
        // Stays open to the end of the test, so the last refusal is due to the other folder and
        // not to a closed listener.
        using var first = RunningCopy.Listen(saves, _ => { });
        Assert.NotNull(first);
        Assert.False(first!.TakeShowRequest());
        // A busy machine can keep the first copy's accept loop waiting for a thread; give it room.
        Assert.True(RunningCopy.AskToShow(saves + "/", TimeSpan.FromSeconds(10)));
        Assert.True(first.TakeShowRequest());
        // Taking a request clears it, so one ask shows the window once.
        Assert.False(first.TakeShowRequest());
        Assert.False(RunningCopy.AskToShow(Path.Combine(scratch.Path, "other"), TimeSpan.FromSeconds(1)));
    }
}
