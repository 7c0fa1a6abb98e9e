// BackendDatabase: the backend's SQLite file (DATA/LocalBackend/backend.db) and its schema.
// Every statement binds its values as parameters; no SQL text is ever built from input.
// Secrets are kept only in derived form: passwords as salted slow hashes, refresh tokens,
// codes and links as SHA-256 digests.
using Microsoft.Data.Sqlite;

namespace LocalBackend;

public sealed class BackendDatabase : IDisposable
{
    private readonly string _connectionString;

    private const string SCHEMA = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS users (
            uid            TEXT PRIMARY KEY,
            email          TEXT UNIQUE,
            password_hash  TEXT,
            email_verified INTEGER NOT NULL DEFAULT 0,
            created_at     INTEGER NOT NULL,
            last_login_at  INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash TEXT PRIMARY KEY,
            uid        TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS email_codes (
            email         TEXT PRIMARY KEY,
            code_hash     TEXT NOT NULL,
            expires_at    INTEGER NOT NULL,
            attempts_left INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS code_requests (
            email             TEXT PRIMARY KEY,
            window_started_at INTEGER NOT NULL,
            sent_in_window    INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS oob_codes (
            code_hash  TEXT PRIMARY KEY,
            kind       TEXT NOT NULL,
            email      TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS feedback (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            email       TEXT,
            language    TEXT,
            vendor_id   TEXT,
            feedback    TEXT,
            sentiment   INTEGER,
            application TEXT,
            app_version TEXT
        );
        CREATE TABLE IF NOT EXISTS push_tokens (
            prefix          TEXT NOT NULL,
            vendor_id       TEXT NOT NULL,
            scope_vendor_id INTEGER,
            fcm_token       TEXT NOT NULL,
            email           TEXT,
            app_version     TEXT,
            sdk_version     TEXT,
            installer       TEXT,
            language        TEXT,
            debug           INTEGER NOT NULL DEFAULT 0,
            updated_at      INTEGER NOT NULL,
            PRIMARY KEY (prefix, vendor_id)
        );
        """;

    public string FilePath { get; }

    public BackendDatabase(string filePath)
    {
        FilePath = filePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 10,
        }.ToString();
        using var connection = Open();
        Execute(connection, SCHEMA);
    }

    /// A new open connection; the caller disposes it.
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// Closes the pooled connections, so that the file is free once the backend stops.
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// Runs a statement with named parameters ("$name" in the text, ("$name", value) pairs).
    public static int Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// Runs a query with named parameters and returns the first column of the first row, or null.
    public static object Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
