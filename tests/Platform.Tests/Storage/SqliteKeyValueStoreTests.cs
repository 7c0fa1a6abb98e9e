// The on-disk store: round trips, atomic saves under SIGKILL, two writing processes, damaged files.
using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using TestSupport;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// Each test works in its own temporary folder and usually judges a save by opening the path again,
/// since the instance that wrote a value could answer from memory.
/// </summary>
public class SqliteKeyValueStoreTests
{
    /// <summary>
    /// Also passed to the writer process as an argument, so both sides agree on keys k0 to k19.
    /// </summary>
    private const int KEYS = 20;

    [Fact]
    public void Values_types_and_deletions_survive_reopening()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        using (var s = SqliteKeyValueStore.Open(path))
        {
            s.SetInt("n", 42);
            // Quotes, a semicolon and SQL words must come back as plain data, and the accented
            // letter checks the text encoding.
            s.SetString("text", "héllo \"quoted\" ' ; DROP TABLE kv; --");
            s.SetString("numeric text", "17");
            s.SetInt("gone", 1);
            s.Save();
            // The key is already saved by now, so the second save has to carry a deletion and a
            // changed value, not just new rows.
            s.DeleteKey("gone");
            s.SetInt("n", -7);
            Assert.True(s.HasUnsavedChanges);
            s.Save();
            // Save may return before the data is on disk; Flush waits for the write, and only then
            // is HasUnsavedChanges expected to be false.
            Assert.True(s.Flush());
            Assert.False(s.HasUnsavedChanges);
        }
        using (var s = SqliteKeyValueStore.Open(path))
        {
            Assert.Equal(-7, s.GetInt("n"));
            Assert.Equal("héllo \"quoted\" ' ; DROP TABLE kv; --", s.GetString("text"));
            Assert.Equal("17", s.GetString("numeric text"));
            Assert.Equal(0, s.GetInt("numeric text"));          // a string is not an int
            // The reverse of the line above: a stored int read as a string gives the default, not
            // "-7".
            Assert.Equal("", s.GetString("n"));
            Assert.False(s.HasKey("gone"));
            Assert.Equal(5, s.GetInt("gone", 5));
            s.SetInt("unsaved", 1);                              // never saved: lost on purpose
            // Also drops the pending "unsaved" key, so the save below leaves "after" as the one
            // key in the file.
            s.DeleteAll();
            s.SetInt("after", 3);
            // There is no Flush here, so leaving the using block has to finish the queued write
            // before the file is opened again.
            s.Save();
        }
        using (var s = SqliteKeyValueStore.Open(path))
        {
            Assert.False(s.HasKey("n"));
            Assert.False(s.HasKey("unsaved"));
            Assert.Equal(3, s.GetInt("after"));
        }
    }

    [Fact]
    public void Two_instances_keep_each_others_keys()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        using var a = SqliteKeyValueStore.Open(path);
        using var b = SqliteKeyValueStore.Open(path);
        // The flush puts this write on disk before b writes, which fixes the order of the three
        // saves.
        a.SetInt("a", 1); a.SetString("shared", "a"); a.Save(); a.Flush();
        b.SetInt("b", 2); b.Save(); b.Flush();                   // b never read "a": it must not erase it
        // This instance has not seen b's key, so its save must write its own changes and not
        // replace the whole contents.
        a.SetInt("a", 3); a.Save(); a.Flush();
        using var c = SqliteKeyValueStore.Open(path);
        Assert.Equal(3, c.GetInt("a"));
        Assert.Equal(2, c.GetInt("b"));
        Assert.Equal("a", c.GetString("shared"));
    }

    [Fact]
    public void Killed_writer_leaves_every_key_at_one_saved_generation()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        // A fixed seed repeats the same targets and delays on each run, though the exact moment of
        // the kill still varies.
        var rng = new Random(7);
        int lastSeen = 0;
        for (int round = 0; round < 4; round++)
        {
            // The test needs a writer that is still saving when it is killed, so it passes 0
            // generations rather than a count that would end the loop.
            using var p = StartWriter(path, "w", generations: 0);
            // Let it get going, then kill it at a varying moment inside the write loop.
            int target = lastSeen + 5 + rng.Next(20);
            // In the first round the target is between 5 and 24. A result below it means the
            // writer ended or 30 seconds passed, which is reported below with the writer's error
            // output.
            int seen = WaitForSaved(p, target);
            Thread.Sleep(rng.Next(0, 15));
            p.Kill();
            p.WaitForExit();
            Assert.True(seen >= target, $"writer stopped early: {p.StandardError.ReadToEnd()}");

            using var s = SqliteKeyValueStore.Open(path);
            Assert.Null(s.DamagedFileMovedTo);
            int g = s.GetInt("w.k0");
            // The stored generation may be newer than the reported one, because the writer goes on
            // saving between its last line read here and the kill. It may not be older.
            Assert.True(g >= seen, $"generation {g} is older than the reported save {seen}");
            // A save cut in half would leave some keys at g and others at g - 1.
            for (int k = 0; k < KEYS; k++) Assert.Equal(g, s.GetInt($"w.k{k}"));
            Assert.Equal("generation " + g, s.GetString("w.text"));
            Assert.Equal("w:" + g, s.GetString("shared"));
            // The next target is counted from what is really stored, so each new writer has to get
            // past the generation its killed predecessor left.
            lastSeen = g;
        }
        Assert.Equal("ok", IntegrityCheck(path));
    }

    [Fact]
    public void Two_processes_writing_at_once_lose_nothing()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        const int GENERATIONS = 300;
        using var a = StartWriter(path, "a", GENERATIONS);
        using var b = StartWriter(path, "b", GENERATIONS);
        Assert.True(a.WaitForExit(60000) && b.WaitForExit(60000), "writers did not finish");
        Assert.True(a.ExitCode == 0, a.StandardError.ReadToEnd());
        Assert.True(b.ExitCode == 0, b.StandardError.ReadToEnd());

        Assert.Equal("ok", IntegrityCheck(path));
        using var s = SqliteKeyValueStore.Open(path);
        foreach (var prefix in new[] { "a", "b" })
        {
            for (int k = 0; k < KEYS; k++) Assert.Equal(GENERATIONS, s.GetInt($"{prefix}.k{k}"));
            Assert.Equal("generation " + GENERATIONS, s.GetString(prefix + ".text"));
        }
        // Both writers set this key, so either one's final value is right. The prefixed keys
        // belong to one writer each and must all have reached 300.
        Assert.Contains(s.GetString("shared"), new[] { "a:" + GENERATIONS, "b:" + GENERATIONS });
    }

    /// <summary>
    /// Three depths of damage: a file that was never a database, a flipped first byte in the SQLite
    /// header, and bytes overwritten at every seventh position from 4160 on. The last keeps the
    /// header intact, so the damage has to be found beyond it.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles => new[]
    {
        new object[] { "text", (Action<string>)(p => File.WriteAllText(p, "this is not a database, just some text that sits where the store should be")) },
        new object[] { "header", (Action<string>)(p => { MakeStore(p); var bytes = File.ReadAllBytes(p); bytes[0] ^= 0xFF; File.WriteAllBytes(p, bytes); }) },
        new object[] { "pages", (Action<string>)(p => { MakeStore(p); var bytes = File.ReadAllBytes(p); for (int i = 4096 + 64; i < bytes.Length - 64; i += 7) bytes[i] = 0x5A; File.WriteAllBytes(p, bytes); }) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_and_defaults_start(string kind, Action<string> damage)
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        damage(path);
        // Read before Open, which moves the file away; the copy is later compared with the moved
        // file byte for byte.
        byte[] damagedBytes = File.ReadAllBytes(path);
        using var log = new LogCapture();

        using (var s = SqliteKeyValueStore.Open(path))
        {
            Assert.True(s.DamagedFileMovedTo != null, kind);
            Assert.StartsWith(path + ".damaged-", s.DamagedFileMovedTo);
            Assert.Equal(damagedBytes, File.ReadAllBytes(s.DamagedFileMovedTo));
            Assert.Contains(log.Errors, m => m.Contains("is damaged") && m.Contains(s.DamagedFileMovedTo));
            // Key k0 was in the store that two of the cases damage, so its absence shows that
            // nothing was salvaged into the new one.
            Assert.False(s.HasKey("k0"));
            Assert.Equal(9, s.GetInt("k0", 9));
            s.SetInt("fresh", 1);
            s.Save();
            Assert.True(s.Flush());
        }
        using (var s = SqliteKeyValueStore.Open(path))
        {
            // The replacement file must open as a healthy store, not be moved aside again.
            Assert.Null(s.DamagedFileMovedTo);
            Assert.Equal(1, s.GetInt("fresh"));
        }
    }

    [Fact]
    public void A_store_locked_at_start_keeps_the_stored_values_and_writes_nothing_this_run()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        // Real values must be on disk before the lock is taken, as they are what a careless save
        // would overwrite.
        using (var s = SqliteKeyValueStore.Open(path)) { s.SetString("SaveData", "real progress"); s.SetInt("n", 7); s.Save(); }
        using var log = new LogCapture();
        SqliteKeyValueStore late;
        using (StoreLocks.HoldExclusively(path))
        {
            // The short timeout lets Open give up while the lock is held. The stored values could
            // not be read, so this instance turns read-only.
            late = SqliteKeyValueStore.Open(path, busyTimeoutMs: 100);
            Assert.NotNull(late.ReadOnlyReason);
            late.SetString("SaveData", "fresh record");
            late.Save();
        }
        // The lock is gone: later saves still must not write the fresh record over the real one.
        late.SetInt("n", 0);
        late.Save();
        Assert.False(late.Flush());
        late.Dispose();
        // Two saves, a flush and a dispose on the read-only store must produce one warning, not
        // one each.
        Assert.Equal(1, log.Warnings.Count(w => w.Contains("nothing of this session is written")));
        using var again = SqliteKeyValueStore.Open(path);
        Assert.Equal("real progress", again.GetString("SaveData"));
        Assert.Equal(7, again.GetInt("n"));
        // Being read-only belongs to the instance that met the lock, not to the file, so a new one
        // can write again.
        Assert.Null(again.ReadOnlyReason);
    }

    [Fact]
    public void A_store_that_could_not_be_opened_and_gains_values_later_is_not_written_over()
    {
        using var dir = new TempFolder();
        // A plain file takes the folder's name, so nothing can exist or be created beneath it.
        string blocked = dir.File("data");
        File.WriteAllText(blocked, "a file where the data folder should be");
        string path = Path.Combine(blocked, "store.db");
        using var log = new LogCapture();
        using var s = SqliteKeyValueStore.Open(path);
        Assert.Null(s.ReadOnlyReason);                           // nothing stored: saving may create it
        s.SetString("SaveData", "fresh record");
        s.Save();
        Assert.False(s.Flush());                                 // the folder still cannot hold a file
        Assert.True(s.HasUnsavedChanges);

        // The folder appears, and another run writes progress there before this one saves again.
        File.Delete(blocked);
        // Only the blocking file was deleted, so this store has to create the data folder itself.
        using (var other = SqliteKeyValueStore.Open(path)) { other.SetString("SaveData", "real progress"); other.Save(); }
        s.Save();
        // This instance began with no stored values. Finding a store there now, it must turn
        // read-only instead of writing its fresh record over the other run's progress.
        Assert.False(s.Flush());
        Assert.NotNull(s.ReadOnlyReason);
        using var again = SqliteKeyValueStore.Open(path);
        Assert.Equal("real progress", again.GetString("SaveData"));
    }

    [Fact]
    public void Save_returns_while_the_write_waits_and_flush_reports_it_on_disk()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        using var s = SqliteKeyValueStore.Open(path);
        // This lock stops writers but not readers, since the reader below can still open the
        // store. It is disposed by hand because it has to end before the flush.
        var hold = StoreLocks.HoldWriteLock(path);
        s.SetString("SaveData", "level done");
        s.Save();                                                // returns though the file is held
        Assert.True(s.HasUnsavedChanges);
        using (var reader = SqliteKeyValueStore.Open(path)) Assert.False(reader.HasKey("SaveData"));
        hold.Dispose();
        Assert.True(s.Flush());
        using var again = SqliteKeyValueStore.Open(path);
        Assert.Equal("level done", again.GetString("SaveData"));
    }

    [Fact]
    public void A_failed_save_is_written_with_the_next_one_in_order()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        using var s = SqliteKeyValueStore.Open(path, busyTimeoutMs: 100);
        using var log = new LogCapture();
        // The first save fails with both keys at 1, and the second sets only b. Reading a = 1
        // afterwards shows the failed batch was kept, and b = 2 shows it was not applied after the
        // newer one.
        s.SetInt("a", 1); s.SetInt("b", 1);
        using (StoreLocks.HoldWriteLock(path))
        {
            s.Save();
            Assert.False(s.Flush());                             // held by another writer: kept for later
        }
        Assert.Contains(log.Errors, e => e.Contains("could not be saved"));
        s.SetInt("b", 2);
        s.Save();
        Assert.True(s.Flush());
        using var again = SqliteKeyValueStore.Open(path);
        Assert.Equal(1, again.GetInt("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    [Fact]
    public void Loop_quit_saves_the_current_store()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        // Store.Current is shared by the whole process, so it is put back in the finally block;
        // otherwise later code would get a disposed store.
        var previous = Store.Current;
        try
        {
            using (var s = SqliteKeyValueStore.Open(path))
            {
                Store.Current = s;
                var host = new HeadlessHost();
                host.Step();
                // No Save follows, so the value can reach the disk only through Quit or what it
                // triggers.
                Store.SetInt("on quit", 5);
                host.Loop.Quit();
            }
            using var again = SqliteKeyValueStore.Open(path);
            Assert.Equal(5, again.GetInt("on quit"));
        }
        finally { Store.Current = previous; }
    }

    // ---- helpers ----------------------------------------------------------------------------

    private static void MakeStore(string path)
    {
        using var s = SqliteKeyValueStore.Open(path);
        // 400 values of over 100 characters make more than 40,000 bytes, enough for the "pages"
        // case to have plenty to overwrite.
        for (int k = 0; k < 400; k++) s.SetString("k" + k, new string('x', 100) + k);
        s.Save();
        // Closes the store before the journal is folded in. The using declaration disposes it
        // again at the end, so Dispose must accept a second call.
        s.Dispose();
        // Fold the journal into the main file so the damage hits the data itself.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The checkpoint copies the write-ahead log into the main file and empties it; leaving
            // WAL mode then keeps later opens from depending on a separate log.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;";
            cmd.ExecuteNonQuery();
        }
    }

    private static string IntegrityCheck(string path)
    {
        // Opened read-only so the check cannot change the file, and without pooling so the handle
        // is released at once.
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single row "ok" when it finds nothing wrong; otherwise this
        // returns the first problem it lists.
        return (string)cmd.ExecuteScalar();
    }

    /// <summary>
    /// The path is read from the test assembly's metadata, and First throws if that entry is
    /// missing.
    /// </summary>
    private static string WriterPath =>
        typeof(SqliteKeyValueStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "StoreWriterPath").Value;

    private static Process StartWriter(string storePath, string prefix, int generations)
    {
        Assert.True(File.Exists(WriterPath), $"helper not built: {WriterPath}");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The order is the writer's command line: its own path for dotnet, then store, prefix, key
        // count and generations. ArgumentList quotes each item, so paths may contain spaces.
        foreach (var a in new[] { WriterPath, storePath, prefix, KEYS.ToString(), generations.ToString() }) psi.ArgumentList.Add(a);
        return Process.Start(psi);
    }

    /// Reads "saved n" lines until n reaches `target` (or the writer ends); returns the last n.
    private static int WaitForSaved(Process p, int target)
    {
        int last = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            string line = p.StandardOutput.ReadLine();
            // A null line means the writer closed its output, normally because it ended; the
            // caller then sees a number below its target.
            if (line == null) break;
            // The prefix is six characters long, so "saved 12" leaves "12". Other lines are
            // skipped.
            if (line.StartsWith("saved ") && int.TryParse(line[6..], out int n)) { last = n; if (n >= target) break; }
        }
        return last;
    }
}
