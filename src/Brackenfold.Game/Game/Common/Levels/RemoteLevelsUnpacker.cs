using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;

namespace Brackenfold.Game.Common.Levels;

/// <summary>What one start did about the level pack of the current settings.</summary>
public enum LevelPackOutcome
{
    /// <summary>The settings name no pack (no link): nothing to do.</summary>
    NoPack,
    /// <summary>The pack's folder is already there: no request is made.</summary>
    AlreadyInstalled,
    Installed,
    /// <summary>The settings or the download or the archive were refused; nothing was kept.</summary>
    Refused,
}

/// <summary>
/// Makes sure the level pack named by the remote game settings is on disk, once per id and
/// levels version. The pack is put together in a staging folder (download, archive, unpacked
/// files) and renamed into {data}/Levels/{id}/{levelsVersion}/ only when complete, so a game
/// killed half-way never leaves a half pack that counts as done; stale staging is cleared at the
/// start. Every refusal is one log line and the game plays on with the levels it has.
/// </summary>
public sealed class RemoteLevelsUnpacker
{
    private readonly World _world;
    private readonly LevelPackLimits _limits;

    public RemoteLevelsUnpacker(World world, LevelPackLimits? limits = null)
    {
        _world = world;
        _limits = limits ?? LevelPackLimits.Default;
    }

    public LevelPackOutcome? LastOutcome { get; private set; }

    /// <summary>
    /// Reads the settings on the calling (main) thread, then downloads and unpacks on a worker;
    /// the profile and the store are never touched off the main thread.
    /// </summary>
    public async Task Unpack()
    {
        var settings = _world.Services.Get<Profile>()?.Value<RemoteGameSettings>(StoredKeys.RemoteGameSettings) ?? RemoteGameSettings.Default;
        var platform = _world.Platform;
        var log = _world.Log;
        var limits = _limits;
        LastOutcome = await Task.Run(() => Install(platform, settings.id, settings.gameSettings.levelsVersion, settings.gameSettings.levelsLink, limits, log));
    }

    public static async Task<LevelPackOutcome> Install(IPlatform platform, string id, string levelsVersion, string link, LevelPackLimits limits, ILog log)
    {
        var dataDirectory = platform.DataDirectory;
        ClearStaging(dataDirectory, log);
        if (string.IsNullOrWhiteSpace(link))
        {
            log.Debug("No level pack is named by the game settings.");
            return LevelPackOutcome.NoPack;
        }
        var pack = LevelPackFolders.PackFolder(dataDirectory, id, levelsVersion, out var reason);
        if (pack == null) return Refused(log, id, levelsVersion, reason);
        if (Directory.Exists(pack))
        {
            log.Debug($"Level pack {id}/{levelsVersion} is already installed.");
            return LevelPackOutcome.AlreadyInstalled;
        }

        var staging = Path.Combine(LevelPackFolders.Staging(dataDirectory), Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(staging);
            var downloader = new FileDownloader(platform, link, new HttpLimits(limits.DownloadTimeout, limits.MaxDownloadBytes), log);
            var bytes = await downloader.File().ConfigureAwait(false);
            if (bytes == null)
                return Refused(log, id, levelsVersion, $"the download of {FileDownloader.Shown(link)} failed: {downloader.LastError}", staging);
            var archive = Path.Combine(staging, LevelPackFolders.ArchiveName);
            var saver = new FileSaver(archive, bytes, log);
            if (!await saver.Save().ConfigureAwait(false))
                return Refused(log, id, levelsVersion, "the archive could not be saved: " + saver.LastError, staging);
            var unpacked = LevelPackArchive.Extract(archive, staging, limits, log);
            if (!unpacked.Ok) return Refused(log, id, levelsVersion, unpacked.Failure, staging);

            Directory.CreateDirectory(Path.GetDirectoryName(pack)!);
            Directory.Move(staging, pack);
            // The emptied staging folder goes too (a folder that is not empty is refused and left for the next start).
            try { Directory.Delete(LevelPackFolders.Staging(dataDirectory)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            log.Info($"Level pack {id}/{levelsVersion} installed: {unpacked.Files} files" +
                     (unpacked.Skipped.Count > 0 ? $", {unpacked.Skipped.Count} entries left out." : "."));
            return LevelPackOutcome.Installed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused(log, id, levelsVersion, "the files could not be written: " + e.Message, staging);
        }
    }

    /// <summary>What a killed start left half-made is never a pack: it goes before anything else.</summary>
    private static void ClearStaging(string dataDirectory, ILog log)
    {
        var staging = LevelPackFolders.Staging(dataDirectory);
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Old level pack staging could not be cleared: {e.Message}");
        }
    }

    private static LevelPackOutcome Refused(ILog log, string id, string levelsVersion, string reason, string? staging = null)
    {
        log.Warning($"Level pack {LevelPackFolders.Quoted(id)}/{LevelPackFolders.Quoted(levelsVersion)} not installed: {reason}");
        if (staging != null)
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Debug("Staging left for the next start: " + e.Message); }
        }
        return LevelPackOutcome.Refused;
    }
}
