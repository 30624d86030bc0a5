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

    public override void Save(string id, ProfileProperty<DateTime> property) =>
        Preferences.SetString(id, property.Value.ToBinaryString());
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

    public override void Save(string id, ProfileProperty<T> property) =>
        Preferences.SetString(id, property.SerializeToJson());
}
