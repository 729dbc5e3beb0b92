using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Brindor.Services.Tests.Support;

/// <summary>
/// A real PostgreSQL server for the test run: initdb and pg_ctl on a free loopback port in a temporary folder,
/// with a random password, stopped when the test process exits. Each data folder of a test host gets a database
/// of its own, so a host restarted on the same folder finds its data again.
/// </summary>
public sealed class PostgresServer
{
    private static readonly Lazy<PostgresServer> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly string _folder;
    private readonly string _password;

    private PostgresServer(string folder, int port, string password)
    {
        _folder = folder;
        Port = port;
        _password = password;
    }

    public static PostgresServer Instance => Shared.Value;

    public int Port { get; }

    /// <summary>The connection string of database <paramref name="database"/>, created when it does not exist yet.</summary>
    public string Database(string database)
    {
        using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            admin.Open();
            using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = @n", admin);
            exists.Parameters.AddWithValue("n", database);
            if (exists.ExecuteScalar() is null)
            {
                // CREATE DATABASE takes no parameters; the name is our own hex digits.
                using var create = new NpgsqlCommand($"CREATE DATABASE \"{database}\"", admin);
                try { create.ExecuteNonQuery(); }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DuplicateDatabase) { }
            }
        }
        return ConnectionString(database);
    }

    /// <summary>A database named after a host's data folder.</summary>
    public string DatabaseFor(string dataDirectory) =>
        Database("t" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory))))[..24]);

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = "brindor",
        Password = _password,
        Database = database,
        Pooling = true,
        MaxPoolSize = 20,
    }.ToString();

    private static PostgresServer Start()
    {
        string bin = FindBinaries();
        string folder = Directory.CreateTempSubdirectory("brindor-pg-").FullName;
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password);
        string data = Path.Combine(folder, "data");
        // PostgreSQL refuses to run as root; as root it runs as the postgres account.
        bool asRoot = Environment.UserName == "root";
        if (asRoot) Run("chown", "-R", "postgres:postgres", folder);
        RunAs(asRoot, Path.Combine(bin, "initdb"), "-D", data, "-U", "brindor", "--pwfile", passwordFile,
            "--auth=scram-sha-256", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync");
        int port = FreePort();
        RunAs(asRoot, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start",
            "-o", $"-c listen_addresses=127.0.0.1 -c port={port} -c unix_socket_directories={folder} -c fsync=off " +
                  "-c synchronous_commit=off -c full_page_writes=off -c max_connections=300");
        var server = new PostgresServer(folder, port, password);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                RunAs(asRoot, Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "stop");
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception) { }
        };
        return server;
    }

    private static string FindBinaries()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
            foreach (var version in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d))
                if (File.Exists(Path.Combine(version, "bin", "pg_ctl"))) return Path.Combine(version, "bin");
        throw new InvalidOperationException("PostgreSQL's server programs were not found (tools/setup.sh installs them).");
    }

    private static void RunAs(bool asRoot, string program, params string[] arguments)
    {
        if (asRoot) Run("runuser", ["-u", "postgres", "--", program, .. arguments]);
        else Run(program, arguments);
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error}{output.Result}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
