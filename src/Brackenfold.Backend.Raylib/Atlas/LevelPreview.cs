using System.Text.Json;
using SkiaSharp;

namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>
/// Draws a level file's starting board with the game's art, the way a player first sees it
/// (random cubes drawn from the level's colours with a fixed seed), so level designers can
/// judge a layout without starting the game. Reads the level JSON loosely: only the board.
/// </summary>
public static class LevelPreview
{
    public const int Cell = 96;

    /// <summary>Writes the picture; returns false with a reason when the file is not a readable level.</summary>
    public static bool TryWrite(AtlasImage atlas, string levelJson, string pngPath, out string? error)
    {
        error = null;
        int width, height;
        List<(string Piece, string? Blocker)> tiles;
        string[] colours;
        try
        {
            using var doc = JsonDocument.Parse(levelJson);
            var root = doc.RootElement;
            width = root.GetProperty("width").GetInt32();
            height = root.GetProperty("height").GetInt32();
            tiles = root.GetProperty("tiles").EnumerateArray()
                .Select(t => (Name(t, "type") ?? "Null", Name(t, "blockerType")))
                .ToList();
            colours = root.TryGetProperty("availableColors", out var c) && c.ValueKind == JsonValueKind.Array
                ? c.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? $"ColorBlock{e.GetInt32() + 1}" : e.GetString() ?? "").ToArray()
                : ["ColorBlock1"];
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = ex.Message;
            return false;
        }
        if (width is < 1 or > 20 || height is < 1 or > 20 || tiles.Count != width * height)
        {
            error = $"a {width}×{height} board needs {width * height} tiles, the file has {tiles.Count}";
            return false;
        }

        var margin = Cell / 2;
        using var surface = SKSurface.Create(new SKImageInfo(width * Cell + 2 * margin, height * Cell + 2 * margin, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using var painter = new AtlasPainter(atlas);
        void Draw(string name, SKRect dst) => painter.Draw(canvas, name, dst);
        SKRect At(int x, int y, int span = 1) => SKRect.Create(margin + x * Cell, margin + y * Cell, span * Cell, span * Cell);

        Draw("Game/SceneBackground", SKRect.Create(0, 0, surface.Canvas.DeviceClipBounds.Width, surface.Canvas.DeviceClipBounds.Height));
        var coveredByBox = new HashSet<int>();
        for (var i = 0; i < tiles.Count; i++)
            if (tiles[i].Piece != "Empty")
                Draw((i % width + i / width) % 2 == 0 ? "Game/BackgroundLight" : "Game/BackgroundDark", At(i % width, i / width));
        for (var i = 0; i < tiles.Count; i++)
        {
            var (piece, blocker) = tiles[i];
            int x = i % width, y = i / width;
            switch (piece)
            {
                case "Empty" or "Null":
                    break;
                case "RandomBlock":
                    // A fixed scatter, so the same file always gives the same picture.
                    var colour = colours.Length == 0 ? "ColorBlock1" : colours[(int)(Scatter((uint)i) % (uint)colours.Length)];
                    Draw("Game/Block" + colour.Replace("ColorBlock", "", StringComparison.Ordinal), At(x, y));
                    break;
                case "BigBox9":
                    if (coveredByBox.Contains(i)) break;
                    foreach (var k in new[] { i, i + 1, i + width, i + width + 1 }) coveredByBox.Add(k);
                    Draw("Game/BigBox9_Life9", At(x, y, 2));
                    break;
                case "Box3":
                    Draw("Game/Box3_Life3", At(x, y));
                    break;
                case "Box2Gravity":
                    Draw("Game/Box2Gravity_Life2", At(x, y));
                    break;
                default:
                    Draw("Game/" + piece, At(x, y));
                    break;
            }
            if (blocker is "Ice" or "Bubble") Draw("Game/" + blocker, At(x, y));
        }
        AtlasPreview.Save(surface, pngPath);
        return true;
    }

    // An integer hash with good mixing: neighbouring cells get unrelated colours, with no stripes.
    private static uint Scatter(uint h)
    {
        h ^= h >> 16;
        h *= 0x7feb352d;
        h ^= h >> 15;
        h *= 0x846ca68b;
        h ^= h >> 16;
        return h;
    }

    // Enumerations are written as names; a plain number is allowed too and is left to the caller.
    private static string? Name(JsonElement tile, string property) =>
        tile.TryGetProperty(property, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;
}
