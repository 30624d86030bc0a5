/*
 * Reads and writes dictionaries keyed by an enumeration as JSON. The factory claims such
 * dictionary types and builds a converter for the key and value types at hand. Reading branches on
 * the first token, an object or a list of pairs, and both branches meet in the same value reading
 * and the same duplicate check. Writing produces only the object form, so a map read from a pair
 * list changes form when it is written again. Malformed input ends in a JsonException, not in a
 * partly filled map.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Maps keyed by an enumeration are written as a JSON object with the names as members. Older
/// files wrote them as a list of {"$k": key, "$v": value} pairs, and those still read.
/// </summary>
internal sealed class EnumMapConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// The order of the tests matters: GetGenericTypeDefinition throws on a type that is not
    /// generic. The match is exact, so an IDictionary or a class derived from Dictionary is not
    /// taken.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType
        && typeToConvert.GetGenericTypeDefinition() == typeof(Dictionary<,>)
        && typeToConvert.GetGenericArguments()[0].IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var args = typeToConvert.GetGenericArguments();
        // The files' own maps are named, so a build compiled ahead of time has their converters.
        if (args[0] == typeof(BoosterType) && args[1] == typeof(int)) return new EnumMapConverter<BoosterType, int>();
        if (args[0] == typeof(BoosterType) && args[1] == typeof(bool)) return new EnumMapConverter<BoosterType, bool>();
        return (JsonConverter)Activator.CreateInstance(typeof(EnumMapConverter<,>).MakeGenericType(args[0], args[1]))!;
    }
}

internal sealed class EnumMapConverter<TKey, TValue> : JsonConverter<Dictionary<TKey, TValue>>
    where TKey : struct, Enum
{
    public override Dictionary<TKey, TValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var valueConverter = (JsonConverter<TValue>)options.GetConverter(typeof(TValue));
        var map = EnumKeys<TKey>.Map<TValue>();
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // A numeric name counts as the number here, so "2" and "Dynamite" both give
                // BoosterType.Dynamite.
                var key = EnumNames.ParseKey<TKey>(reader.GetString()!);
                reader.Read();
                Add(map, key, ReadValue(ref reader, valueConverter, options));
            }
            return map;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("Expected an object or a list of $k/$v pairs for a map keyed by " + typeof(TKey).FullName);

        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException("Expected a {\"$k\", \"$v\"} pair in a map keyed by " + typeof(TKey).FullName);
            // Nullable, because the key numbered 0 is valid and must differ from a key not yet
            // seen; hasValue does the same for a value of 0.
            TKey? key = null;
            var hasValue = false;
            TValue value = default!;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var member = reader.GetString();
                reader.Read();
                switch (member)
                {
                    case "$k" when key == null:
                        key = ReadKey(ref reader);
                        break;
                    case "$v" when !hasValue:
                        value = ReadValue(ref reader, valueConverter, options);
                        hasValue = true;
                        break;
                    // A repeated $k or $v also lands here, since its guard no longer holds.
                    default:
                        throw new JsonException("Unexpected member " + member + " in a $k/$v pair");
                }
            }
            if (key == null || !hasValue)
                throw new JsonException("A $k/$v pair lacks its key or its value");
            // Added only once the pair has closed, so $k and $v may come in either order.
            Add(map, key.Value, value);
        }
        return map;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<TKey, TValue> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // Sorted by number, so the output does not depend on insertion order: Dynamite (2) added
        // before HorizontalBomb (0) is still written after it.
        foreach (var (key, item) in value.OrderBy(kv => Convert.ToInt32(kv.Key)))
        {
            writer.WritePropertyName(EnumNames.KeyName(key));
            JsonSerializer.Serialize(writer, item, options);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Stricter than a member name: the number 2 is accepted, but the string "2" is looked up as a
    /// name and fails.
    /// </summary>
    private static TKey ReadKey(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => EnumNames.Parse<TKey>(reader.GetString()!),
        JsonTokenType.Number when reader.TryGetInt32(out var n) => EnumNames.FromInt<TKey>(n),
        _ => throw new JsonException("Expected an enum name or number as $k on type " + typeof(TKey).FullName),
    };

    private static TValue ReadValue(ref Utf8JsonReader reader, JsonConverter<TValue> converter, JsonSerializerOptions options)
    {
        // Leaves the reader on the value's last token, so the caller's next Read moves to the
        // following member.
        var value = converter.Read(ref reader, typeof(TValue), options);
        if (value == null) throw new JsonException("A map value is null");
        return value;
    }

    private static void Add(Dictionary<TKey, TValue> map, TKey key, TValue value)
    {
        // Compares parsed keys, not their text, so "Dynamite" and "2" in one object clash.
        if (!map.TryAdd(key, value))
            throw new JsonException("The key " + EnumNames.KeyName(key) + " appears twice in a map");
    }
}
