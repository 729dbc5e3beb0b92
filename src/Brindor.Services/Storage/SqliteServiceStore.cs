using Microsoft.Data.Sqlite;

namespace Brindor.Services.Storage;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode. Every <see cref="Run{T}"/> opens a pooled
/// connection and runs inside BEGIN IMMEDIATE, so writers queue on the file lock instead of failing midway.
/// </summary>
public sealed class SqliteServiceStore : IServiceStore
{
    public const string FileName = "brindor.db";

    private readonly string _connectionString;

    public SqliteServiceStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        DatabasePath = Path.Combine(dataDirectory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using var connection = Open();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode = WAL";
            command.ExecuteNonQuery();
        }
        SchemaMigrations.Apply(connection);
    }

    public string DatabasePath { get; }

    public T Run<T>(Func<IStoreSession, T> work)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(new StoreSession(connection, transaction, StoreDialect.Sqlite));
        transaction.Commit();
        return result;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        command.ExecuteNonQuery();
        return connection;
    }

    public void Dispose()
    {
        // Closes the pooled handles so the file can be moved or deleted once the host stops.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
