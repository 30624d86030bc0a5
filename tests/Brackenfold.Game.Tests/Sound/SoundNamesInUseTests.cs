using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Brackenfold.Core;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Tests.Sound;

/// <summary>A sound the code asks for by a name that has no recipe would play as the fallback blip.</summary>
public partial class SoundNamesInUseTests
{
    [GeneratedRegex("""(?:PlaySound|PlayMultipleTimes)\(\s*"([^"]*)"\s*[,)]""")]
    private static partial Regex PlaySoundLiteral();

    private static string? GameSourceFolder([CallerFilePath] string here = "")
    {
        string folder = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here) ?? "", "..", "..", "..", "src", "Brackenfold.Game"));
        return Directory.Exists(folder) ? folder : null;
    }

    [Fact]
    public void Every_sound_name_written_in_the_game_code_has_a_recipe()
    {
        // Only where the sources sit beside the tests (a checkout); a shipped test build has none to read.
        if (GameSourceFolder() is not { } folder) return;
        var found = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => PlaySoundLiteral().Matches(File.ReadAllText(f)).Select(m => (File: Path.GetFileName(f), Name: m.Groups[1].Value)))
            .ToList();
        Assert.NotEmpty(found); // the scan itself still works
        Assert.Empty(found.Where(x => !SoundNames.Effects.Contains(x.Name)).Select(x => $"{x.File}: \"{x.Name}\""));
    }

    [Fact]
    public void Every_piece_destroy_sound_has_a_recipe()
    {
        foreach (BlockType type in Enum.GetValues<BlockType>())
            foreach (bool noLifeLeft in new[] { false, true })
                if (GameScene.DestroySound(type, noLifeLeft) is { } name)
                    Assert.Contains(name, SoundNames.Effects);
    }
}
