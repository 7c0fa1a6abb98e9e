// StoreLocks: another process's hold on a store file, made from this one: the exclusive lock
// (nobody else may even read) or the write lock (an open write transaction).
using Microsoft.Data.Sqlite;

namespace TestSupport;

public static class StoreLocks
{
    /// Holds the file so that no other connection can read or write it, until disposed.
    public static SqliteConnection HoldExclusively(string path) =>
        Hold(path, "PRAGMA busy_timeout = 5000; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS held (x); COMMIT;");

    /// Holds the write lock (readers still read), until disposed.
    public static SqliteConnection HoldWriteLock(string path) =>
        Hold(path, "PRAGMA busy_timeout = 5000; BEGIN IMMEDIATE; CREATE TABLE IF NOT EXISTS held (x);");

    private static SqliteConnection Hold(string path, string sql)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
        return c;
    }
}
