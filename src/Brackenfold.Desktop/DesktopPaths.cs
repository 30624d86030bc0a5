namespace Brackenfold.Desktop;

/// <summary>
/// Where the game keeps its files on a desktop, by the XDG base directories: the saved game under
/// the data home, the log under the state home (worth keeping, not worth a backup) and the atlas
/// under the cache home (rebuilt from the art whenever it is missing).
/// </summary>
public sealed record DesktopPaths(string Data, string State, string Cache)
{
    public const string AppFolder = "plumtide";
    public const string LogFileName = "plumtide.log";

    public string LogFile => Path.Combine(State, LogFileName);
    public string AtlasCache => Path.Combine(Cache, "atlas");
    public string WindowPlacementFile => Path.Combine(State, Backend.Raylib.Window.WindowPlacement.FileName);
    /// <summary>The rendered sounds, read back while their recipes stay the same.</summary>
    public string SoundCache => Path.Combine(Cache, "sounds");
    /// <summary>The rasterised font, read back while the font file and the game's characters stay the same.</summary>
    public string FontCache => Path.Combine(Cache, "fonts");

    /// <summary>The folders for this run; an explicit data folder moves the saved game only.</summary>
    public static DesktopPaths Resolve(string? dataDirectory = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var data = dataDirectory ?? Engine.Storage.FilePreferences.DefaultDirectory(environment);
        return new DesktopPaths(data,
            Path.Combine(Base(environment, "XDG_STATE_HOME", ".local", "state"), AppFolder),
            Path.Combine(Base(environment, "XDG_CACHE_HOME", ".cache"), AppFolder));
    }

    // The XDG base directory rules ignore a relative path in the variable, as if it were unset.
    private static string Base(Func<string, string?> environment, string variable, params string[] underHome)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine([home, .. underHome]);
    }
}
