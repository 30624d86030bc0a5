using System.Globalization;
using System.Text.Json;
using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Startup;

/// <summary>
/// Reads, on workers and while the window opens, what the first frames read again on the main
/// thread: the settings, the store's products, the game configuration, the profile's records and
/// the first level. The results are thrown away; what stays is the JSON reader's description of
/// each record type and the compiled code that reads it, which otherwise cost the first frame
/// most of its time. Every step only reads, so running it twice changes nothing.
/// </summary>
public static class StartupWarmUp
{
    public static Task Start(ITextSource texts, int? level = null)
    {
        Task Run(Action step) => Task.Run(() =>
        {
            // A warm-up that fails only leaves the work to the frame that needs it.
            try { step(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        });
        return Task.WhenAll(
            Run(() => AppSettings.Load(texts, Quiet.Log)),
            Run(() => StoreSettings.Load(texts, out _)),
            Run(() => new GameConfigurationLoader(texts).Load()),
            Run(RoundTrip<RemoteGameSettings>),
            Run(RoundTrip<RemoteAdsSettings>),
            Run(RoundTrip<List<string>>),
            Run(() => JsonResourceReader.TryDecode<Level>(texts,
                string.Format(CultureInfo.InvariantCulture, LevelLoader.ResourcesPathFormat, level ?? 1), out _, out _)));
    }

    // The profile keeps its records with the serializer's default options.
    private static void RoundTrip<T>() where T : new()
    {
        var info = GameRecordsJson.Info<T>(GameRecordsJson.Plain);
        var text = JsonSerializer.Serialize(new T(), info);
        using var document = JsonDocument.Parse("{\"Value\":" + text + "}");
        document.RootElement.GetProperty("Value").Deserialize(info);
    }

    private sealed class Quiet : ILog
    {
        public static readonly Quiet Log = new();
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) { }
    }
}
