using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// The level and configuration records' JSON, made when the game is compiled (see
/// <see cref="Core.GameRecordsJson"/>); <see cref="GameJson"/> reads them with its strict rules.
/// </summary>
[JsonSerializable(typeof(Level))]
[JsonSerializable(typeof(GameConfiguration))]
public sealed partial class LevelsJson : JsonSerializerContext
{
    /// <summary>What <see cref="GameJson"/>'s options resolve types with.</summary>
    public static IJsonTypeInfoResolver Resolver => Made.Resolver;

    // Made on first use, after the generated half of this class has its statics ready.
    private static class Made
    {
        public static readonly IJsonTypeInfoResolver Resolver = Core.GameRecordsJson.WithReflection(Default);
    }
}
