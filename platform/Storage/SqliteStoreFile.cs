// SqliteStoreFile: the disk side of the key-value store: one SQLite file (WAL journal, full
// sync) with one table of keys. It opens and checks the file, reads every key, writes a batch
// of changes in one transaction, and moves a damaged file aside. Not thread-safe: the store
// uses it from one thread at a time (the opening thread, then its background writer).
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

internal sealed class SqliteStoreFile : IDisposable
{
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private readonly int _busyTimeoutMs;
    private SqliteConnection _connection;

    public string FilePath { get; }
    public bool IsOpen => _connection != null;

    public SqliteStoreFile(string path, int busyTimeoutMs)
    {
        FilePath = path;
        _busyTimeoutMs = busyTimeoutMs;
    }

    /// Opens the connection, checks the file and makes sure the table exists. `damaged` tells a
    /// file that is not a sound database from one that merely cannot be opened now.
    public bool TryOpen(out bool damaged)
    {
        damaged = false;
        if (_connection != null) return true;
        SqliteConnection c = null;
        try
        {
            c = Connect(SqliteOpenMode.ReadWriteCreate);
            string check = Scalar(c, "PRAGMA integrity_check") as string;
            if (check != "ok")
            {
                Log.Error($"Store \"{FilePath}\" failed its integrity check: {check}");
                damaged = true;
                c.Dispose();
                return false;
            }
            Execute(c, "PRAGMA journal_mode = WAL");
            Execute(c, "PRAGMA synchronous = FULL");
            Execute(c, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            _connection = c;
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            Log.Error($"Store \"{FilePath}\" is not a readable database: {e.Message}");
            damaged = true;
        }
        catch (Exception e)
        {
            Log.Error($"Store \"{FilePath}\" cannot be opened: {e.Message}");
        }
        c?.Dispose();
        return false;
    }

    /// Reads every key of the open file into `values`.
    public bool TryReadAll(Dictionary<string, object> values, out bool damaged) => TryRead(_connection, values, out damaged, closeOnFailure: true);

    /// Reads every key without opening the file for writing (a file we may not change, or one
    /// on a full disk). When even a read-only open fails (it needs a lock file beside the
    /// database), the file is read as it stands on disk, without locks. False when that fails.
    public bool TryReadOnly(Dictionary<string, object> values)
    {
        if (!File.Exists(FilePath)) return false;
        foreach (bool asItStands in new[] { false, true })
        {
            try
            {
                using var c = asItStands ? ConnectImmutable() : Connect(SqliteOpenMode.ReadOnly);
                if (TryRead(c, values, out _, closeOnFailure: false)) return true;
            }
            catch (Exception e)
            {
                Log.Warning($"Store \"{FilePath}\" cannot be read {(asItStands ? "as it stands" : "read-only")}: {e.Message}");
            }
        }
        return false;
    }

    /// How many keys the open file holds.
    public long CountKeys() => Convert.ToInt64(Scalar(_connection, "SELECT COUNT(*) FROM kv"));

    /// Writes a batch in one transaction (taking the write lock at once). Throws on failure;
    /// the transaction is then rolled back and the file keeps every key as it was.
    public void Write(StoreChanges changes)
    {
        using var tx = _connection.BeginTransaction(deferred: false);   // BEGIN IMMEDIATE
        if (changes.DeleteAll)
        {
            using var clear = _connection.CreateCommand();
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM kv";
            clear.ExecuteNonQuery();
        }
        using (var upsert = _connection.CreateCommand())
        using (var delete = _connection.CreateCommand())
        {
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            var uk = upsert.Parameters.Add("$k", SqliteType.Text);
            var uv = upsert.Parameters.Add("$v", SqliteType.Text);
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM kv WHERE key = $k";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, value) in changes.Values)
            {
                if (value == null) { dk.Value = key; delete.ExecuteNonQuery(); continue; }
                uk.Value = key;
                if (value is int i) { uv.SqliteType = SqliteType.Integer; uv.Value = i; }
                else { uv.SqliteType = SqliteType.Text; uv.Value = (string)value; }
                upsert.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// Renames the damaged file (and its journal) to "<name>.damaged-<timestamp>"; null when
    /// that fails.
    public string MoveAside()
    {
        Dispose();
        string target = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(FilePath, target);
            // A journal left beside a new, empty file could be replayed into it: move it too.
            foreach (var suffix in new[] { "-wal", "-journal" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"Moving damaged store \"{FilePath}\" aside failed: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    // ---- helpers ----------------------------------------------------------------------------

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = mode,
            Pooling = false,            // the file may be moved aside: keep no hidden handles
            DefaultTimeout = Math.Max(1, _busyTimeoutMs / 1000),
        }.ToString());
        try
        {
            c.Open();
            Execute(c, $"PRAGMA busy_timeout = {_busyTimeoutMs}");
            return c;
        }
        catch { c.Dispose(); throw; }
    }

    private SqliteConnection ConnectImmutable()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(FilePath).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try { c.Open(); return c; }
        catch { c.Dispose(); throw; }
    }

    private bool TryRead(SqliteConnection c, Dictionary<string, object> values, out bool damaged, bool closeOnFailure)
    {
        damaged = false;
        try
        {
            values.Clear();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM kv";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(1)) continue;
                object raw = r.GetValue(1);
                values[r.GetString(0)] = raw switch
                {
                    long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
                    double d => (int)d,
                    string s => s,
                    _ => Convert.ToString(raw, System.Globalization.CultureInfo.InvariantCulture) ?? "",
                };
            }
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            Log.Error($"Store \"{FilePath}\" cannot be read: {e.Message}");
            damaged = true;
        }
        catch (Exception e)
        {
            Log.Error($"Store \"{FilePath}\" cannot be read: {e.Message}");
        }
        values.Clear();
        if (closeOnFailure) Dispose();
        return false;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
