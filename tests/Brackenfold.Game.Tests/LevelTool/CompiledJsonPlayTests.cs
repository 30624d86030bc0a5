using System.Diagnostics;
using System.Text.Json.Nodes;
using Brackenfold.Game.Tests.Levels;

namespace Brackenfold.Game.Tests.LevelTool;

/// <summary>
/// The published level tool is native code: it can read only the JSON records the game's compiled
/// contexts describe. The same tool run here with reflection-built JSON switched off must still boot
/// its worlds and play a level to the end (a record read in a world but missing from the contexts
/// fails the play), without the minutes a native publish takes.
/// </summary>
public sealed class CompiledJsonPlayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "plumtide-nojson-" + Guid.NewGuid().ToString("N"));

    public CompiledJsonPlayTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // 3: the booster tutorial opens the shop and buys from it; 16: a text tutorial; 120: a plain level.
    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(120)]
    public async Task A_level_plays_to_its_end_without_reflection_built_json(int level)
    {
        var tool = AppContext.BaseDirectory;
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(tool, "Brackenfold.LevelTool.runtimeconfig.json")))!;
        config["runtimeOptions"]!["configProperties"]!["System.Text.Json.JsonSerializer.IsReflectionEnabledByDefault"] = false;
        var runtimeConfig = Path.Combine(_folder, "tool.runtimeconfig.json");
        File.WriteAllText(runtimeConfig, config.ToJsonString());

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     "exec", "--runtimeconfig", runtimeConfig, "--depsfile", Path.Combine(tool, "Brackenfold.LevelTool.deps.json"),
                     Path.Combine(tool, "Brackenfold.LevelTool.dll"), "solve", Path.Combine(LevelFixtures.ContentFolder, "levels", $"{level}.json"),
                     "--plays", "2", "--jobs", "1", "--verbose",
                 })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await process.WaitForExitAsync(limit.Token);
        var errors = await error;
        // Each play's line says how it ended, or why it could not be played.
        var plays = output.Split('\n').Where(l => l.StartsWith("seed ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, plays.Count);
        Assert.All(plays, line => Assert.Matches(@"^seed \d+: (won|outOfLimit), ", line));
        Assert.DoesNotContain("could not be played", errors);
    }
}
