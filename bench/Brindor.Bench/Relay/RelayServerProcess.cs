using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brindor.Bench.Relay;

/// <summary>
/// The service host under measurement, in a process of its own so its CPU time and memory are its own.
/// It is the standalone server when that has been built (Release), otherwise this program hosting the same
/// ServiceHost behind the hidden verb <see cref="HostVerb"/>.
/// </summary>
internal sealed class RelayServerProcess : IAsyncDisposable
{
    public const string HostVerb = "relay-host";

    private readonly Process _process;
    private readonly string _dataDirectory;

    private RelayServerProcess(Process process, Uri address, string dataDirectory, string description)
    {
        _process = process;
        Address = address;
        _dataDirectory = dataDirectory;
        Description = description;
    }

    public Uri Address { get; }
    public int Pid => _process.Id;
    public string Description { get; }

    public static async Task<RelayServerProcess> StartAsync(IDictionary<string, string> settings, string? serverDll, string? cpus = null)
    {
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}";
        string dataDirectory = Directory.CreateTempSubdirectory("brindor-relay-").FullName;
        serverDll ??= FindServer();
        var start = new ProcessStartInfo
        {
            FileName = serverDll is null ? Environment.ProcessPath! : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (serverDll is not null) start.ArgumentList.Add(serverDll);
        else if (!Environment.ProcessPath!.EndsWith("Brindor.Bench", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(RelayServerProcess).Assembly.Location);
            start.FileName = "dotnet";
        }
        if (serverDll is null) start.ArgumentList.Add(HostVerb);
        foreach (var a in new[] { "--urls", url, "--data-dir", dataDirectory }) start.ArgumentList.Add(a);
        if (cpus is not null)
        {
            // taskset runs the server in its own place (same process id) on only these processors; the runtime
            // sizes its pools to them.
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, cpus);
            start.ArgumentList.Insert(0, "-c");
            start.FileName = "taskset";
        }
        // The server runs as it would on its own, not with the load generator's socket setting.
        start.Environment.Remove(RelayBenchmark.InlineCompletions);
        // The standalone server reads BRINDOR_-prefixed variables; the stand-in reads them bare.
        foreach (var (key, value) in settings)
        {
            start.Environment[key] = value;
            if (!key.StartsWith("DOTNET_", StringComparison.Ordinal)) start.Environment["BRINDOR_" + key] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RelayServerProcess(process, new Uri(url), dataDirectory, (serverDll ?? "bench-hosted ServiceHost") + (cpus is null ? "" : $" on cpus {cpus}"));
        await server.WaitUntilListeningAsync();
        return server;
    }

    private async Task WaitUntilListeningAsync()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        // A cluster node joins the membership table before it serves; on a busy machine that can take a while.
        while (deadline.Elapsed < TimeSpan.FromSeconds(120))
        {
            if (_process.HasExited) throw new InvalidOperationException($"The server exited with code {_process.ExitCode}.");
            try
            {
                using var answer = await http.GetAsync(Brindor.Protocol.Http.ApiRoutes.Health);
                if (answer.IsSuccessStatusCode || answer.StatusCode == HttpStatusCode.NotFound) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("The server did not start listening within 120 s.");
    }

    /// <summary>The standalone server's Release build in this checkout, when there is one.</summary>
    private static string? FindServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Brindor.sln"))) continue;
            string dll = Path.Combine(dir.FullName, "src", "Brindor.Server", "bin", "Release", "net10.0", "Brindor.Server.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The hidden verb: runs the service host until stdin closes or the process is killed.</summary>
    public static async Task<int> HostAsync(string[] args)
    {
        string urls = Option(args, "--urls") ?? "http://127.0.0.1:0";
        string dataDirectory = Option(args, "--data-dir") ?? throw new ArgumentException("--data-dir is required");
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables().Build();
        await using var host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            Urls = urls,
            DataDirectory = dataDirectory,
            Configuration = configuration,
            HandleConsoleSignals = true,
        });
        await host.WaitForShutdownAsync();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { }
    }
}
