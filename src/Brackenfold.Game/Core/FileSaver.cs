using Brackenfold.Engine.Logging;

namespace Brackenfold.Core;

/// <summary>
/// Writes a whole file so that it is either there complete or not at all: a temporary file
/// beside it is flushed to disk and then renamed over the target.
/// </summary>
public sealed class FileSaver(string path, byte[] data, ILog log)
{
    public string path { get; } = path;

    /// <summary>Why the last <see cref="Save"/> failed ("" after a success).</summary>
    public string LastError { get; private set; } = "";

    public async Task<bool> Save()
    {
        var temporary = path + ".part";
        try
        {
            await using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, FileOptions.Asynchronous))
            {
                await file.WriteAsync(data).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            System.IO.File.Move(temporary, path, overwrite: true);
            log.Debug($"Saved {data.Length} bytes to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = e.Message;
            log.Debug($"Could not save {path}: {e.Message}");
            try { System.IO.File.Delete(temporary); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
