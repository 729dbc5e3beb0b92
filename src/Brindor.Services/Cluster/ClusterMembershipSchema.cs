/*
 * Prepares a PostgreSQL database for Orleans clustering in a single transaction. Apply takes a
 * lock, looks for the OrleansQuery table and stops there if it exists; otherwise it creates the
 * tables, then the functions, then stores one row per entry of Queries. The stored texts call
 * those functions and read those tables, so names, argument order and column lists have to agree
 * across the constants. Since everything commits together, the presence of one table stands for
 * the whole schema.
 */
using Npgsql;

namespace Brindor.Services.Cluster;

/// <summary>
/// The tables and stored queries Orleans' ADO.NET clustering reads and writes, made once per database. Orleans
/// names every statement it runs by a key in OrleansQuery and binds parameters and result columns by name, so
/// the names below are its contract. Nodes starting together take an advisory lock first.
/// </summary>
public static class ClusterMembershipSchema
{
    // Any fixed number other than the store migrations' own.
    private const long SchemaLock = 0x42_52_49_4E_43_4C_55;

    /// <summary>
    /// Can be called on every start, since an existing schema is left as it is. For the same reason
    /// an edit to the constants below reaches only databases where OrleansQuery does not exist yet.
    /// An exception leaves the transaction uncommitted, and disposing it rolls everything back, so
    /// the next call starts from nothing.
    /// </summary>
    public static void Apply(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction();
        // Has to come before the existence check: otherwise two nodes could both find no table,
        // and the second CREATE TABLE would fail. The lock belongs to the transaction, so commit
        // or rollback releases it and no unlock call is needed.
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock})");
        // to_regclass answers NULL for an unknown name instead of raising an error, which would
        // abort the transaction. The name is in lower case because PostgreSQL folds the unquoted
        // OrleansQuery of the CREATE statement to that.
        using (var exists = new NpgsqlCommand("SELECT to_regclass('orleansquery') IS NOT NULL", connection, transaction))
            if ((bool)exists.ExecuteScalar()!)
            {
                // Nothing was written; ending the transaction here lets the next waiting node go
                // on.
                transaction.Commit();
                return;
            }
        Execute(connection, transaction, Tables);
        // Both functions answer 1 for success and 0 for a lost race. If two silos read version 4,
        // the first change raises it to 5; the second then finds no row with version 4 and gets 0.
        // The insert function adds its row before checking the version, so it raises an exception
        // to have that row undone.
        Execute(connection, transaction, Functions);
        foreach (var (key, text) in Queries)
        {
            using var insert = new NpgsqlCommand("INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text)", connection, transaction);
            insert.Parameters.AddWithValue("key", key);
            insert.Parameters.AddWithValue("text", text);
            insert.ExecuteNonQuery();
        }
        // Tables, functions and queries become visible to other nodes at once, and a node waiting
        // for the lock then finds the table and returns.
        transaction.Commit();
    }

    /// <summary>
    /// Runs SQL without parameters and discards any result, so it suits only text built from this
    /// class's constants.
    /// </summary>
    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The version table comes before the membership table, whose foreign key refers to it.
    /// Generation is part of the primary key, so a silo restarted on the same address and port gets
    /// a row of its own.
    /// </summary>
    private const string Tables = """
        CREATE TABLE OrleansQuery (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        -- One row per cluster: its membership version, raised by every change (optimistic concurrency).
        CREATE TABLE OrleansMembershipVersionTable (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz(3) NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );
        -- One row per silo start.
        CREATE TABLE OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz(3) NOT NULL,
            IAmAliveTime timestamptz(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        """;

    // A change of a silo's row and the raise of the version it was based on succeed together or not at all;
    // a version that moved meanwhile answers 0 and changes nothing, and Orleans reads the table again.
    private const string Functions = """
        CREATE FUNCTION orleans_insert_membership(
            deployment_id varchar, address_arg varchar, port_arg integer, generation_arg integer, silo_name varchar,
            host_name varchar, status_arg integer, proxy_port integer, start_time timestamptz, i_am_alive timestamptz,
            version_arg integer) RETURNS integer AS $$
        BEGIN
            INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status,
                ProxyPort, StartTime, IAmAliveTime)
            VALUES (deployment_id, address_arg, port_arg, generation_arg, silo_name, host_name, status_arg, proxy_port,
                start_time, i_am_alive)
            ON CONFLICT DO NOTHING;
            IF NOT FOUND THEN RETURN 0; END IF;
            UPDATE OrleansMembershipVersionTable SET Timestamp = now(), Version = Version + 1
            WHERE DeploymentId = deployment_id AND Version = version_arg;
            IF NOT FOUND THEN RAISE EXCEPTION USING ERRCODE = 'serialization_failure', MESSAGE = 'membership version moved'; END IF;
            RETURN 1;
        EXCEPTION WHEN serialization_failure THEN
            RETURN 0;
        END
        $$ LANGUAGE plpgsql;

        CREATE FUNCTION orleans_update_membership(
            deployment_id varchar, address_arg varchar, port_arg integer, generation_arg integer, status_arg integer,
            suspect_times varchar, i_am_alive timestamptz, version_arg integer) RETURNS integer AS $$
        BEGIN
            UPDATE OrleansMembershipVersionTable SET Timestamp = now(), Version = Version + 1
            WHERE DeploymentId = deployment_id AND Version = version_arg;
            IF NOT FOUND THEN RETURN 0; END IF;
            UPDATE OrleansMembershipTable SET Status = status_arg, SuspectTimes = suspect_times, IAmAliveTime = i_am_alive
            WHERE DeploymentId = deployment_id AND Address = address_arg AND Port = port_arg AND Generation = generation_arg;
            IF NOT FOUND THEN RAISE EXCEPTION USING ERRCODE = 'serialization_failure', MESSAGE = 'no such silo'; END IF;
            RETURN 1;
        EXCEPTION WHEN serialization_failure THEN
            RETURN 0;
        END
        $$ LANGUAGE plpgsql;
        """;

    /// <summary>
    /// Shared by both membership reads, which must therefore use the aliases v and m. DeploymentId
    /// and Version come from v so that they are filled even when no silo matches: a new cluster
    /// reads as one row with version 0 and NULL in the silo columns.
    /// </summary>
    private const string Columns = """
        v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
        m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
        """;

    /// <summary>
    /// The single-row read matches the silo in its join, not in WHERE, so the version still comes
    /// back for an unknown silo. Updating IAmAliveTime leaves the version alone, so it does not
    /// make another silo's pending change fail. Deleting a cluster removes the silo rows first
    /// because of the foreign key.
    /// </summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("InsertMembershipVersionKey", """
            WITH inserted AS (INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM inserted
            """),
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
            """),
        ("InsertMembershipKey", """
            SELECT orleans_insert_membership(@DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status,
                @ProxyPort, @StartTime, @IAmAliveTime, @Version)
            """),
        ("UpdateMembershipKey", """
            SELECT orleans_update_membership(@DeploymentId, @Address, @Port, @Generation, @Status, @SuspectTimes,
                @IAmAliveTime, @Version)
            """),
        ("MembershipReadRowKey", $"""
            SELECT {Columns}
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("MembershipReadAllKey", $"""
            SELECT {Columns}
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0
            """),
        // Rows of silos long gone; a live one (status 3) is never removed.
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status != 3
            """),
    ];
}
