// SqliteKeyValueStore: the on-disk key-value store, one SQLite file in the data folder.
// Values live in memory; Set and Delete mark keys dirty, and Save writes only the dirty keys
// in one transaction (WAL journal), so a process killed at any moment leaves every key with
// its previous or its new value, and keys this instance never touched keep what another
// process wrote. A damaged file is moved aside and the program starts with defaults.
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// How long a write waits for another process that holds the file, in milliseconds.
    public const int BUSY_TIMEOUT_MS = 10000;

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private readonly Dictionary<string, object> _values = new();
    // Keys changed since the last save: the new value, or null for a deletion.
    private readonly Dictionary<string, object> _dirty = new();
    private bool _deleteAllPending;
    private SqliteConnection _connection;

    /// The database file.
    public string FilePath { get; }

    /// Where the last damaged file was moved, if Open found one.
    public string DamagedFileMovedTo { get; private set; }

    /// Whether there are changes that Save has not yet written.
    public bool HasUnsavedChanges => _deleteAllPending || _dirty.Count > 0;

    private SqliteKeyValueStore(string path) { FilePath = Path.GetFullPath(path); }

    /// Opens (or creates) the store at `path` and reads every key. Never throws: a damaged file
    /// is set aside with an error logged; a file that cannot be opened at all leaves a store
    /// that starts empty and tries again on the next Save.
    public static SqliteKeyValueStore Open(string path)
    {
        var store = new SqliteKeyValueStore(path);
        store.OpenAndLoad();
        return store;
    }

    // ---- reading and writing in memory ----------------------------------------------------

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => key != null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (key == null) return;
        _values.Remove(key);
        _dirty[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _deleteAllPending = true;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty[key] = value;
    }

    // ---- saving -----------------------------------------------------------------------------

    /// Writes the changed keys (and deletions) in one transaction. On failure the error is
    /// logged and the changes stay pending for the next Save.
    public void Save()
    {
        if (!HasUnsavedChanges) return;
        if (_connection == null && !TryConnect(out _)) { Log.Error($"Store \"{FilePath}\" could not be saved: the file cannot be opened."); return; }
        try
        {
            using var tx = _connection.BeginTransaction(deferred: false);   // BEGIN IMMEDIATE: take the write lock now
            if (_deleteAllPending) Execute("DELETE FROM kv", tx);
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
                foreach (var (key, value) in _dirty)
                {
                    if (value == null) { dk.Value = key; delete.ExecuteNonQuery(); continue; }
                    uk.Value = key;
                    if (value is int i) { uv.SqliteType = SqliteType.Integer; uv.Value = i; }
                    else { uv.SqliteType = SqliteType.Text; uv.Value = (string)value; }
                    upsert.ExecuteNonQuery();
                }
            }
            tx.Commit();
            _dirty.Clear();
            _deleteAllPending = false;
        }
        catch (Exception e)
        {
            Log.Error($"Store \"{FilePath}\" could not be saved: {e.Message}");
        }
    }

    /// Closes the file (after a final Save by the caller, if wanted).
    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    // ---- opening ----------------------------------------------------------------------------

    private void OpenAndLoad()
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) { Log.Error($"Store folder for \"{FilePath}\" cannot be created: {e.Message}"); return; }

        if (TryConnect(out bool damaged) && TryLoad(out damaged)) return;
        if (!damaged) return;   // logged already; the store runs from memory and retries on Save

        Dispose();
        DamagedFileMovedTo = MoveAside();
        Log.Error(DamagedFileMovedTo != null
            ? $"Store \"{FilePath}\" is damaged; it was moved to \"{DamagedFileMovedTo}\" and the game starts with default values."
            : $"Store \"{FilePath}\" is damaged and could not be moved aside; the game starts with default values.");
        _values.Clear();
        if (DamagedFileMovedTo != null && TryConnect(out _)) TryLoad(out _);
    }

    /// Opens the connection, checks the file and makes sure the table exists.
    private bool TryConnect(out bool damaged)
    {
        damaged = false;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,            // the file may be moved aside: keep no hidden handles
            DefaultTimeout = BUSY_TIMEOUT_MS / 1000,
        }.ToString();
        SqliteConnection c = null;
        try
        {
            c = new SqliteConnection(cs);
            c.Open();
            Execute(c, $"PRAGMA busy_timeout = {BUSY_TIMEOUT_MS}");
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

    private bool TryLoad(out bool damaged)
    {
        damaged = false;
        try
        {
            _values.Clear();
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM kv";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(1)) continue;
                string key = r.GetString(0);
                object raw = r.GetValue(1);
                _values[key] = raw switch
                {
                    long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
                    double d => (int)d,
                    string s => s,
                    _ => Convert.ToString(raw, System.Globalization.CultureInfo.InvariantCulture) ?? "",
                };
            }
            // Changes made before the file could be read win over what the file holds.
            foreach (var (key, value) in _dirty)
                if (value == null) _values.Remove(key); else _values[key] = value;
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
        Dispose();
        return false;
    }

    /// Renames the damaged file (and its journal) to "<name>.damaged-<timestamp>".
    private string MoveAside()
    {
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

    private void Execute(string sql, SqliteTransaction tx)
    {
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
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
