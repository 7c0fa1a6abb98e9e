// BackendRecords: reads what the local backend keeps (its SQLite file), as an operator would.
using Microsoft.Data.Sqlite;

namespace Services.Tests.Gates;

/// <summary>
/// Each call opens backend.db in the host's state directory read-only and without pooling, so a
/// check cannot change the data and no pooled connection keeps the file open after it.
/// </summary>
public static class BackendRecords
{
    /// <summary>
    /// Rows come in id order. Email and feedback may be null, but a null sentiment would make
    /// GetInt64 throw.
    /// </summary>
    public static List<(string Email, string Feedback, long Sentiment)> Feedback(LocalBackend.LocalBackendHost host)
        => Query(host, "SELECT email, feedback, sentiment FROM feedback ORDER BY id", r => (r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2)));

    /// <summary>
    /// The comparison is made here and not in SQL, so it is exact and case matters.
    /// </summary>
    public static bool HasUser(LocalBackend.LocalBackendHost host, string email)
        => Query(host, "SELECT email FROM users", r => r.GetString(0)).Contains(email);

    private static List<T> Query<T>(LocalBackend.LocalBackendHost host, string sql, Func<SqliteDataReader, T> read)
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(host.StateDirectory, "backend.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }
}
