using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brindor.Cluster.Tests.Support;

/// <summary>
/// A real redis-server for the test run, on a free loopback port, keeping nothing on disk, ended with the test
/// process. It asks for a random password, as a deployment's should.
/// </summary>
public sealed class RedisServer
{
    private static readonly Lazy<RedisServer> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private RedisServer(int port, string password)
    {
        Port = port;
        Password = password;
    }

    public static RedisServer Instance => Shared.Value;

    public int Port { get; }

    public string Password { get; }

    /// <summary>The nodes' Cluster:Redis setting.</summary>
    public string Address => $"127.0.0.1:{Port},password={Password}";

    private static RedisServer Start()
    {
        string program = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server was not found (tools/setup.sh installs it).");
        string folder = Directory.CreateTempSubdirectory("brindor-redis-").FullName;
        int port = FreePort();
        string password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        // The test host may be ended before its exit handlers run, so the server does not wait for one: a shell
        // beside it ends it (and removes its folder) once the test process is gone.
        const string watchdog = """
            parent=$1; folder=$2; shift 2
            "$@" & server=$!
            while kill -0 "$parent" 2>/dev/null && kill -0 "$server" 2>/dev/null; do sleep 1; done
            kill "$server" 2>/dev/null; wait "$server"; rm -rf "$folder"
            """;
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", watchdog, "sh", Environment.ProcessId.ToString(), folder, program,
                     "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder,
                     "--logfile", Path.Combine(folder, "redis.log"),
                     "--requirepass", password })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("redis-server did not take connections.");
            Thread.Sleep(50);
        }
        return new RedisServer(port, password);
    }

    internal static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
