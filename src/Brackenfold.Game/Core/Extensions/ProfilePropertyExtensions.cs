using System.Text.Json;

namespace Brackenfold.Core.Extensions;

public static class ProfilePropertyExtensions
{
    /// <summary>The stored JSON form of a property: {"Value":X}, nothing else.</summary>
    public static string SerializeToJson<T>(this ProfileProperty<T> property)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer)) WriteStoredForm(writer, property.Value);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes the same stored form as <see cref="SerializeToJson{T}"/>, byte for byte, with the value
    /// as the serializer's root: a wrapper object around it would cost the serializer a frame stack per save.
    /// </summary>
    public static void WriteStoredForm<T>(Utf8JsonWriter writer, T value)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("Value");
        JsonSerializer.Serialize(writer, value, GameRecordsJson.Info<T>(GameRecordsJson.Plain));
        writer.WriteEndObject();
    }

    /// <summary>
    /// Applies a stored JSON text to a live property through <c>Value</c>, so its handler and
    /// listeners apply. Throws <see cref="JsonException"/> when the text is not a stored form
    /// holding a value; a missing or null value would otherwise replace a list with nothing.
    /// </summary>
    public static void DeserializeFromJson<T>(this ProfileProperty<T> property, string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("Value", out var element)
            || element.ValueKind == JsonValueKind.Null)
            throw new JsonException("the text holds no \"Value\"");
        var value = element.Deserialize(GameRecordsJson.Info<T>(GameRecordsJson.Plain));
        if (value is null) throw new JsonException("the stored value is null");
        property.Value = value;
    }
}
