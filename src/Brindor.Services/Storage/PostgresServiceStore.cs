using System.Data;
using Npgsql;

namespace Brindor.Services.Storage;

/// <summary>
/// The shared store of several host nodes: one PostgreSQL database. Every <see cref="Run{T}"/> is one
/// serializable transaction, so the read-then-write steps of the services behave as they do on SQLite's single
/// writer; a transaction that loses a conflict with another node is run again from the start.
/// </summary>
public sealed class PostgresServiceStore : IServiceStore
{
    /// <summary>Tries of one transaction before a conflict is reported as a failure.</summary>
    public const int MaxAttempts = 30;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresServiceStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
        using var connection = _dataSource.OpenConnection();
        PostgresMigrations.Apply(connection);
    }

    public T Run<T>(Func<IStoreSession, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = _dataSource.OpenConnection();
                using var transaction = connection.BeginTransaction(IsolationLevel.Serializable);
                var result = work(new StoreSession(connection, transaction, StoreDialect.Postgres));
                transaction.Commit();
                return result;
            }
            catch (PostgresException e) when (IsConflict(e) && attempt < MaxAttempts)
            {
                // Either order is valid; a growing random pause keeps the same ones from colliding again.
                Thread.Sleep(Random.Shared.Next(1, 2 << Math.Min(attempt, 6)));
            }
        }
    }

    private static bool IsConflict(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    public void Dispose() => _dataSource.Dispose();
}
