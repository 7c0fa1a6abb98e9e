// StoreBench: what saving the store costs a frame. In a fresh process (so the first save pays
// its one-time costs, as the first save of a session does) it opens a store holding a progress
// record and the keys a session writes, then records a level result and saves, as the game
// does: the time the calling thread spends in Save is what a frame pays; Save followed by the
// wait for the disk is what a save cost the frame when it was written on the main thread.
//   dotnet run -c Release --project bench -- store [--saves N]
using System.Diagnostics;
using Engine;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Bench;

public static class StoreBench
{
    /// A save may cost a frame at most this, in milliseconds.
    private const double TARGET_FRAME_MS = 1.0;
    /// Time between opening the store and the first save (start-up to the main menu's first frame).
    private const int STARTUP_TO_FIRST_SAVE_MS = 250;

    public static int Run(string[] args)
    {
        int saves = IntArg(args, "--saves", 50);
        Log.ConsoleLevel = LogLevel.Warning;
        string folder = Path.Combine(Path.GetTempPath(), "boneroll-bench-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(folder, "store.db");
            Seed(path);

            using var store = SqliteKeyValueStore.Open(path);
            // The game opens the store at start-up, some frames before its first save.
            Thread.Sleep(STARTUP_TO_FIRST_SAVE_MS);
            var frame = new List<double>();
            var durable = new List<double>();
            for (int i = 1; i <= saves; i++)
            {
                store.SetString("SaveData", Record(i));
                store.SetInt("askedFirstFeedback", i & 1);
                long start = Stopwatch.GetTimestamp();
                store.Save();
                frame.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                store.Flush();
                durable.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            Console.WriteLine($"store: {saves} saves of a progress record, first save of the process first");
            Console.WriteLine($"  frame cost of Save (calling thread): first {frame[0]:0.000} ms, worst {frame.Max():0.000} ms, mean {frame.Average():0.000} ms (target <= {TARGET_FRAME_MS} ms)");
            Console.WriteLine($"  until on disk (the old frame cost):   first {durable[0]:0.000} ms, worst {durable.Max():0.000} ms, mean {durable.Average():0.000} ms");
            bool ok = frame.Max() <= TARGET_FRAME_MS;
            Figures.Record("store: worst frame cost of Save", frame.Max(), "ms", TARGET_FRAME_MS);
            Console.WriteLine(ok ? "  PASS" : "  FAIL");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// Writes the starting keys with SQLite itself, so that the store's own save path is first
    /// run by the measured save.
    private static void Seed(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "INSERT INTO kv(key, value) VALUES($k, $v)";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        var v = cmd.Parameters.Add("$v", SqliteType.Text);
        k.Value = "SaveData"; v.Value = Record(0); cmd.ExecuteNonQuery();
        for (int i = 0; i < 40; i++) { k.Value = "kvzplus_read_messages." + i; v.Value = "post-" + i; cmd.ExecuteNonQuery(); }
    }

    private static string Record(int bones)
    {
        var levels = string.Join(",", Enumerable.Range(0, 20).Select(l => $"{{\"bones\":{(l == 0 ? bones % 4 : -1)}}}"));
        return $"{{\"sfx\":true,\"music\":true,\"worlds\":[{{\"levels\":[{levels}]}}]}}";
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
