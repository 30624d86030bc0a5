using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfold.Backend.Raylib.Window;

/// <summary>
/// Where the window was and how big, and whether it was full screen, kept between runs in a
/// small file beside the log. A damaged or foreign file is ignored (the window opens at its
/// default size); a size or place that no longer fits the screens is mended on the way in.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    public static WindowPlacement? Load(string path, Action<string>? log = null)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var placement = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.WindowPlacement);
            if (placement == null || placement.Width < MinWidth || placement.Height < MinHeight || placement.Width > MaxSide || placement.Height > MaxSide)
            {
                log?.Invoke($"The saved window place in {path} is not usable; the window opens at its default size.");
                return null;
            }
            return placement;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log?.Invoke($"The saved window place in {path} cannot be read ({e.Message}); the window opens at its default size.");
            return null;
        }
    }

    public void Save(string path, Action<string>? log = null)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Cannot remember the window's place in {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The place moved onto the screens given (x, y, width, height each): the window keeps its
    /// size where it fits, and a window whose title bar would be off every screen is centred on the first.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> screens)
    {
        if (screens.Count == 0) return this;
        foreach (var s in screens)
            if (X >= s.X - Width / 2 && X < s.X + s.Width - 40 && Y >= s.Y && Y < s.Y + s.Height - 40)
                return this with { Width = Math.Min(Width, s.Width), Height = Math.Min(Height, s.Height) };
        var first = screens[0];
        var w = Math.Min(Width, first.Width);
        var h = Math.Min(Height, first.Height);
        return this with { X = first.X + (first.Width - w) / 2, Y = first.Y + (first.Height - h) / 2, Width = w, Height = h };
    }
}

[JsonSerializable(typeof(WindowPlacement))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
