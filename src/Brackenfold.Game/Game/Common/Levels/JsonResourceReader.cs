using System.Diagnostics.CodeAnalysis;
using Brackenfold.Engine.Async;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Reads a JSON text resource into a record. Every failure — missing resource, broken JSON,
/// wrong member, misspelt name — ends in one logged line and a null record; nothing is thrown.
/// </summary>
public sealed class JsonResourceReader(ITextSource resources, ILog? log = null, FrameTasks? tasks = null, JsonCaps? caps = null)
{
    public ITextSource Resources => resources;

    public T? Read<T>(string path) where T : class
    {
        TryDecode<T>(resources, path, out var record, out var error, caps);
        return Report(path, record, error);
    }

    /// <summary>
    /// The file is read and decoded on a worker thread so a frame never waits for the disk; the
    /// log line and the result come back on the caller's context (the frame loop).
    /// </summary>
    public async Task<T?> ReadAsync<T>(string path) where T : class
    {
        var decode = () =>
        {
            TryDecode<T>(resources, path, out var r, out var e, caps);
            return (r, e);
        };
        var (record, error) = await (tasks?.Load(decode) ?? Task.Run(decode));
        return Report(path, record, error);
    }

    public static bool TryDecode<T>(ITextSource resources, string path, [NotNullWhen(true)] out T? record, out string error, JsonCaps? caps = null)
        where T : class
    {
        string? text;
        try { text = resources.LoadText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            record = null;
            error = e.Message;
            return false;
        }
        if (text == null)
        {
            record = null;
            error = "No text resource at " + path;
            return false;
        }
        if (caps?.Check(text) is { } tooBig)
        {
            record = null;
            error = tooBig;
            return false;
        }
        return GameJson.TryRead(text, out record, out error);
    }

    public static string FailureLine(string path, string error) =>
        "Json file \"" + path + "\" didn't load! Error is \"" + error + "\"";

    private T? Report<T>(string path, T? record, string error) where T : class
    {
        if (record == null) (log ?? DiscardLog.Instance).Error(FailureLine(path, error));
        return record;
    }
}
