/*
 * Holds the database schema as numbered steps and brings a database up to the latest one. The
 * version stored in a database is the number of steps it has run, which is also the index of the
 * next step. For SQLite, Apply loops over the outstanding steps, reading the version with
 * ReadVersion and raising it in the same transaction as the step's SQL. For PostgreSQL,
 * PostgresMigrations drives its own loop and fetches the SQL through PostgresStep. Both rely on
 * the order of Steps, so new steps belong at the end.
 */
using Microsoft.Data.Sqlite;

namespace Brindor.Services.Storage;

/// <summary>
/// The schema, as an ordered list of steps. A database remembers the last step it ran (user_version);
/// opening it runs the steps after that one, each in its own transaction, so an older file is brought
/// forward and a newer one is refused rather than misread.
/// </summary>
public static class SchemaMigrations
{
    // Each step in both dialects, side by side, so that neither store can gain a step the other lacks.
    // PostgreSQL keeps an explicit insertion sequence where SQLite orders by its rowid.
    private static readonly SchemaStep[] Steps =
    [
        new(Sqlite: """
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            created_at INTEGER NOT NULL,
            display_name TEXT NULL,
            custom_id TEXT NULL UNIQUE,
            email TEXT NULL UNIQUE,
            password_hash TEXT NULL,
            social_user_id TEXT NULL UNIQUE
        );
        CREATE TABLE recovery_codes (
            code_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE record_entries (
            account_id TEXT NOT NULL REFERENCES accounts(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            is_public INTEGER NOT NULL,
            PRIMARY KEY (account_id, key)
        );
        CREATE TABLE friends (
            account_id TEXT NOT NULL REFERENCES accounts(id),
            friend_id TEXT NOT NULL REFERENCES accounts(id),
            added_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, friend_id)
        );
        CREATE TABLE social_users (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE social_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES social_users(id),
            permissions TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE social_friends (
            user_id TEXT NOT NULL REFERENCES social_users(id),
            friend_id TEXT NOT NULL REFERENCES social_users(id),
            PRIMARY KEY (user_id, friend_id)
        );
        CREATE TABLE social_app_requests (
            id TEXT NOT NULL,
            from_user TEXT NOT NULL,
            to_user TEXT NOT NULL,
            message TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (id, to_user)
        );
        CREATE TABLE social_shares (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            link TEXT NOT NULL,
            title TEXT NULL,
            description TEXT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE leaderboard_scores (
            board TEXT NOT NULL,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            score INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (board, account_id)
        );
        CREATE INDEX leaderboard_by_score ON leaderboard_scores (board, score DESC, updated_at);
        """,
            Postgres: """
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            created_at BIGINT NOT NULL,
            display_name TEXT NULL,
            custom_id TEXT NULL UNIQUE,
            email TEXT NULL UNIQUE,
            password_hash TEXT NULL,
            social_user_id TEXT NULL UNIQUE
        );
        CREATE TABLE recovery_codes (
            code_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE record_entries (
            account_id TEXT NOT NULL REFERENCES accounts(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            is_public BIGINT NOT NULL,
            PRIMARY KEY (account_id, key)
        );
        CREATE TABLE friends (
            account_id TEXT NOT NULL REFERENCES accounts(id),
            friend_id TEXT NOT NULL REFERENCES accounts(id),
            added_at BIGINT NOT NULL,
            seq BIGINT GENERATED ALWAYS AS IDENTITY,
            PRIMARY KEY (account_id, friend_id)
        );
        CREATE TABLE social_users (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE social_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES social_users(id),
            permissions TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE social_friends (
            user_id TEXT NOT NULL REFERENCES social_users(id),
            friend_id TEXT NOT NULL REFERENCES social_users(id),
            PRIMARY KEY (user_id, friend_id)
        );
        CREATE TABLE social_app_requests (
            id TEXT NOT NULL,
            from_user TEXT NOT NULL,
            to_user TEXT NOT NULL,
            message TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (id, to_user)
        );
        CREATE TABLE social_shares (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            link TEXT NOT NULL,
            title TEXT NULL,
            description TEXT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE leaderboard_scores (
            board TEXT NOT NULL,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            score INTEGER NOT NULL,
            updated_at BIGINT NOT NULL,
            seq BIGINT GENERATED ALWAYS AS IDENTITY,
            PRIMARY KEY (board, account_id)
        );
        CREATE INDEX leaderboard_by_score ON leaderboard_scores (board, score DESC, updated_at, seq);
        """),
        // Every change of a balance, appended and never changed, and the cash-out requests with their state.
        new(Sqlite: """
        CREATE TABLE coin_journal (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            at INTEGER NOT NULL,
            old_value TEXT NULL,
            new_value TEXT NOT NULL,
            via TEXT NOT NULL
        );
        CREATE INDEX coin_journal_by_account ON coin_journal (account_id, id);
        CREATE TRIGGER coin_journal_no_update BEFORE UPDATE ON coin_journal
            BEGIN SELECT RAISE(ABORT, 'the coin journal is append-only'); END;
        CREATE TRIGGER coin_journal_no_delete BEFORE DELETE ON coin_journal
            BEGIN SELECT RAISE(ABORT, 'the coin journal is append-only'); END;
        CREATE TABLE cash_out_requests (
            account_id TEXT NOT NULL REFERENCES accounts(id),
            request_id TEXT NOT NULL,
            text TEXT NOT NULL,
            balance INTEGER NOT NULL,
            pays_out INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            sent_at INTEGER NULL,
            PRIMARY KEY (account_id, request_id)
        );
        """,
            Postgres: """
        CREATE TABLE coin_journal (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            at BIGINT NOT NULL,
            old_value TEXT NULL,
            new_value TEXT NOT NULL,
            via TEXT NOT NULL
        );
        CREATE INDEX coin_journal_by_account ON coin_journal (account_id, id);
        CREATE FUNCTION coin_journal_append_only() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN RAISE EXCEPTION 'the coin journal is append-only'; END $$;
        CREATE TRIGGER coin_journal_no_change BEFORE UPDATE OR DELETE ON coin_journal
            FOR EACH ROW EXECUTE FUNCTION coin_journal_append_only();
        CREATE TRIGGER coin_journal_no_truncate BEFORE TRUNCATE ON coin_journal
            FOR EACH STATEMENT EXECUTE FUNCTION coin_journal_append_only();
        CREATE TABLE cash_out_requests (
            account_id TEXT NOT NULL REFERENCES accounts(id),
            request_id TEXT NOT NULL,
            text TEXT NOT NULL,
            balance INTEGER NOT NULL,
            pays_out BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            sent_at BIGINT NULL,
            PRIMARY KEY (account_id, request_id)
        );
        """),
    ];

