using Brackenfold.Engine.Storage;

namespace Brackenfold.Engine.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    private FilePreferences Open() => FilePreferences.Open(_folder.Path, _log.Add);

    private string SavePath => _folder.File(FilePreferences.FileName);

    [Fact]
    public void Values_of_all_three_kinds_survive_a_restart()
    {
        string[] texts = ["", "plain", "line\nbreak \"quoted\" \\ back", "Уровень ❤️ 💥", "{\"Value\":[\"background_0\"]}"];
        float[] floats = [0f, -0f, 0.1f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity];
        using (var store = Open())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetInt("level_stars_7", 3);
            for (var i = 0; i < texts.Length; i++) store.SetString("text " + i + " ключ", texts[i]);
            for (var i = 0; i < floats.Length; i++) store.SetFloat("float_" + i, floats[i]);
            store.SetString("changes_kind", "was text");
            store.SetInt("changes_kind", 12);
            store.SetInt("deleted", 1);
            store.Save();
            store.DeleteKey("deleted");
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(3, reopened.GetInt("level_stars_7"));
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reopened.GetString("text " + i + " ключ", "absent"));
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("float_" + i, 42f)));
        Assert.Equal(12, reopened.GetInt("changes_kind"));
        Assert.Equal("", reopened.GetString("changes_kind"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.Empty(_log);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut in half", bytes => bytes[..(bytes.Length / 2)] },
        { "cut after the header", bytes => bytes[..30] },
        { "empty", _ => [] },
        { "garbage", _ => Enumerable.Range(0, 500).Select(i => (byte)(i * 37 % 256)).ToArray() },
        { "one digit changed", bytes => Flip(bytes, (byte)'7', (byte)'8') },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_save_falls_back_to_the_backup_and_says_so(string damage, Func<byte[], byte[]> spoil)
    {
        using (var store = Open())
        {
            store.SetInt("next_level", 7);
            store.Save();
            store.SetInt("next_level", 8);   // the save this damage destroys
            store.Save();
        }
        var original = File.ReadAllBytes(SavePath);
        File.WriteAllBytes(SavePath, spoil(original));

        using (var store = Open())
        {
            Assert.Equal(7, store.GetInt("next_level"));
            Assert.Contains(_log, m => m.Contains("damaged"));
            Assert.Contains(_log, m => m.Contains("backup"));
            store.SetInt("coins_after_recovery", 5);
            store.Save();
        }
        Assert.True(File.Exists(SavePath + ".damaged"), damage + ": the damaged file is kept aside");

        _log.Clear();
        using var third = Open();
        Assert.Equal(7, third.GetInt("next_level"));
        Assert.Equal(5, third.GetInt("coins_after_recovery"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Garbage_without_a_backup_starts_empty_and_saves_again()
    {
        File.WriteAllText(SavePath, "PLUMTIDE-PREFERENCES 1\nnot a checksum\n{\"int\":{\"next_level\":4}");
        using (var store = Open())
        {
            Assert.Empty(store.Keys);
            Assert.Contains(_log, m => m.Contains("empty save"));
            store.SetInt("next_level", 1);
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("next_level"));
    }

    [Fact]
    public void Second_copy_of_the_game_reads_but_never_writes()
    {
        using var first = Open();
        first.SetInt("next_level", 3);
        first.Save();

        var secondLog = new List<string>();
        using (var second = FilePreferences.Open(_folder.Path, secondLog.Add))
        {
            Assert.False(second.IsWritable);
            Assert.Equal(3, second.GetInt("next_level"));
            second.SetInt("next_level", 99);
            second.Save();
            Assert.Equal(99, second.GetInt("next_level")); // it plays on from memory
        }
        Assert.Contains(secondLog, m => m.Contains("another copy"));

        first.SetInt("coins", 10);
        first.Save();
        first.Dispose();
        using var later = Open();
        Assert.True(later.IsWritable);
        Assert.Equal(3, later.GetInt("next_level"));
        Assert.Equal(10, later.GetInt("coins"));
    }

    [Fact]
    public void Unusable_folder_keeps_the_game_in_memory()
    {
        File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");
        using var store = FilePreferences.Open(_folder.File("blocker"), _log.Add);
        store.SetInt("next_level", 2);
        store.Save();
        Assert.False(store.IsWritable);
        Assert.Equal(2, store.GetInt("next_level"));
        Assert.NotEmpty(_log);
    }

    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/plumtide")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/plumtide")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/plumtide")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/plumtide")]
    public void Default_folder_follows_the_xdg_data_home(string? dataHome, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = FilePreferences.DefaultDirectory(name => name switch
        {
            "XDG_DATA_HOME" => dataHome,
            "HOME" => home,
            _ => null,
        });
        Assert.Equal(expected, folder);
    }

    private static byte[] Flip(byte[] bytes, byte from, byte to)
    {
        var copy = (byte[])bytes.Clone();
        var at = Array.LastIndexOf(copy, from);
        Assert.True(at > 0, "the fixture needs the digit in the payload");
        copy[at] = to;
        return copy;
    }
}
