/*
 * Compares two ways of reading the game's JSON: the options the game uses, and a copy of them
 * whose types are described by reflection. Outcome turns a read into a string, either the record
 * written out again or the kind of refusal, and SameAsReflection demands the same string from
 * both. The tests feed it the shipped levels and settings, small hand-written texts and
 * deliberately damaged levels. What counts is that both sides agree, not whether a text is
 * accepted.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Levels;

/// <summary>
/// The records' readers compiled with the game read and write every shipped file, and every
/// damaged variant, exactly as the reflection-built readers with the same options do.
/// </summary>
public class CompiledJsonTests
{
    private static string Content(string name) => File.ReadAllText(Path.Combine(LevelFixtures.ContentFolder, name));

    // The same rules, with the types described by reflection at run time.
    private static JsonSerializerOptions ByReflection(JsonSerializerOptions options) =>
        new(options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>
    /// The reading options and the writing options are separate so that both sides of a comparison
    /// can share one writer; a difference then comes from the reading.
    /// </summary>
    private static string Outcome<T>(string text, JsonSerializerOptions options, JsonSerializerOptions writer)
    {
        try
        {
            // Asks the options for the type's description, so their own resolver, compiled or
            // reflection, decides how the text is read.
            var record = JsonSerializer.Deserialize(text, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)))!;
            return "read: " + JsonSerializer.Serialize(record, (JsonTypeInfo<T>)writer.GetTypeInfo(typeof(T)));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            // Keeps only the exception's type, so both readers must refuse in the same way but
            // need not word it alike. Exceptions outside the filter escape and fail the test.
            return "refused: " + e.GetType().Name;
        }
    }

    private static void SameAsReflection<T>(string text, JsonSerializerOptions options)
    {
        var reflection = ByReflection(options);
        // The expected side comes first: reflection reads and writes it. On the other side only
        // the reader changes.
        Assert.Equal(Outcome<T>(text, reflection, reflection), Outcome<T>(text, options, reflection));
    }

    [Fact]
    public void EveryShippedLevelReadsAsByReflection()
    {
        var files = Directory.GetFiles(Path.Combine(LevelFixtures.ContentFolder, "levels"), "*.json");
        // Guards against a missing or half-copied folder, over which the loop would pass with
        // little or nothing compared.
        Assert.Equal(ShippedContentTests.ShippedLevels, files.Length);
        // Makes sure the compiled context is really part of these options; without it the loop
        // would not be testing the compiled level reader.
        Assert.Contains(GameJson.Compact.TypeInfoResolverChain, r => r is LevelsJson);
        foreach (var file in files) SameAsReflection<Level>(File.ReadAllText(file), GameJson.Compact);
    }

    [Fact]
    public void TheShippedSettingsReadAsByReflection()
    {
        SameAsReflection<GameConfiguration>(Content("game_configuration.json"), GameJson.Compact);
        SameAsReflection<AppSettings>(Content("app_settings.json"), GameRecordsJson.Plain);
        SameAsReflection<StoreSettings>(Content("store_settings.json"), StoreSettings.Options);
        SameAsReflection<AdSettings>(Content("ad_settings.json"), AdSettings.Options);
        // Members left out keep their defaults, as the reflection readers keep them.
        SameAsReflection<AdSettings>("{}", AdSettings.Options);
        // Short texts that set only some members, so the members left out are compared as well.
        SameAsReflection<AppSettings>("{\"storeUrl\":\"https://example.org\"}", GameRecordsJson.Plain);
        SameAsReflection<RemoteGameSettings>("{\"id\":\"7\",\"game_settings\":{\"levels_version\":\"2\"}}", GameRecordsJson.Plain);
        SameAsReflection<RemoteAdsSettings>("{\"adlibrary_settings\":{\"show_ad_each_level\":3}}", GameRecordsJson.Plain);
        SameAsReflection<List<string>>("[\"a\",\"b\"]", GameRecordsJson.Plain);
    }

    // Each damage a designer's editor or a bad download can do to a level file.
    [Theory]
    [InlineData("\"width\": 7", "\"width\": 7, \"surprise\": 1")]
    [InlineData("\"width\": 7", "\"width\": 7, \"width\": 8")]
    [InlineData("\"width\": 7", "\"width\": null")]
    [InlineData("\"width\": 7", "\"width\": \"seven\"")]
    [InlineData("\"tiles\": [", "\"tiles\": null, \"old\": [")]
    [InlineData("\"limitType\": \"Moves\"", "\"limitType\": \"moves\"")]
    [InlineData("\"limitType\": \"Moves\"", "\"limitType\": 1")]
    [InlineData("Brackenfold.Game.Common.BlockTile", "Brackenfold.Game.Common.Nothing")]
    [InlineData("{ \"$type\": \"Brackenfold.Game.Common.BlockTile\", \"type\": \"RandomBlock\" }", "{ \"type\": \"RandomBlock\", \"$type\": \"Brackenfold.Game.Common.BlockTile\" }")]
    [InlineData("{ \"$type\": \"Brackenfold.Game.Common.BlockTile\", \"type\": \"RandomBlock\" }", "{ \"type\": \"RandomBlock\" }")]
    [InlineData("\"goals\": [", "\"goals\": [ { \"$type\": \"Brackenfold.Game.Common.ReachScoreGoal\", \"score\": 5 }, ")]
    [InlineData("\"availableBoosters\": {", "\"availableBoosters\": {\"NoSuchBooster\": true, ")]
    public void DamagedLevelsFareAsByReflection(string part, string damaged)
    {
        var text = Content(Path.Combine("levels", "1.json"));
        // Replace returns the text unchanged when the part is not found, and the case would then
        // pass on an undamaged level. This stops that if level 1 is ever reformatted.
        Assert.Contains(part, text);
        // Replace changes every occurrence, so a tile damage hits each tile written that way, not
        // just the first.
        SameAsReflection<Level>(text.Replace(part, damaged), GameJson.Compact);
    }
}
