using System.Globalization;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Engine.Tests.Storage;

/// <summary>
/// The child process of the kill test: saves round after round into the folder it is given and
/// reports each completed save on stdout, until it is killed.
/// </summary>
public static class SaveWorker
{
    public const string FolderVariable = "PLUMTIDE_SAVE_WORKER_DIR";

    public static int Main()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return 0; // started by something other than the kill test
        using var store = FilePreferences.Open(folder, Console.Error.WriteLine);
        if (!store.IsWritable) return 2;
        for (var round = store.GetInt("round") + 1; ; round++)
        {
            WriteRound(store, round);
            store.Save();
            Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    /// <summary>Each round adds keys of all three kinds and rewrites a big value, so saves take a while.</summary>
    public static void WriteRound(IPreferences store, int round)
    {
        store.SetInt("round", round);
        store.SetInt("int_" + round, round);
        store.SetFloat("float_" + round, round * 0.5f);
        store.SetString("string_" + round, ExpectedText(round));
        store.SetString("ballast", new string((char)('a' + round % 26), 64 * 1024));
    }

    public static string ExpectedText(int round) => $"round {round} — раунд {round}";
}
