/*
 * Checks that a preferences store keeps its values in a save file across restarts, and how it
 * behaves when that file is damaged, unreadable, linked, blocked or already in use. The usual path
 * is to open a store on a temporary folder, set values, save, dispose, tamper with the disk, then
 * open again and compare values and log messages. Stores opened through the helper share one log,
 * so it is cleared where a later open must be silent. A store also holds its folder while open, so
 * it has to be disposed before the next one can write there.
 */
using Brackenfold.Engine.Storage;

namespace Brackenfold.Engine.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for every test case, so folder and log start fresh
    /// and no case sees another's save or messages.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    private FilePreferences Open() => FilePreferences.Open(_folder.Path, _log.Add);

    private string SavePath => _folder.File(FilePreferences.FileName);

    [Fact]
    public void Values_of_all_three_kinds_survive_a_restart()
    {
        // The last text looks like JSON itself, so it comes back intact only if quotes and braces
        // are escaped inside the stored string.
        string[] texts = ["", "plain", "line\nbreak \"quoted\" \\ back", "Уровень ❤️ 💥", "{\"Value\":[\"background_0\"]}"];
        float[] floats = [0f, -0f, 0.1f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity];
        using (var store = Open())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetInt("level_stars_7", 3);
            for (var i = 0; i < texts.Length; i++) store.SetString("text " + i + " ключ", texts[i]);
            for (var i = 0; i < floats.Length; i++) store.SetFloat("float_" + i, floats[i]);
            // Setting an int under a key that holds a string must replace the string, not sit
            // beside it: after the restart GetInt gives 12 and GetString falls back to "".
            store.SetString("changes_kind", "was text");
            store.SetInt("changes_kind", 12);
            store.SetInt("deleted", 1);
            store.Save();
            // The key is already on disk from the first save, so the second save has to drop it
            // rather than merely skip writing it.
            store.DeleteKey("deleted");
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(3, reopened.GetInt("level_stars_7"));
        // The "absent" default tells a stored empty string from a missing key, which would
        // otherwise both read as "".
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reopened.GetString("text " + i + " ключ", "absent"));
        // Bits are compared because -0f equals 0f as a number, so a lost sign would go unnoticed.
        // The default 42f is not among the stored values, so a missing key fails too.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("float_" + i, 42f)));
        Assert.Equal(12, reopened.GetInt("changes_kind"));
        Assert.Equal("", reopened.GetString("changes_kind"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each entry turns the bytes of a good save into a bad one. The header line takes 23 bytes, so
    /// the cut at 30 leaves seven characters of the checksum and no body. The oversized case
    /// appends MaxSaveBytes zeros to a save that is not empty, which must exceed the limit.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut in half", bytes => bytes[..(bytes.Length / 2)] },
        { "cut after the header", bytes => bytes[..30] },
        { "empty", _ => [] },
        { "garbage", _ => Enumerable.Range(0, 500).Select(i => (byte)(i * 37 % 256)).ToArray() },
        { "one digit changed", bytes => Flip(bytes, (byte)'7', (byte)'8') },
        { "far larger than any save", bytes => [.. bytes, .. new byte[FilePreferences.MaxSaveBytes]] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_save_falls_back_to_the_backup_and_says_so(string damage, Func<byte[], byte[]> spoil)
    {
        using (var store = Open())
        {
            // Two saves are needed: the second one turns the file holding 7 into the backup and
            // writes 8 as the newest. Reading 7 later therefore proves that the value came from
            // the backup.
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
            // Saving after a recovery must write the recovered values together with the new one,
            // which the third open checks by finding both 7 and 5.
            store.SetInt("coins_after_recovery", 5);
            store.Save();
        }
        Assert.True(File.Exists(SavePath + ".damaged.1"), damage + ": the damaged file is kept aside");

        // Clearing first makes the final check cover the third open alone: once saved again, the
        // store must load without any complaint.
        _log.Clear();
        using var third = Open();
        Assert.Equal(7, third.GetInt("next_level"));
        Assert.Equal(5, third.GetInt("coins_after_recovery"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Garbage_without_a_backup_starts_empty_and_saves_again()
    {
        // The header is right, but the second line is no checksum and the JSON lacks its last
        // brace. The readable 4 must not be salvaged, so the store has no keys at all.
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

        // A separate list keeps the second store's messages apart, so the "another copy" message
        // is known to come from it.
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
        // Disposing gives up the folder, without which the next open would not be writable. The
        // using declaration disposes the store again at the end of the test, so a second Dispose
        // must be harmless.
        first.Dispose();
        using var later = Open();
        Assert.True(later.IsWritable);
        // Finding 3 and not 99 shows that the second store's Save left the disk alone.
        Assert.Equal(3, later.GetInt("next_level"));
        Assert.Equal(10, later.GetInt("coins"));
    }

    [Fact]
    public void Unusable_folder_keeps_the_game_in_memory()
    {
        // A plain file holds the path, so no folder can be made or opened there. Open must still
        // return a working store instead of throwing.
        File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");
        using var store = FilePreferences.Open(_folder.File("blocker"), _log.Add);
        store.SetInt("next_level", 2);
        store.Save();
        Assert.False(store.IsWritable);
        Assert.Equal(2, store.GetInt("next_level"));
        Assert.NotEmpty(_log);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_never_replaced_and_the_game_plays_from_memory()
    {
        using (var store = Open())
        {
            store.SetInt("next_level", 7);
            store.Save();
            store.SetInt("next_level", 8);
            store.Save();
        }
        // At this point the newest file holds 8 and the backup 7. Both are kept as bytes to prove
        // later that neither was touched.
        var newest = File.ReadAllBytes(SavePath);
        var older = File.ReadAllBytes(SavePath + ".bak");

        // As if the file's permissions or the disk refused the read of the newest save.
        using (var store = FilePreferences.Open(_folder.Path, _log.Add, (path, cap) =>
                   path == SavePath ? throw new UnauthorizedAccessException("permission denied") : File.ReadAllBytes(path)))
        {
            // The replaced reader throws for the newest save alone, so the value comes from the
            // backup. Writing from here would overwrite an intact 8 with data based on the older
            // 7, which is why the store stays read-only.
            Assert.Equal(7, store.GetInt("next_level"));
            Assert.False(store.IsWritable);
            Assert.Contains("could not be read", store.NotWritingBecause);
            store.SetInt("next_level", 9);
            store.Save();
            store.Save();
            Assert.Equal(9, store.GetInt("next_level"));
        }
        Assert.Equal(newest, File.ReadAllBytes(SavePath));
        Assert.Equal(older, File.ReadAllBytes(SavePath + ".bak"));
        // Save ran twice, yet the reason may be logged just once.
        Assert.Single(_log, m => m.Contains("not saving this run"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged*"));

        // With the normal reader back, the untouched newest save loads and 8 returns; the 9 lived
        // in memory only.
        using var nextStart = Open();
        Assert.True(nextStart.IsWritable);
        Assert.Equal(8, nextStart.GetInt("next_level"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_cost_only_themselves()
    {
        // The checksum is sound, so the entries are judged one by one. 12345678901 is above
        // int.MaxValue (2147483647), "lots" is no number, 7 is no string, and the "float" section
        // is missing, which must be logged as well.
        WriteSave("""{"int":{"number_coins":"lots","next_level":5,"huge":12345678901},"string":{"avatar_id":"darro","bad":7}}""");
        using (var store = Open())
        {
            Assert.Equal(5, store.GetInt("next_level"));
            Assert.Equal("darro", store.GetString("avatar_id"));
            Assert.False(store.HasKey("number_coins"));
            Assert.False(store.HasKey("huge"));
            Assert.False(store.HasKey("bad"));
            foreach (var key in (string[])["number_coins", "huge", "bad", "\"float\" section"])
                Assert.Contains(_log, m => m.Contains(key));
            // Nothing was set, yet this save must still write a repaired file, or the reopening
            // below would log the same complaints again.
            store.Save();
        }
        Assert.True(File.Exists(SavePath + ".damaged.1"), "the original is kept for a look later");
        _log.Clear();
        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("next_level"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Every_damaged_save_is_kept_under_its_own_number()
    {
        // Each round overwrites the good save left by the round before, so three damaged files
        // arise in turn and must get the numbers 1 to 3 without replacing one another.
        for (var round = 1; round <= 3; round++)
        {
            File.WriteAllText(SavePath, "damage number " + round);
            using var store = Open();
            store.SetInt("round", round);
            store.Save();
        }
        for (var round = 1; round <= 3; round++)
            Assert.Equal("damage number " + round, File.ReadAllText(SavePath + ".damaged." + round));
    }

    public static TheoryData<string> Strays => new() { FilePreferences.FileName, FilePreferences.FileName + ".tmp", FilePreferences.FileName + ".bak" };

    [Theory]
    [MemberData(nameof(Strays))]
    public void A_folder_named_like_the_save_its_temporary_or_its_backup_does_not_block_saving(string name)
    {
        Directory.CreateDirectory(_folder.File(name));
        File.WriteAllText(Path.Combine(_folder.File(name), "inside.txt"), "someone's file");
        for (var round = 1; round <= 2; round++)
        {
            using var store = Open();
            // Round 1 finds nothing and reads 0; round 2 must read the 1 that round 1 saved
            // despite the stray folder.
            Assert.Equal(round - 1, store.GetInt("round"));
            store.SetInt("round", round);
            store.Save();
        }
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(_folder.File(name + ".stray.1"), "inside.txt")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_owed_and_goes_out_with_the_next_one()
    {
        using (var store = Open())
        {
            store.SetInt("next_level", 2);
            store.Save();
            // Something takes the temporary file's place while the game runs.
            Directory.CreateDirectory(SavePath + ".tmp");
            store.SetInt("next_level", 3);
            store.Save();
            Assert.Contains(_log, l => l.StartsWith("Preferences: could not write the save", StringComparison.Ordinal));
            // The first store is still open, so this one merely reads what is on disk: the failed
            // save must have left the earlier 2 in place.
            using (var meanwhile = Open()) Assert.Equal(2, meanwhile.GetInt("next_level"));
            // This non-recursive delete throws if the folder is gone or not empty, so it also
            // shows that the failed save neither moved nor filled it.
            Directory.Delete(SavePath + ".tmp");
            // No value has changed since the failed attempt, so Save has to remember that it still
            // owes a write.
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("next_level"));
    }

    [Fact]
    public void A_changed_value_is_saved_without_a_new_object_once_the_game_has_saved()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var store = Open())
        {
            store.SetInt("next_level", 2);
            store.SetString("avatar", "fox");
            // The first save may allocate; the measured one must manage with what is already
            // there. SetInt stays outside the measurement, and the counter covers the current
            // thread only.
            store.Save();
            store.SetInt("next_level", 3);
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.Save();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("next_level"));
        Assert.Equal("fox", reopened.GetString("avatar"));
        Assert.True(File.Exists(SavePath + ".bak"));
        Assert.Empty(_log);
    }

    [Fact]
    public async Task A_pipe_or_a_device_as_the_save_never_hangs_the_game()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Opening a pipe for reading blocks until someone writes to it, and /dev/zero never ends.
        // A plain read of either the save or its backup would therefore hang or grow without
        // limit.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", SavePath)) mkfifo.WaitForExit();
        File.CreateSymbolicLink(SavePath + ".bak", "/dev/zero");
        var open = Task.Run(() =>
        {
            using var store = Open();
            store.SetInt("next_level", 3);
            store.Save();
        });
        // If the store hangs, the delay finishes first and the test fails after 20 seconds instead
        // of blocking the run. WhenAny does not rethrow a failure of the task, hence the await
        // that follows.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        await open;
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("next_level"));
        Assert.True(File.Exists(SavePath + ".damaged.1"));
    }

    [Fact]
    public void A_linked_save_is_written_through_the_link()
    {
        using var elsewhere = new TempFolder();
        var target = elsewhere.File("my-save.dat");
        using (var store = FilePreferences.Open(elsewhere.Path))
        {
            store.SetInt("next_level", 4);
            store.Save();
        }
        File.Move(elsewhere.File(FilePreferences.FileName), target);
        File.CreateSymbolicLink(SavePath, target);

        using (var store = Open())
        {
            Assert.Equal(4, store.GetInt("next_level"));
            store.SetInt("next_level", 5);
            store.Save();
        }
        // Replacing the save by renaming a new file over it would destroy the link. The link must
        // survive, and the backup belongs beside the target, not beside the link.
        Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
        using var reopened = FilePreferences.Open(_folder.Path);
        Assert.Equal(5, reopened.GetInt("next_level"));
        Assert.True(File.Exists(target + ".bak"));
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins. When it is empty, unset or relative, an absolute HOME plus
    /// .local/share is used, and if that fails too, the account's home from the second delegate.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/plumtide")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/plumtide")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/plumtide")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/plumtide")]
    [InlineData("relative/dir", "relative/home", "/home/account/.local/share/plumtide")]
    [InlineData(null, "", "/home/account/.local/share/plumtide")]
    public void Default_folder_follows_the_xdg_data_home(string? dataHome, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = FilePreferences.DefaultDirectory(name => name switch
        {
            "XDG_DATA_HOME" => dataHome,
            "HOME" => home,
            _ => null,
        }, () => "/home/account");
        Assert.Equal(expected, folder);
    }

    // A save with a sound header and checksum around whatever body the test needs.
    private void WriteSave(string body)
    {
        // The checksum covers the body bytes alone, as upper-case hex on the second line, so the
        // same array must be hashed and written.
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
        File.WriteAllBytes(SavePath, [.. System.Text.Encoding.UTF8.GetBytes("PLUMTIDE-PREFERENCES 1\n" + hash + "\n"), .. bytes]);
    }

    private static byte[] Flip(byte[] bytes, byte from, byte to)
    {
        var copy = (byte[])bytes.Clone();
        // A missing digit gives -1, which the assertion stops before the copy is indexed. The
        // change is made in a clone, so the caller's bytes stay as they were.
        var at = Array.LastIndexOf(copy, from);
        Assert.True(at > 0, "the fixture needs the digit in the payload");
        copy[at] = to;
        return copy;
    }
}
