/*
 * Turns the command line into one record of settings and holds the help text that describes the
 * options. Parse walks the arguments once, left to right, replacing the record with a changed copy
 * for each option it accepts, and checks for options that exclude each other only after the last
 * one. The first problem ends the walk and gives back a record that carries nothing but its
 * message, so a caller must look at Error before it relies on any other setting. Nothing here
 * touches the disk or the window: paths, scene names and level numbers are checked for form only.
 */
using System.Globalization;

namespace Brackenfold.Desktop;

/// <summary>What the command line asked for. Parsing never throws: a bad line yields <see cref="Error"/>.</summary>
public sealed record DesktopOptions
{
    public string? Language { get; init; }
    public string? DataDirectory { get; init; }
    public int? Level { get; init; }
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// Not nullable, unlike Level or Seed: a reader cannot tell a given 30 from the default.
    /// </summary>
    public int Frames { get; init; } = DefaultScreenshotFrames;
    public bool Bench { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>The seed of the world's random source; scripts and screenshots use <see cref="RepeatableSeed"/> when none is given.</summary>
    public int? Seed { get; init; }
    public LogLevel? LogLevel { get; init; }
    /// <summary>The window's size for this run (width, height), instead of the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Start full screen for this run.</summary>
    public bool FullScreen { get; init; }
    /// <summary>
    /// Null when the whole line was accepted. When set, the other properties hold their defaults,
    /// even for options that came before the bad one.
    /// </summary>
    public string? Error { get; init; }

    public const int DefaultScreenshotFrames = 30;
    public const int RepeatableSeed = 1;

    /// <summary>
    /// A plain literal, not interpolated: the 30 frames and the seed 1 are typed in by hand, so a
    /// change to DefaultScreenshotFrames or RepeatableSeed has to be repeated here.
    /// </summary>
    public const string Usage =
        """
        Plumtide — a tap-to-blast puzzle game.

        Usage: Plumtide [options]

          --lang en|ru          language of the game's texts (default: the system's)
          --data-dir DIR        folder for the saved game and the game's other files
          --level N             start straight on level N
          --scene NAME          start on the scene of that name (DesktopPlaceholder: the drawing check)
          --screenshot PATH     render, save a PNG of the window to PATH and exit
          --frames N            frames to render before the screenshot (default 30)
          --script FILE         play a script of taps, keys and screenshots by frame, then exit
          --window WxH          open the window at this size for this run (e.g. 1280x720)
          --full-screen         start full screen for this run
          --seed N              seed of the game's random source (scripts and screenshots use 1)
          --bench               play a scripted session, print frame times and exit
          --log-level LEVEL     debug, info, warning or error (default info; also PLUMTIDE_LOG_LEVEL)
          --version             print the version and exit
          --help                show this text

        Keys:
          mouse                 the finger: press, hold, drag; the wheel scrolls
          Esc, Backspace        back: closes the top popup, or pauses a level
          Enter                 presses the main button of the top popup
          P, Space              pause a level (opens its settings) and resume
          M                     sound and music off and on
          F11                   full screen and back

        Files: the saved game in $XDG_DATA_HOME/plumtide, the log in $XDG_STATE_HOME/plumtide,
        the art cache in $XDG_CACHE_HOME/plumtide. The window remembers its size and place.
        """;

    /// <summary>
    /// Options may come in any order, and a repeated one overwrites the earlier: "--level 3 --level
    /// 5" gives level 5. An empty list gives the defaults with no error.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the argument after the option and moves the loop's own index past it, so it is
            // not read again as an option. Call it at most once per option. Null means the line
            // ended or another option follows: in "--data-dir --bench" the folder is missing, not
            // named "--bench".
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    // Does not stop the walk, so a bad option after it still turns the result into
                    // an error.
                    o = o with { Help = true };
                    break;
                case "--version" or "-V":
                    o = o with { Version = true };
                    break;
                case "--log-level":
                    if (GameLog.ParseLevel(Value()) is not { } logLevel) return Fail("--log-level takes debug, info, warning or error.");
                    o = o with { LogLevel = logLevel };
                    break;
                case "--bench":
                    o = o with { Bench = true };
                    break;
                case "--lang":
                    var lang = Value()?.ToLowerInvariant();
                    // A missing value is null, which matches neither name and so fails here too.
                    // "EN" passes, since it was lowered first, and is stored as "en".
                    if (lang is not ("en" or "ru")) return Fail("--lang takes en or ru.");
                    o = o with { Language = lang };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) return Fail("--data-dir takes a folder.");
                    o = o with { DataDirectory = dir };
                    break;
                case "--level":
                    if (!TryPositive(Value(), out var level)) return Fail("--level takes a level number (1 or more).");
                    o = o with { Level = level };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return Fail("--scene takes the name of a scene.");
                    o = o with { Scene = scene };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path)) return Fail("--screenshot takes the path of the PNG to write.");
                    o = o with { ScreenshotPath = path };
                    break;
                case "--script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script)) return Fail("--script takes the path of a script file.");
                    o = o with { ScriptPath = script };
                    break;
                case "--seed":
                    // Zero and negative seeds are accepted. "-7" gets through Value because only a
                    // double dash marks an option there.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) return Fail("--seed takes a whole number.");
                    o = o with { Seed = seed };
                    break;
                case "--window":
                    if (!TryWindowSize(Value(), out var size)) return Fail($"--window takes a size such as 1280x720 (at least {MinWindowWidth}x{MinWindowHeight}).");
                    o = o with { WindowSize = size };
                    break;
                case "--full-screen":
                    o = o with { FullScreen = true };
                    break;
                case "--frames":
                    if (!TryPositive(Value(), out var frames)) return Fail("--frames takes a number of frames (1 or more).");
                    o = o with { Frames = frames };
                    break;
                default:
                    // Names are matched whole and by case, so "--level=5", "--Bench" and a bare
                    // word all end here.
                    return Fail($"Unknown option '{arg}'.");
            }
        }
        // These wait until the loop is over because either option of a pair may come first.
        if (o.Bench && o.ScreenshotPath != null) return Fail("--bench and --screenshot cannot be combined.");
        if (o.Bench && o.ScriptPath != null) return Fail("--bench and --script cannot be combined.");
        if (o.Level != null && o.Scene != null) return Fail("--level and --scene cannot be combined.");
        return o;

        // Starts from a fresh record instead of copying o, which is what drops the settings read
        // so far.
        static DesktopOptions Fail(string message) => new() { Error = message };
    }

    /// <summary>
    /// The same limits as WindowPlacement's MinWidth, MinHeight and MaxSide, declared separately;
    /// change both together, or a size accepted in one place is refused in the other.
    /// </summary>
    public const int MinWindowWidth = 180, MinWindowHeight = 320, MaxWindowSide = 16384;

    private static bool TryWindowSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        // A null text becomes an empty array and fails the count. "1280x720" splits into 1280 and
        // 720; "1280x720x2" has three parts and "1280x" an empty second one, so both are refused.
        var parts = text?.Split('x', 'X') ?? [];
        if (parts.Length != 2 || !TryPositive(parts[0], out var w) || !TryPositive(parts[1], out var h)) return false;
        if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// NumberStyles.None allows digits only: "+5", "-5" and " 5" fail, as does a number too large
    /// for an int. "0" parses but fails the range test, so value means something only when the
    /// result is true.
    /// </summary>
    private static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;
}
