using Fivefold.Engine;
using Fivefold.Engine.Storage;

namespace Fivefold.StoreKillProbe;

/// <summary>
/// Saves preferences in a tight loop and prints each round's number once its save has returned,
/// so a test can kill it at any moment and check that every printed round is in the store.
/// Usage: StoreKillProbe DATA_FOLDER FIRST_ROUND
/// Like the game, it first takes the data folder's lock: a second probe on the same folder prints
/// one line and exits 1. A save that fails (a full disk) ends it with exit code 3.
/// Round i stores protected "p{i}" = i * 7, plain "s{i}" = "v{i}", protected "counter" = i and a
/// 600-character protected text "pad{i % 40}" (so the log grows and checkpoints happen).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var first))
        {
            Console.Error.WriteLine("usage: StoreKillProbe DATA_FOLDER FIRST_ROUND");
            return 2;
        }
        Log.ToStandardError = true;
        using var folderLock = DataFolderLock.TryAcquire(args[0], out var why, out var held);
        if (folderLock == null)
        {
            Console.Error.WriteLine(held ? "StoreKillProbe: already running with that data folder" : "StoreKillProbe: " + why);
            return 1;
        }
        using var store = PrefStore.Open(args[0]);
        var pad = new string('#', 600);
        for (var i = first; ; i++)
        {
            store.Protected.SetInt("p" + i, i * 7);
            store.Plain.SetString("s" + i, "v" + i);
            store.Protected.SetLong("counter", i);
            store.Protected.SetString("pad" + (i % 40), pad + i);
            if (!store.Save()) return 3;
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
