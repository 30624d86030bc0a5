/*
 * Runs the level pack installer end to end against a local HTTP server and checks what reaches the
 * disk, the log and the request count. Each install test sets what the server answers, calls
 * Install, then compares the outcome with the files under a temporary data folder and the warnings
 * in the in-memory log. PackArchives builds the 7z bodies, including names the archive writer
 * would not keep. The last test asks the server nothing and reads a hand-made pack folder through
 * LevelLoader. xUnit builds a new instance for each case, so folder, server settings and log start
 * fresh.
 */
using System.Text.Json.Nodes;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Tests.Startup;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Levels.PackArchives;

namespace Brackenfold.Game.Tests.Levels;

/// <summary>
/// Level packs from a real server on 127.0.0.1, as real 7z archives: a kind pack installs flat
/// and once; every hostile server or archive leaves nothing behind but one log line.
/// </summary>
[Collection(LoopbackServer.Collection)]
public sealed class LevelPackTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("level-packs-").FullName;
    private readonly LoopbackServer _server = new();
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        // The server goes before the folder. The delete has to be recursive because installed
        // packs leave nested folders with files behind.
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private string Levels => Path.Combine(_data, "Levels");
    /// <summary>
    /// Where pack x version 3 lands: the id and then the version each give one folder under Levels.
    /// The hostile paths count on this depth, since three steps up from here is the data folder.
    /// </summary>
    private string Pack => Path.Combine(Levels, "x", "3");
    private string Link => _server.Address + "packs/x-3.7z";

    /// <summary>
    /// No Content-Length is set, so the client learns the size only as bytes arrive; an oversized
    /// body sent this way is refused with "ran past", not "announced".
    /// </summary>
    private void Serve(byte[] archive) => _server.Answer = (c, stop) => c.Response.OutputStream.WriteAsync(archive, stop).AsTask();

    /// <summary>
    /// Null stands for the usual link, while an empty string is passed through as it is, which the
    /// no-link test depends on. The call blocks until the install ends, so a test can look at disk
    /// and log on its next line.
    /// </summary>
    private LevelPackOutcome Install(string id = "x", string version = "3", string? link = null, LevelPackLimits? limits = null) =>
        RemoteLevelsUnpacker.Install(new NullPlatform(_data), id, version, link ?? Link, limits ?? LevelPackLimits.Default, _log).GetAwaiter().GetResult();

    /// <summary>
    /// Paths come back relative to the data folder, not to the argument, with forward slashes and
    /// sorted, so one expected list fits whatever separator and directory order the platform has. A
    /// folder that does not exist gives an empty list rather than an exception.
    /// </summary>
    private string[] FilesUnder(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_data, f).Replace('\\', '/')).Order().ToArray()
            : [];

    /// <summary>
    /// Takes only log lines with this prefix, so the line that reports a successful install is not
    /// among them.
    /// </summary>
    private string[] Warnings => _log.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Takes a shipped level and changes only its limit, so the result is a full level and the
    /// limit marks which copy a test got back.
    /// </summary>
    internal static string PackLevel(int id, int limit)
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(GameHarness.ContentFolder, "levels", $"{id}.json")))!.AsObject();
        level["limit"] = limit;
        return level.ToJsonString();
    }

    [Fact]
    public void A_nested_pack_is_unpacked_flat_beside_its_archive_once_per_version()
    {
        // Flattening keeps just the last part of each name, so set1/levels/1.json becomes 1.json,
        // and the bare folder entry leaves nothing on disk.
        var archive = Build(
            Entry.Directory("set1"),
            Entry.Text("set1/levels/1.json", PackLevel(1, 42)),
            Entry.Text("set1/levels/2.json", PackLevel(2, 43)),
            Entry.Text("notes/about.txt", "Winter levels"));
        Serve(archive);

        Assert.Equal(LevelPackOutcome.Installed, Install());
        // Listing the whole data folder, not just the pack, also catches files left in staging.
        // The archive stays beside its contents but is not part of the logged count of 3.
        Assert.Equal(["Levels/x/3/1.json", "Levels/x/3/2.json", "Levels/x/3/about.txt", "Levels/x/3/archive.7z"], FilesUnder(_data));
        Assert.Equal(archive, File.ReadAllBytes(Path.Combine(Pack, "archive.7z")));
        Assert.Equal("Winter levels", File.ReadAllText(Path.Combine(Pack, "about.txt")));
        Assert.Contains(_log.Lines, l => l.Contains("Level pack x/3 installed: 3 files"));
        // Folders are checked apart from files, because an empty staging folder would not show in
        // the file list.
        Assert.Equal(["x"], Directory.GetDirectories(Levels).Select(d => Path.GetFileName(d)));

        // The next start finds the folder and asks nothing.
        Assert.Equal(LevelPackOutcome.AlreadyInstalled, Install());
        Assert.Equal(1, _server.Requests);

        // A new levels version is a new pack beside the old one.
        Assert.Equal(LevelPackOutcome.Installed, Install(version: "4"));
        // The link is the same for both versions, so the version setting alone made this a new
        // pack.
        Assert.Equal(2, _server.Requests);
        Assert.True(File.Exists(Path.Combine(Pack, "1.json")));
        Assert.True(File.Exists(Path.Combine(Levels, "x", "4", "1.json")));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Each row gives a case name, the entry and part of the expected warning. Flattening explains
    /// two of them: again/1.json and deep/archive.7z become 1.json and archive.7z, names already
    /// taken. In the far climb, a/.. comes back to the pack folder and three more steps up reach
    /// the data folder, where pwned.json would land.
    /// </summary>
    public static TheoryData<string, Entry, string> HostileEntries => new()
    {
        { "climbing out", Entry.Text("../pwned.json", "{}"), "climbs out of its folder" },
        { "climbing far out", Entry.Text("a/../../../../pwned.json", "{}"), "climbs out of its folder" },
        { "climbing out the Windows way", Entry.Text("..\\..\\pwned.json", "{}"), "climbs out of its folder" },
        { "an absolute path", Entry.Text("/tmp/pwned.json", "{}"), "absolute path" },
        { "a drive path", Entry.Text("C:\\pwned.json", "{}"), "absolute path" },
        { "a symbolic link", Entry.Link("link.json", "/etc/passwd"), "link or a special file" },
        { "a program", Entry.Text("tools/run.sh", "rm -rf ~"), "not a level file" },
        { "a library", Entry.Text("lib.so", "\u007fELF"), "not a level file" },
        { "a second archive", Entry.Text("deep/archive.7z", "7z"), "would replace the pack's own archive" },
        { "a name taken twice", Entry.Text("again/1.json", "{}"), "same file name as an earlier entry" },
        { "a control character", Entry.Text("bad\u0001.json", "{}"), "control character" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_hostile_entry_is_left_out_with_its_reason_and_the_rest_installs(string name, Entry hostile, string reason)
    {
        // The hostile entry sits between two good ones, so level 2 shows that unpacking goes on
        // after a skipped entry.
        Serve(Build(Entry.Text("levels/1.json", PackLevel(1, 42)), hostile, Entry.Text("levels/2.json", PackLevel(2, 43))));

        Assert.Equal(LevelPackOutcome.Installed, Install());
        Assert.Equal(["Levels/x/3/1.json", "Levels/x/3/2.json", "Levels/x/3/archive.7z"], FilesUnder(_data));
        // Limit 42 shows that the first entry keeps the name when again/1.json asks for it too;
        // the later {} must not overwrite level 1.
        Assert.Equal(PackLevel(1, 42), File.ReadAllText(Path.Combine(Pack, "1.json")));
        Assert.Contains(reason, Assert.Single(Warnings));
        // Nothing landed where a careless unpacker would have put it.
        var naive = Path.GetFullPath(Path.Combine(Pack, hostile.Name.Replace('\\', '/').TrimStart('/')));
        // The joined path matters only when it leaves the pack folder: for ../pwned.json it is
        // Levels/x/pwned.json. Inside the folder, the full file list above has already ruled the
        // entry out.
        Assert.False(File.Exists(naive) && !naive.StartsWith(Pack, StringComparison.Ordinal), name);
        Assert.False(File.Exists(Path.Combine(_data, "pwned.json")), name);
    }

    /// <summary>
    /// Sets Content-Length before the body, so the client can refuse on the header alone. 64 * 1024
    /// gives the 65536 named in the expected reason.
    /// </summary>
    private static Func<System.Net.HttpListenerContext, CancellationToken, Task> Announced(int length) => async (c, stop) =>
    {
        c.Response.ContentLength64 = length;
        await c.Response.OutputStream.WriteAsync(new byte[length], stop);
    };

    /// <summary>
    /// The default limits under a short name; a row narrows the one it tests with a "with"
    /// expression and leaves the others as they are.
    /// </summary>
    private static readonly LevelPackLimits Small = LevelPackLimits.Default;

    /// <summary>
    /// The server setup is an action on the test instance because the rows are built without one.
    /// Reasons repeat the limit as it is logged: 1024 * 1024 becomes 1048576 bytes. In the last row
    /// each entry of 3000 bytes is under the total, and only their sum of 6000 passes 5000.
    /// </summary>
    public static TheoryData<string, Action<LevelPackTests>, LevelPackLimits, string> RefusedPacks => new()
    {
        { "a missing file", t => t._server.Status = 404, Small, "the server answered 404" },
        { "a server error", t => t._server.Status = 500, Small, "the server answered 500" },
        { "a stalled server", t => t._server.DelayMilliseconds = 10_000, Small with { DownloadTimeout = TimeSpan.FromSeconds(1) }, "no answer within 1 s" },
        { "a body that never ends", t => t._server.Answer = LoopbackServer.EndlessBody, Small with { MaxDownloadBytes = 1024 * 1024 }, "ran past 1048576 bytes" },
        { "an announced oversized body", t => t._server.Answer = Announced(64 * 1024), Small with { MaxDownloadBytes = 1024 }, "announced 65536 bytes" },
        { "an oversized body", t => t.Serve(new byte[64 * 1024]), Small with { MaxDownloadBytes = 1024 }, "ran past 1024 bytes" },
        { "not an archive", t => t.Serve("<html>Gateway timeout</html>"u8.ToArray()), Small, "damaged or not a 7z archive" },
        { "a truncated archive", t => t.Serve(Build(Entry.Text("1.json", PackLevel(1, 42)))[..60]), Small, "damaged or not a 7z archive" },
        { "too many entries", t => t.Serve(Build(Enumerable.Range(1, 6).Select(i => Entry.Text($"{i}.json", "{}")).ToArray())), Small with { MaxEntries = 5 }, "more than 5 entries" },
        { "an entry too large", t => t.Serve(Build(Entry.Text("1.json", new string(' ', 5000)))), Small with { MaxEntryBytes = 4096 }, "more than 4096" },
        { "too much in all", t => t.Serve(Build(Entry.Text("1.json", new string(' ', 3000)), Entry.Text("2.json", new string(' ', 3000)))), Small with { MaxTotalBytes = 5000 }, "more than 5000 bytes" },
    };

    [Theory]
    [MemberData(nameof(RefusedPacks))]
    public void A_refused_pack_leaves_no_folder_and_one_log_line(string name, Action<LevelPackTests> server, LevelPackLimits limits, string reason)
    {
        server(this);

        Assert.Equal(LevelPackOutcome.Refused, Install(limits: limits));
        // Even the folder for the id must be absent, because a version folder left behind would
        // count as installed at the next start.
        Assert.False(Directory.Exists(Path.Combine(Levels, "x")), name);
        Assert.Empty(FilesUnder(_data));
        var line = Assert.Single(Warnings);
        Assert.True(line.Contains(reason, StringComparison.Ordinal), line);
    }

    [Theory]
    [InlineData("../../x", "3")]
    [InlineData("x", "..")]
    [InlineData("x", ".")]
    [InlineData("x", "")]
    [InlineData("", "3")]
    [InlineData("a/b", "3")]
    [InlineData("x", "3\\..\\..")]
    [InlineData("x", "3\n4")]
    [InlineData(".staging", "3")]
    public void Settings_that_would_pick_another_folder_fetch_nothing(string id, string version)
    {
        // The served archive is a good one, so a refusal can come only from the id or the version.
        // As an id, .staging would name the folder where unfinished installs are kept.
        Serve(Build(Entry.Text("1.json", PackLevel(1, 42))));

        Assert.Equal(LevelPackOutcome.Refused, Install(id, version));
        // No request means the settings were checked before the download.
        Assert.Equal(0, _server.Requests);
        Assert.Empty(FilesUnder(_data));
        Assert.Single(Warnings);
    }

    [Fact]
    public void No_link_asks_nothing_and_an_address_that_is_not_web_is_refused()
    {
        // An empty link is a normal state and logs no warning; the single warning below belongs to
        // the file address.
        Assert.Equal(LevelPackOutcome.NoPack, Install(link: ""));
        Assert.Equal(LevelPackOutcome.Refused, Install(link: "file:///etc/passwd"));
        Assert.Equal(0, _server.Requests);
        Assert.Contains("not an http or https address", Assert.Single(Warnings));
        Assert.Empty(FilesUnder(_data));
    }

    [Fact]
    public void What_a_killed_start_left_in_staging_never_counts_and_goes_at_the_next_start()
    {
        // Imitates a start stopped midway: a partial archive and one unpacked level, in a folder
        // of their own under .staging.
        var half = Directory.CreateDirectory(Path.Combine(Levels, ".staging", "0badc0de")).FullName;
        File.WriteAllText(Path.Combine(half, "archive.7z"), "half a download");
        File.WriteAllText(Path.Combine(half, "1.json"), PackLevel(1, 42));
        Serve(Build(Entry.Text("1.json", PackLevel(1, 44))));

        Assert.Equal(LevelPackOutcome.Installed, Install());
        // The staging folder itself may stay, as long as it is empty.
        Assert.False(Directory.Exists(Path.Combine(Levels, ".staging")) && Directory.EnumerateFileSystemEntries(Path.Combine(Levels, ".staging")).Any());
        // 44 is the served limit; 42 would mean the leftover level had been taken.
        Assert.Equal(PackLevel(1, 44), File.ReadAllText(Path.Combine(Pack, "1.json")));
    }

    [Fact]
    public void The_loader_takes_a_pack_level_first_and_the_shipped_one_for_the_rest()
    {
        Directory.CreateDirectory(Pack);
        File.WriteAllText(Path.Combine(Pack, "1.json"), PackLevel(1, 42));
        // Level 3 is in the pack but cannot be parsed, and level 2 is not there at all: the two
        // ways to end up at the shipped level.
        File.WriteAllText(Path.Combine(Pack, "3.json"), "{ damaged");
        var shipped = new DirectoryTextSource(GameHarness.ContentFolder);
        var pack = new PackLevelTexts(Pack);

        var one = new LevelLoader(1, shipped, _log, pack: pack);
        Assert.Equal(42, one.LevelFromResourceNA()!.limit);
        Assert.True(one.FromPack);

        var two = new LevelLoader(2, shipped, _log, pack: pack);
        // 20 is the limit in the shipped level 2, so changing that level means changing this
        // number.
        Assert.Equal(20, two.LevelFromResourceNA()!.limit);
        Assert.False(two.FromPack);

        // A damaged pack level gives way to the shipped one, and says so.
        var three = new LevelLoader(3, shipped, _log, pack: pack);
        Assert.NotNull(three.LevelFromResourceNA());
        Assert.False(three.FromPack);
        Assert.Contains(_log.Lines, l => l.Contains("level 3 of the level pack is refused"));

        // The pack answers level numbers only: no other file of it can be named.
        Assert.Null(pack.LoadText("Levels/../archive"));
        Assert.Null(pack.LoadText("Levels/archive"));
        Assert.Null(pack.LoadText("game_configuration"));
    }
}
