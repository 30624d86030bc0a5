using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Brackenfold.Core.Platform;

namespace Brackenfold.Core;

/// <summary>
/// The JSON readers and writers of the game's own records, made when the game is compiled: the
/// first frames read settings, products and the profile's records (and, through the levels'
/// own context, the configuration and a level), and describing each of those types by reflection
/// at run time cost the start more than reading them. Each file keeps its own reading rules (its
/// options); this only says how the types look. A type missing here is still read by reflection
/// where the runtime allows it (tests, tools).
/// </summary>
[JsonSerializable(typeof(AppSettings))]
[JsonSerializable(typeof(StoreSettings))]
[JsonSerializable(typeof(AdSettings))]
[JsonSerializable(typeof(RemoteGameSettings))]
[JsonSerializable(typeof(RemoteAdsSettings))]
[JsonSerializable(typeof(List<string>))]
public sealed partial class GameRecordsJson : JsonSerializerContext
{
    /// <summary>
    /// What options of the game's files resolve their types with: the records above as compiled,
    /// anything else by reflection when the build allows reflection.
    /// </summary>
    public static IJsonTypeInfoResolver Resolver => Made.Resolver;

    /// <summary>Options with the serializer's defaults whose records resolve through <see cref="Resolver"/>.</summary>
    public static JsonSerializerOptions Plain => Made.Plain;

    /// <summary>The compiled records first, then, where the build allows it, reflection for any other type.</summary>
    public static IJsonTypeInfoResolver WithReflection(IJsonTypeInfoResolver compiled) => JsonSerializer.IsReflectionEnabledByDefault
        ? JsonTypeInfoResolver.Combine(compiled, new DefaultJsonTypeInfoResolver())
        : compiled;

    /// <summary>How <paramref name="options"/> read and write <typeparamref name="T"/>.</summary>
    public static JsonTypeInfo<T> Info<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    /// <summary>
    /// Frozen options for files people edit by hand (comments and trailing commas allowed), whose
    /// types resolve through <paramref name="compiled"/> (then reflection where allowed), or the
    /// game's resolver when none is given.
    /// </summary>
    public static JsonSerializerOptions HandEdited(IJsonTypeInfoResolver? compiled = null) => Freeze(new JsonSerializerOptions
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = compiled == null ? null : WithReflection(compiled),
    });

    /// <summary>Makes options unchangeable and gives them the game's resolver when they name none.</summary>
    public static JsonSerializerOptions Freeze(JsonSerializerOptions options)
    {
        options.TypeInfoResolver ??= Resolver;
        options.MakeReadOnly();
        return options;
    }

    // Made on first use, after the generated half of this class has its own statics ready (the
    // order of static fields across the two halves is not fixed).
    private static class Made
    {
        public static readonly IJsonTypeInfoResolver Resolver = WithReflection(Default);

        public static readonly JsonSerializerOptions Plain = Freeze(new JsonSerializerOptions { TypeInfoResolver = Resolver });
    }
}
