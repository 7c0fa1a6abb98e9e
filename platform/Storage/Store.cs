// Store: static access to the app's persistent key-value store. Hosts open the on-disk store
// in the data folder at start-up; until then (and in tests) it is a memory store.
namespace Engine.Storage;

public static class Store
{
    public static IKeyValueStore Current { get; set; } = new MemoryKeyValueStore();

    public static bool HasKey(string key) => Current.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
    public static void Save() => Current.Save();
    /// Waits until every save so far is on disk (for moments after which the process may end).
    public static bool Flush(int timeoutMs = 30000) => Current.Flush(timeoutMs);
    /// Why this run's changes are not written to disk; null while saving works.
    public static string ReadOnlyReason => Current.ReadOnlyReason;
}
