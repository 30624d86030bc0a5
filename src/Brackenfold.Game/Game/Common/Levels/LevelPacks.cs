using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// The installed level pack of the current remote game settings, if there is one. A pack level
/// stands in for the shipped level of the same number; numbers the pack does not hold are the
/// shipped ones, so a pack can replace a few levels or all of them. Packs of older settings stay
/// on disk but are not played.
/// </summary>
public static class LevelPacks
{
    /// <summary>Read on the main thread: it asks the profile for the settings.</summary>
    public static string? InstalledFolder(World world) => Installed(world, out _);

    private static string? Installed(World world, out string levelsVersion)
    {
        levelsVersion = "";
        if (world.Services.Get<Profile>() is not { } profile) return null;
        var settings = profile.Value<RemoteGameSettings>(StoredKeys.RemoteGameSettings);
        if (string.IsNullOrEmpty(settings.id)) return null;
        levelsVersion = settings.gameSettings.levelsVersion;
        var folder = LevelPackFolders.PackFolder(world.Platform.DataDirectory, settings.id, levelsVersion, out _);
        return folder != null && Directory.Exists(folder) ? folder : null;
    }

    /// <summary>The pack's levels as text resources ("Levels/12" → 12.json of the pack), or null.</summary>
    public static PackLevelTexts? Texts(World world) =>
        Installed(world, out var version) is { } folder ? new PackLevelTexts(folder) { Version = version } : null;
}

/// <summary>Level files of one unpacked pack, found by the path the shipped levels use.</summary>
public sealed class PackLevelTexts(string folder) : ITextSource
{
    private readonly DirectoryTextSource _files = new(folder);

    public string Folder => _files.Root;

    /// <summary>The levels version of the remote settings that named this pack.</summary>
    public string Version { get; init; } = "";

    public string? LoadText(string path)
    {
        const string prefix = "Levels/";
        if (!path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var number = path[prefix.Length..];
        // Only a level number: the path can never name another file of the pack or climb out of it.
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? _files.LoadText(number) : null;
    }
}
