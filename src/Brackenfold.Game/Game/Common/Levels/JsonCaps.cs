using System.Text;
using System.Text.Json;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Size limits checked on the raw text before it is decoded into objects: a hostile or runaway
/// file (a 10,000×10,000 board, ten thousand goals) is refused after a quick scan instead of
/// after it has filled the memory. The scan stops at the first limit passed.
/// </summary>
public sealed class JsonCaps
{
    public required int MaxBytes { get; init; }
    /// <summary>Top-level numbers that may not pass a value (board sides).</summary>
    public IReadOnlyDictionary<string, int> MaxNumbers { get; init; } = new Dictionary<string, int>();
    /// <summary>Top-level lists that may not hold more entries (tiles, goals, overrides).</summary>
    public IReadOnlyDictionary<string, int> MaxItems { get; init; } = new Dictionary<string, int>();

    public static readonly JsonCaps Level = new()
    {
        MaxBytes = 512 * 1024,
        MaxNumbers = new Dictionary<string, int> { ["width"] = LevelValidator.MaxSide, ["height"] = LevelValidator.MaxSide },
        MaxItems = new Dictionary<string, int>
        {
            ["tiles"] = LevelValidator.MaxSide * LevelValidator.MaxSide,
            ["goals"] = LevelValidator.MaxGoals,
            ["availableColors"] = 64,
        },
    };

    public static readonly JsonCaps Configuration = new()
    {
        MaxBytes = 1024 * 1024,
        MaxItems = new Dictionary<string, int> { ["tileScoreOverrides"] = 256, ["iapItems"] = 256, ["resolutionOverrides"] = 64 },
    };

    /// <summary>The first limit the text passes, as one sentence; null when it keeps to all of them (or is not JSON, which the decoder reports).</summary>
    public string? Check(string text)
    {
        // UTF-8 takes at most three bytes per UTF-16 unit, so most texts are judged without counting.
        if ((long)text.Length * 3 > MaxBytes)
        {
            var bytes = Encoding.UTF8.GetByteCount(text);
            if (bytes > MaxBytes) return $"the file is {bytes} bytes; at most {MaxBytes} are read";
        }
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            string? member = null;
            string? list = null;
            var items = 0;
            while (reader.Read())
            {
                var depth = reader.CurrentDepth;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName when depth == 1:
                        member = reader.GetString();
                        break;
                    case JsonTokenType.Number when depth == 1 && member != null && MaxNumbers.TryGetValue(member, out var most):
                        if (!reader.TryGetInt64(out var n) || n > most) return $"{member} is {Encoding.UTF8.GetString(reader.ValueSpan)}; at most {most}";
                        break;
                    case JsonTokenType.StartArray when depth == 1 && member != null && MaxItems.ContainsKey(member):
                        list = member;
                        items = 0;
                        break;
                    case JsonTokenType.EndArray when depth == 1:
                        list = null;
                        break;
                }
                if (list != null && depth == 2 && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.PropertyName))
                {
                    items++;
                    if (items > MaxItems[list]) return $"{list} has more than {MaxItems[list]} entries";
                }
            }
        }
        catch (JsonException)
        {
            // Broken JSON is the decoder's to report, with its position.
        }
        return null;
    }
}
