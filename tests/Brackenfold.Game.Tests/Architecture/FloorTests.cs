using System.Text.RegularExpressions;

namespace Brackenfold.Game.Tests.Architecture;

/// <summary>
/// Core is the floor the game stands on: services and infrastructure that name no game type.
/// The game project imports Core globally but nothing of the game, so a Core file that reaches up
/// has to write a using or a qualified name, which this finds.
/// </summary>
public class FloorTests
{
    [Fact]
    public void Core_names_nothing_of_the_game_above_it()
    {
        var core = Path.Combine(RepositoryRoot(), "src", "Brackenfold.Game", "Core");
        var upward = new Regex(@"\bBrackenfold\.Game\b|(?<![\w.])Game\.(Common|Popups|Scenes|UI|Board|Play|Startup|Shop)\b");
        var offenders = Directory.EnumerateFiles(core, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, line, i)))
            .Where(x => upward.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(core, x.file)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(offenders);
    }

    /// <summary>
    /// Every file of the game project lives in the namespace its folder spells
    /// (Game/Common/Levels → Brackenfold.Game.Common.Levels), so a type is found where its name says.
    /// </summary>
    [Fact]
    public void Namespaces_match_their_folders()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Brackenfold.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj") continue;
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace(Path.DirectorySeparatorChar, '.');
            var expected = folder == "." ? "namespace Brackenfold;" : $"namespace Brackenfold.{folder};";
            var declared = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            if (declared != expected) wrong.Add($"{relative}: {declared ?? "(no namespace)"}");
        }
        Assert.Empty(wrong);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackenfold.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }
}
