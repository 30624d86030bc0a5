using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Enumerations are written by name; reading takes the exact name or a plain integer. Integers are
/// taken as they come (the validator reports numbers the enumeration lacks) so a file written by
/// an older tool with numbers still decodes.
/// </summary>
internal sealed class EnumNameConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    // The files' own kinds are named, so a build compiled ahead of time has their converters
    // without making types at run time; any other enumeration is made the general way.
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        typeToConvert == typeof(BlockType) ? new EnumNameConverter<BlockType>()
        : typeToConvert == typeof(BlockerType) ? new EnumNameConverter<BlockerType>()
        : typeToConvert == typeof(BoosterType) ? new EnumNameConverter<BoosterType>()
        : typeToConvert == typeof(ColorBlockType) ? new EnumNameConverter<ColorBlockType>()
        : typeToConvert == typeof(LimitType) ? new EnumNameConverter<LimitType>()
        : typeToConvert == typeof(CoinIcon) ? new EnumNameConverter<CoinIcon>()
        : (JsonConverter)Activator.CreateInstance(typeof(EnumNameConverter<>).MakeGenericType(typeToConvert))!;
}

internal sealed class EnumNameConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return EnumNames.Parse<T>(reader.GetString()!);
            case JsonTokenType.Number:
                if (!reader.TryGetInt32(out var number))
                    throw new JsonException("Enum value out of range on type " + typeof(T).FullName);
                return EnumNames.FromInt<T>(number);
            default:
                throw new JsonException("Expected an enum name or number on type " + typeof(T).FullName);
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (Enum.IsDefined(value)) writer.WriteStringValue(value.ToString());
        else writer.WriteNumberValue(Convert.ToInt32(value));
    }

    public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        EnumNames.ParseKey<T>(reader.GetString()!);

    public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WritePropertyName(EnumNames.KeyName(value));
}

internal static class EnumNames
{
    /// <summary>Exact, case-sensitive names only: "block3" is a typo, not Block3.</summary>
    public static T Parse<T>(string name) where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) return value;
        throw new JsonException("Cannot find enum name " + name + " on type " + typeof(T).FullName);
    }

    /// <summary>Map keys are names too, but a key written as the number ("3") is accepted like a number value.</summary>
    public static T ParseKey<T>(string name) where T : struct, Enum
    {
        if (name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-')
            && int.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number))
            return FromInt<T>(number);
        return Parse<T>(name);
    }

    public static string KeyName<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static T FromInt<T>(int number) where T : struct, Enum => (T)Enum.ToObject(typeof(T), number);
}
