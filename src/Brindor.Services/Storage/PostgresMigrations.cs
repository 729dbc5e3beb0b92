using System.Globalization;
using Npgsql;

namespace Brindor.Services.Storage;

/// <summary>
/// The schema steps of <see cref="SchemaMigrations"/> run on PostgreSQL. The database remembers the last step in
/// schema_version; nodes starting together take an advisory lock first, so each step runs once.
/// </summary>
public static class PostgresMigrations
{
    // Any fixed number; only our own migrations take this lock.
    private const long MigrationLock = 0x42_52_49_4E_44_4F_52;

    public static void Apply(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock.ToString(CultureInfo.InvariantCulture)})");
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int version = ReadVersion(connection, transaction);
        if (version > SchemaMigrations.LatestVersion)
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this host understands ({SchemaMigrations.LatestVersion}).");
        for (; version < SchemaMigrations.LatestVersion; version++)
            Execute(connection, transaction, SchemaMigrations.PostgresStep(version));
        Execute(connection, transaction, "DELETE FROM schema_version");
        using (var command = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES (@v)", connection, transaction))
        {
            command.Parameters.AddWithValue("v", version);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public static int ReadVersion(NpgsqlConnection connection, NpgsqlTransaction? transaction = null)
    {
        using var command = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", connection, transaction);
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
