using System.Text.Json;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Core;

/// <summary>How one property type reaches the preferences store and comes back.</summary>
public interface IProfileValueHandler
{
    void Load(string id, object value);
    void Save(string id, object value);
}

public abstract class AProfileValueHandler<T> : IProfileValueHandler
{
    protected AProfileValueHandler(IPreferences preferences) => Preferences = preferences;

    protected IPreferences Preferences { get; }

    public abstract void Load(string id, ProfileProperty<T> property);
    public abstract void Save(string id, ProfileProperty<T> property);

    void IProfileValueHandler.Load(string id, object value) => Load(id, (ProfileProperty<T>)value);
    void IProfileValueHandler.Save(string id, object value) => Save(id, (ProfileProperty<T>)value);
}

/// <summary>Booleans are ints in the store; only an exact 1 reads as true.</summary>
public sealed class ProfileBoolHandler(IPreferences preferences) : AProfileValueHandler<bool>(preferences)
{
    public override void Load(string id, ProfileProperty<bool> property)
    {
        if (!Preferences.HasKey(id)) return;
        // An entry of another kind falls back to the current value rather than to false.
        property.Value = Preferences.GetInt(id, property.Value ? 1 : 0) == 1;
    }

    public override void Save(string id, ProfileProperty<bool> property) =>
        Preferences.SetInt(id, property.Value ? 1 : 0);
}

public sealed class ProfileIntHandler(IPreferences preferences) : AProfileValueHandler<int>(preferences)
{
    public override void Load(string id, ProfileProperty<int> property)
    {
        if (Preferences.HasKey(id)) property.Value = Preferences.GetInt(id, property.Value);
    }

    public override void Save(string id, ProfileProperty<int> property) => Preferences.SetInt(id, property.Value);
}

public sealed class ProfileFloatHandler(IPreferences preferences) : AProfileValueHandler<float>(preferences)
{
    public override void Load(string id, ProfileProperty<float> property)
    {
        if (Preferences.HasKey(id)) property.Value = Preferences.GetFloat(id, property.Value);
    }

    public override void Save(string id, ProfileProperty<float> property) => Preferences.SetFloat(id, property.Value);
}

public sealed class ProfileStringHandler(IPreferences preferences) : AProfileValueHandler<string>(preferences)
{
    public override void Load(string id, ProfileProperty<string> property)
    {
        if (Preferences.HasKey(id)) property.Value = Preferences.GetString(id, property.Value);
    }

    public override void Save(string id, ProfileProperty<string> property) => Preferences.SetString(id, property.Value);
}

/// <summary>Date-times are kept as the decimal text of their binary form; damaged text reads as "now".</summary>
public sealed class ProfileDateTimeHandler(IPreferences preferences, Func<DateTime> localNow)
    : AProfileValueHandler<DateTime>(preferences)
{
    public override void Load(string id, ProfileProperty<DateTime> property)
    {
        if (Preferences.HasKey(id)) property.Value = Preferences.GetString(id).ToDateTime(localNow());
    }

    public override void Save(string id, ProfileProperty<DateTime> property)
    {
        // Every save writes every property: an unchanged date is left alone without making its text.
        Span<char> text = stackalloc char[24];
        if (property.Value.TryFormatBinary(text, out var length)
            && Preferences.HasKey(id) && Preferences.GetString(id).AsSpan().SequenceEqual(text[..length]))
            return;
        Preferences.SetString(id, property.Value.ToBinaryString());
    }
}

/// <summary>
/// Composite values are stored as the JSON text {"Value":X}. A text that cannot be read keeps the
/// property's current value and is reported, so a damaged entry never blocks loading.
/// </summary>
public sealed class ProfileValueHandler<T>(IPreferences preferences, Action<string>? log = null)
    : AProfileValueHandler<T>(preferences)
{
    public override void Load(string id, ProfileProperty<T> property)
    {
        if (!Preferences.HasKey(id)) return;
        var text = Preferences.GetString(id);
        try
        {
            property.DeserializeFromJson(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // The text is gone at the next save; the log keeps it for anyone who wants it back.
            var shown = text.Length > 300 ? text[..300] + "..." : text;
            log?.Invoke($"Profile: the stored value of \"{id}\" could not be read ({e.Message}); keeping its default. It was: {shown}");
        }
    }

    // Every save writes every property, and these rarely change: the value is written into a kept
    // buffer and compared with what is stored, so an unchanged one costs no new text. A record made
    // only of numbers and strings is compared as a value first, which skips even the writing (the
    // serializer allocates for a nested member).
    private readonly System.Buffers.ArrayBufferWriter<byte> _bytes = new();
    private readonly bool _byValue = ComparesByValue(typeof(T), 0);
    private readonly Dictionary<string, (T Value, string Text)> _lastWritten = new(StringComparer.Ordinal);
    private char[] _chars = [];
    private Utf8JsonWriter? _writer;

    public override void Save(string id, ProfileProperty<T> property)
    {
        var value = property.Value;
        var stored = Preferences.HasKey(id) ? Preferences.GetString(id) : null;
        if (_byValue && stored != null && _lastWritten.TryGetValue(id, out var last)
            && ReferenceEquals(stored, last.Text) && EqualityComparer<T>.Default.Equals(value, last.Value))
            return;
        _bytes.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(_bytes);
        writer.Reset(_bytes);
        ProfilePropertyExtensions.WriteStoredForm(writer, value);
        writer.Flush();
        var written = _bytes.WrittenSpan;
        if (stored == null || !IsStored(stored, written))
        {
            stored = System.Text.Encoding.UTF8.GetString(written);
            Preferences.SetString(id, stored);
        }
        if (_byValue) _lastWritten[id] = (value, stored);
    }

    private bool IsStored(string stored, ReadOnlySpan<byte> utf8)
    {
        if (_chars.Length < utf8.Length) _chars = new char[Math.Max(utf8.Length, 2 * _chars.Length)];
        var status = System.Text.Unicode.Utf8.ToUtf16(utf8, _chars, out _, out var length);
        return status == System.Buffers.OperationStatus.Done && stored.AsSpan().SequenceEqual(_chars.AsSpan(0, length));
    }

    // Equal values of such a type always write the same text: a value type whose fields are
    // numbers, strings, enums or again such value types (no list or array to change in place).
    private static bool ComparesByValue(Type type, int depth)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime)) return true;
        if (!type.IsValueType || depth > 4 || Nullable.GetUnderlyingType(type) != null) return false;
        foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (!ComparesByValue(field.FieldType, depth + 1)) return false;
        return true;
    }
}
