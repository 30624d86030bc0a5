using Brackenfold.Engine.Resources;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// How much a level pack may take. The server is not trusted: a pack past any of these is refused
/// whole, so a kind one is far below them (a thousand levels are a few megabytes).
/// </summary>
/// <param name="DownloadTimeout">For the whole download, a stalled or dripping server included.</param>
/// <param name="MaxDownloadBytes">The archive as sent, announced or counted while reading.</param>
/// <param name="MaxEntries">Entries of every kind the archive lists, folders included.</param>
/// <param name="MaxEntryBytes">One unpacked file; the level loader reads nothing larger anyway.</param>
/// <param name="MaxTotalBytes">All unpacked files together, counted while they are written.</param>
public sealed record LevelPackLimits(TimeSpan DownloadTimeout, long MaxDownloadBytes, int MaxEntries, long MaxEntryBytes, long MaxTotalBytes)
{
    public static LevelPackLimits Default { get; } = new(
        TimeSpan.FromSeconds(30), 32L * 1024 * 1024, 5000, DirectoryTextSource.MaxTextBytes, 128L * 1024 * 1024);
}
