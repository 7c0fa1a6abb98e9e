// SqliteKeyValueStore: the on-disk key-value store, one SQLite file in the data folder.
// Values live in memory; Set and Delete collect changes, and Save hands them to a writer
// thread that writes them in one transaction (WAL journal, full sync), so a save never holds
// up a frame. A process killed at any moment leaves every key with its previous or its new
// value, and keys this instance never touched keep what another process wrote.
//
// Stored progress is never written over unread: when the file exists but cannot be read at
// start (locked by another process past the wait, no permission), the store keeps what it
// could read and writes nothing for the rest of the run (ReadOnlyReason says why). When there
// was no file to read, the first write checks that the file still holds nothing it has not
// read. A damaged file is moved aside and the program starts with defaults.
namespace Engine.Storage;

public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// How long opening or writing waits for another process that holds the file, in milliseconds.
    public const int BUSY_TIMEOUT_MS = 10000;
    /// How long closing the store waits for queued saves, in milliseconds.
    public const int FLUSH_TIMEOUT_MS = 30000;

    private readonly Dictionary<string, object> _values = new();
    private readonly SqliteStoreFile _file;
    // Main thread: changes since the last Save.
    private StoreChanges _pending = new();

    // The writer thread and its queue, guarded by _gate.
    private readonly object _gate = new();
    private readonly Queue<StoreChanges> _queue = new();
    private Thread _writer;
    private bool _writing;
    private bool _closing;
    // Writer only: changes of a failed write, written again with the next one.
    private StoreChanges _carry;
    // Whether the file's keys were read, so writing cannot lose a stored value.
    private bool _fileRead;
    private volatile string _readOnlyReason;
    private volatile bool _hasCarry;

    /// The database file.
    public string FilePath => _file.FilePath;

    /// Where the last damaged file was moved, if Open found one.
    public string DamagedFileMovedTo { get; private set; }

    /// Why nothing of this run is written to disk; null while saving works.
    public string ReadOnlyReason => _readOnlyReason;

    /// Whether there are changes that are not yet on disk (not saved, queued or failed).
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return !_pending.IsEmpty || _queue.Count > 0 || _writing || _hasCarry; }
    }

    private SqliteKeyValueStore(string path, int busyTimeoutMs) { _file = new SqliteStoreFile(Path.GetFullPath(path), busyTimeoutMs); }

    /// Opens (or creates) the store at `path` and reads every key. Never throws: a damaged file
    /// is set aside with an error logged; a file that exists but cannot be read leaves a store
    /// that does not write (see ReadOnlyReason).
    public static SqliteKeyValueStore Open(string path, int busyTimeoutMs = BUSY_TIMEOUT_MS)
    {
        var store = new SqliteKeyValueStore(path, busyTimeoutMs);
        store.OpenAndLoad();
        // The writer starts now, so that the first save of a session costs a frame no more than any.
        store._writer = new Thread(store.WriterLoop) { IsBackground = true, Name = "store writer" };
        store._writer.Start();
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
        _pending.Values[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending = new StoreChanges { DeleteAll = true };
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _pending.Values[key] = value;
    }

    // ---- saving -----------------------------------------------------------------------------

    /// Queues the changes for the background writer and returns at once. A failed write is
    /// logged and its changes are written again with the next Save.
    public void Save()
    {
        if (_readOnlyReason != null) return;
        lock (_gate)
        {
            if (_pending.IsEmpty && !_hasCarry) return;
            _queue.Enqueue(_pending);
            Monitor.PulseAll(_gate);
        }
        _pending = new StoreChanges();
    }

    /// Waits until every queued save has been written; true when nothing is left unwritten.
    public bool Flush(int timeoutMs = FLUSH_TIMEOUT_MS)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while ((_queue.Count > 0 || _writing) && _writer.IsAlive)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)left)) break;
            }
        }
        return !HasUnsavedChanges;
    }

    private void WriterLoop()
    {
        while (true)
        {
            StoreChanges batch;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                // Saves queued while the last one was written go to disk as one.
                batch = _queue.Dequeue();
                while (_queue.Count > 0) batch = batch.FollowedBy(_queue.Dequeue());
                _writing = true;
            }
            try { Write(batch); }
            finally
            {
                lock (_gate) { _writing = false; Monitor.PulseAll(_gate); }
            }
        }
    }

    /// Runs on the writer, one save at a time.
    private bool Write(StoreChanges batch)
    {
        var changes = _carry != null ? _carry.FollowedBy(batch) : batch;
        _carry = null;
        try
        {
            if (changes.IsEmpty) return true;
            if (_readOnlyReason != null) { _carry = changes; return false; }
            if (!_file.TryOpen(out _)) return Keep(changes, "the file cannot be opened");
            if (!_fileRead)
            {
                if (_file.CountKeys() > 0)
                {
                    StopWriting("the file was not readable at start and now holds values that were not read");
                    _carry = changes;
                    return false;
                }
                _fileRead = true;
            }
            _file.Write(changes);
            return true;
        }
        catch (Exception e)
        {
            _file.Dispose();   // open again on the next write
            return Keep(changes, e.Message);
        }
        finally
        {
            _hasCarry = _carry != null;
        }
    }

    private bool Keep(StoreChanges changes, string why)
    {
        _carry = changes;
        Log.Error($"Store \"{FilePath}\" could not be saved: {why}");
        return false;
    }

    private void StopWriting(string why)
    {
        _readOnlyReason = why;
        Log.Warning($"Store \"{FilePath}\": {why}; the stored progress is kept and nothing of this session is written to it.");
    }

    /// Writes what is queued (waiting for it), then stops the writer and closes the file.
    public void Dispose()
    {
        if (!Flush() && _readOnlyReason == null) Log.Error($"Store \"{FilePath}\": not everything could be saved before closing.");
        lock (_gate) { _closing = true; Monitor.PulseAll(_gate); }
        if (_writer.Join(FLUSH_TIMEOUT_MS)) _file.Dispose();
    }

    // ---- opening ----------------------------------------------------------------------------

    private void OpenAndLoad()
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) { Log.Error($"Store folder for \"{FilePath}\" cannot be created: {e.Message}"); return; }

        bool existed = File.Exists(FilePath);
        if (_file.TryOpen(out bool damaged) && _file.TryReadAll(_values, out damaged)) { _fileRead = true; return; }

        if (damaged)
        {
            DamagedFileMovedTo = _file.MoveAside();
            Log.Error(DamagedFileMovedTo != null
                ? $"Store \"{FilePath}\" is damaged; it was moved to \"{DamagedFileMovedTo}\" and the game starts with default values."
                : $"Store \"{FilePath}\" is damaged and could not be moved aside; the game starts with default values.");
            _values.Clear();
            if (DamagedFileMovedTo != null && _file.TryOpen(out _) && _file.TryReadAll(_values, out _)) _fileRead = true;
            return;
        }

        // Nothing stored yet: the first write creates the file (after checking it is still empty).
        if (!existed) return;
        bool readSome = _file.TryReadOnly(_values);
        StopWriting(readSome
            ? "the file could not be opened for writing at start"
            : "the file could not be read at start");
    }
}
