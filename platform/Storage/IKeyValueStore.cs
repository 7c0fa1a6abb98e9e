// IKeyValueStore: the persistent key-value store of integers and strings.
namespace Engine.Storage;

public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// Writes pending changes to disk (a store may do it in the background).
    void Save();
    /// Waits until every save so far is on disk; true when nothing is left unwritten.
    bool Flush(int timeoutMs = 30000) => true;
    /// Why changes of this session are not written to disk, for telling the player; null while
    /// saving works.
    string ReadOnlyReason => null;
}
