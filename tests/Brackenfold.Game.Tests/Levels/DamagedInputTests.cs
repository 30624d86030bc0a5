/*
 * Feeds damaged text to the level and configuration readers and checks that they give up in an
 * orderly way. The text comes from a fixed list of broken JSON, from prefixes of a real level file
 * and from a valid level with a few characters overwritten. ReadLevel and ReadBoth do the
 * asserting, so a test that only calls them still checks the result and the log. The readers fail
 * differently: a refused level is null with one logged error, while a refused configuration is
 * still a usable record.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Levels;

/// <summary>
/// Whatever the bytes of a level or configuration file, the readers log one line and return
/// null or a record; they never throw into the game.
/// </summary>
public class DamagedInputTests
{
    public static TheoryData<string> Garbage => new()
    {
        "",
        "   ",
        "null",
        "[]",
        "42",
        "\"Levels\"",
        "{",
        "}",
        "{\"id\":}",
        "not json at all",
        "\u0000\u0001\u0002",
        "{\"id\": 1e40}",
        "{\"id\": 99999999999}",
        "{\"id\": 1.5}",
        "{\"id\": \"7\"}",
        "{\"width\": true}",
        "{\"tiles\": {}}",
        "{\"tiles\": [1, 2, 3]}",
        "{\"tiles\": [null]}",
        "{\"tiles\": [{\"$type\": 5}]}",
        "{\"tiles\": [{\"$type\": null}]}",
        "{\"goals\": 5}",
        "{\"goals\": [{}]}",
        "{\"goals\": [{\"$type\": \"System.IO.File\"}]}",
        "{\"availableBoosters\": [1, 2]}",
        "{\"availableBoosters\": [{\"$k\": \"Dynamite\"}]}",
        "{\"availableBoosters\": [{\"$k\": \"Dynamite\", \"$v\": true, \"$x\": 1}]}",
        "{\"availableBoosters\": [{\"$k\": [], \"$v\": true}]}",
        "{\"availableBoosters\": {\"Dynamite\": \"yes\"}}",
        "{\"availableBoosters\": {\"Dynamite\": null}}",
        "{\"availableBoosters\": {\"Dynamite\": true, \"Dynamite\": false}}",
        "{\"availableColors\": [\"ColorBlock9\"]}",
        "{\"availableColors\": [{}]}",
        "{\"limitType\": null}",
        "{\"limitType\": 99999999999}",
        "{\"limitType\": -1}",
        "{\"width\": 2147483647, \"height\": 2147483647}",
        "{\"id\": 1, \"id\": 2}",
        "{\"boosterNeededMatches\": {\"Dynamite\": -1}}",
        "{\"iapItems\": [null]}",
        "{\"tileScoreOverrides\": [{\"$type\": \"Brackenfold.Game.Common.BlockScore\", \"type\": \"Nope\"}]}",
        new string('[', 10_000),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void GarbageNeverThrows(string text)
    {
        ReadBoth(text);
        // The second pass puts the damage behind a good first member, so the reader is already
        // inside an object when it meets it. For example {"width": true} becomes {"id": 7,
        // "width": true}.
        ReadBoth("{\"id\": 7, " + text.TrimStart('{'));
    }

    [Fact]
    public void EveryTruncationOfARealLevelNeverThrows()
    {
        var text = File.ReadAllText(Path.Combine(LevelFixtures.ContentFolder, "levels", "20.json"));
        // Cuts fall at 0, 7, 14 and so on, and stop short of the full length, so the whole file is
        // never among them and null is the only right answer.
        for (var length = 0; length < text.Length; length += 7)
            Assert.Null(ReadLevel(text[..length]));
    }

    [Fact]
    public void ScrambledBytesNeverThrow()
    {
        var text = LevelFixtures.ValidLevel().ToJsonString();
        // The fixed seed makes each run damage the same places, so a failure can be repeated.
        var random = new Random(20261223);
        const string noise = "{}[]\",:0-9eE\\ntruefalsnul$";
        for (var round = 0; round < 2000; round++)
        {
            // A fresh copy each round keeps damage from piling up over the 2000 rounds.
            var chars = text.ToCharArray();
            // The upper bound is exclusive, so one to three characters are hit. A hit may leave
            // the text valid, which is why the round does not demand null.
            for (var hits = random.Next(1, 4); hits > 0; hits--)
                chars[random.Next(chars.Length)] = noise[random.Next(noise.Length)];
            ReadLevel(new string(chars));
        }
    }

    private static void ReadBoth(string text)
    {
        ReadLevel(text);
        var log = new RecordingLog();
        var config = new GameConfigurationLoader(LevelFixtures.Source("game_configuration", text), log).Load();
        Assert.True(config.maxLives > 0 && log.Errors.Count <= 1);
    }

    private static Level? ReadLevel(string text)
    {
        var log = new RecordingLog();
        var level = new LevelLoader(7, LevelFixtures.Source("Levels/7", text), log).LevelFromResourceNA();
        // RecordingLog files warnings under Errors too, so a level that loads with a mere warning
        // fails here.
        Assert.True(level != null ? log.Errors.Count == 0 : log.Errors.Count == 1, string.Join(" | ", log.Errors));
        return level;
    }
}