    /// <summary>The SQL of step <paramref name="index"/> (0-based) for PostgreSQL.</summary>
    internal static string PostgresStep(int index) => Steps[index].Postgres;

    /// <summary>
    /// Follows from the list, so appending a step raises it without another edit. With the two
    /// steps here it is 2. Changing the text of an existing step does not raise it, and databases
    /// that have already run that step would not get the change.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// Can be called on each opening: a current database is only read. The connection must be open
    /// and have no transaction running, since each pass begins its own and SQLite does not nest
    /// them.
    /// </summary>
    public static void Apply(SqliteConnection connection)
    {
        // Each pass runs at most one step, and the loop ends only by the return or an exception. A
        // new file goes through three passes: version 0 runs Steps[0], version 1 runs Steps[1],
        // and version 2 returns.
        while (true)
        {
            // The version is read under the write lock: another host opening the same file may have just run
            // this step, and running it again would fail on tables that now exist.
            using var transaction = connection.BeginTransaction(deferred: false);
            // Read afresh on each pass, not counted up in a variable, because the lock is released
            // between passes and another host may run the next step in that gap.
            int version = ReadVersion(connection, transaction);
            // Must come before the step is looked up: a version above the latest would index past
            // the end of Steps. The exception disposes the transaction, so the newer file stays as
            // it was.
            if (version > LatestVersion)
                throw new InvalidOperationException(
                    $"The database has schema version {version}, newer than this host understands ({LatestVersion}).");
            // Leaves without a commit. Nothing was written in this pass, so disposing the
            // transaction only gives up the write lock.
            if (version == LatestVersion) return;
            using (var command = connection.CreateCommand())
            {
                // Microsoft.Data.Sqlite refuses to execute a command whose transaction is not the
                // one open on its connection.
                command.Transaction = transaction;
                // The stored version serves directly as the index: a file at version 1 has run
                // Steps[0] and now gets Steps[1], which adds the coin journal and the cash-out
                // requests.
                command.CommandText = Steps[version].Sqlite;
                // Runs all the statements of the step in one call. SQLite can roll back table
                // creation, so if a later statement fails, the tables made by earlier ones in the
                // step disappear too.
                command.ExecuteNonQuery();
            }
            // The new version is written in the step's own transaction. Stored separately, a crash
            // between the two could leave the tables in place under the old number, and the next
            // opening would fail when creating them again.
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                // PRAGMA takes no parameters; the value is our own integer.
                command.CommandText = $"PRAGMA user_version = {version + 1}";
                command.ExecuteNonQuery();
            }
            // Makes the step and its number visible together and releases the lock. If Steps[1]
            // fails, a new file stays at version 1 with the first step complete, and the next
            // opening resumes from there.
            transaction.Commit();
        }
    }

    /// <summary>
    /// Without a transaction this suits a plain look at the version, but the answer may be outdated
    /// as soon as it is returned. While a transaction is open on the connection it has to be passed
    /// in, or the command is refused.
    /// </summary>
    public static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version";
        // SQLite returns the number as a 64-bit integer, hence the conversion. A database that has
        // never had the value set answers 0, which Apply takes as no steps run.
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// One step in both dialects. As each constructor argument is required, a step cannot be added for
/// one database alone. The texts differ where the databases do: times are BIGINT on PostgreSQL,
/// whose INTEGER has only 32 bits, while SQLite's INTEGER holds 64. The append-only rule of the
/// journal needs two triggers in each, but PostgreSQL also guards against TRUNCATE, a statement
/// SQLite does not have.
/// </summary>
internal sealed record SchemaStep(string Sqlite, string Postgres);
