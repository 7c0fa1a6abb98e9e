// MemoryKeyValueStore: a store that lives in memory only (the default until a host opens the
// on-disk store, and a convenience for tests).
namespace Engine.Storage;

public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new();

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => key != null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key ?? throw new ArgumentNullException(nameof(key))] = value;
    public void SetString(string key, string value) => _values[key ?? throw new ArgumentNullException(nameof(key))] = value ?? "";
    public void DeleteKey(string key) { if (key != null) _values.Remove(key); }
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}
