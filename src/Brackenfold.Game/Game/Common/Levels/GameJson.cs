using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// The one JSON format of level files and the game configuration. Reading is strict on purpose:
/// an unknown member, a duplicated member or a misspelt enumeration name fails the whole file,
/// because a half-understood level would play differently from the one its designer made.
/// </summary>
public static class GameJson
{
    // Internal for the check that the compiled readers read as reflection would.
    internal static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            AllowOutOfOrderMetadataProperties = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = false,
            RespectNullableAnnotations = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 32,
            TypeInfoResolver = LevelsJson.Resolver,
        };
        options.Converters.Add(new EnumMapConverterFactory());
        options.Converters.Add(new EnumNameConverterFactory());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Decodes text into a record; never throws. On failure the record is null and the reason says why.</summary>
    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? record, out string error) where T : class
    {
        record = null;
        if (text == null)
        {
            error = "The resource is missing";
            return false;
        }
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Compact);
            if (record == null)
            {
                error = "The file holds null instead of an object";
                return false;
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException
                                      or ArgumentException or FormatException or OverflowException)
        {
            record = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Decodes one value of <paramref name="type"/> from its JSON text; never throws.</summary>
    public static bool TryReadValue(string json, Type type, out object? value, out string error)
    {
        try
        {
            value = JsonSerializer.Deserialize(json, type, Compact);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException
                                      or ArgumentException or FormatException or OverflowException)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    public static string Write<T>(T record, bool indented = true) =>
        JsonSerializer.Serialize(record, indented ? Indented : Compact);
}
