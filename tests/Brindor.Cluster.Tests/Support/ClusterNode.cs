using System.Diagnostics;
using System.Text.Json;

namespace Brindor.Cluster.Tests.Support;

/// <summary>One Brindor.Server --cluster process on free loopback ports, with its own data folder.</summary>
public sealed class ClusterNode : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _data;
    private readonly StringWriter _log = new();

    private ClusterNode(Process process, Uri address, string data)
    {
        _process = process;
        Address = address;
        _data = data;
        process.OutputDataReceived += (_, e) => Note(e.Data);
        process.ErrorDataReceived += (_, e) => Note(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Uri Address { get; }
    public bool HasExited => _process.HasExited;

    /// <summary>What the node printed, for a failure's message.</summary>
    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    public static ClusterNode Start(string clusterId, string connectionString, string tokenKey, params string[] settings)
    {
        string data = Directory.CreateTempSubdirectory("brindor-node-").FullName;
        var address = new Uri($"http://127.0.0.1:{RedisServer.FreePort()}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] arguments =
        [
            ServerPath(), "--urls", address.ToString().TrimEnd('/'), "--data-dir", data,
            "--store", "postgres", "--connection", connectionString, "--cluster",
            "--Cluster:Id=" + clusterId,
            "--Cluster:SiloPort=" + RedisServer.FreePort(),
            "--Cluster:GatewayPort=" + RedisServer.FreePort(),
            "--Cluster:Redis=" + RedisServer.Instance.Address,
            // Guests sign in quickly here; a deployment keeps the slow default.
            "--Accounts:PasswordIterations=1000",
            "--Logging:LogLevel:Default=Warning",
            .. settings,
        ];
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        // Every node signs and checks tokens with the same key, as a deployment configures it.
        psi.Environment["BRINDOR_Tokens__Key"] = tokenKey;
        return new ClusterNode(Process.Start(psi) ?? throw new InvalidOperationException("The node did not start."), address, data);
    }

    /// <summary>
    /// Starts a node and waits until it serves. The free ports it was given are free when chosen, not reserved:
    /// on a busy machine another process may take one first, and the node is started again on others.
    /// </summary>
    public static async Task<ClusterNode> StartServingAsync(string clusterId, string connectionString, string tokenKey, params string[] settings)
    {
        for (int attempt = 1; ; attempt++)
        {
            var node = Start(clusterId, connectionString, tokenKey, settings);
            try
            {
                await node.WaitUntilServingAsync();
                return node;
            }
            catch (InvalidOperationException) when (attempt < 3 && node.HasExited && node.Log.Contains("already in use", StringComparison.OrdinalIgnoreCase))
            {
                await node.DisposeAsync();
            }
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits until the node answers HTTP; its silo has joined the cluster by then.</summary>
    public async Task WaitUntilServingAsync()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(5) };
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(120))
        {
            if (_process.HasExited) throw new InvalidOperationException($"The node exited with code {_process.ExitCode}:\n{Log}");
            try
            {
                using var answer = await http.GetAsync(Brindor.Protocol.Http.ApiRoutes.Health);
                if (answer.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new TimeoutException("The node did not answer within 120 s:\n" + Log);
    }

    /// <summary>Ends the process at once, as a crash or kill -9 would: nothing of it says goodbye.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Asks the node to stop (SIGTERM, as a service manager does) and waits until it has.</summary>
    public async Task StopAsync()
    {
        using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString()])) await term.WaitForExitAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(patience.Token);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        if (Environment.GetEnvironmentVariable("BRINDOR_CLUSTER_LOGS") is { } logs) File.WriteAllText(Path.Combine(logs, $"node-{Address.Port}.log"), Log);
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>The server's own settings beside it: the title and the rooms application its clients name.</summary>
    public static JsonElement ServerSettings()
    {
        using var file = File.OpenRead(Path.Combine(Path.GetDirectoryName(ServerPath())!, "appsettings.json"));
        return JsonDocument.Parse(file).RootElement.Clone();
    }

    private void Note(string? line)
    {
        if (line is null) return;
        lock (_log) _log.WriteLine(line);
    }

    /// <summary>The server built in the same configuration as these tests.</summary>
    public static string ServerPath()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory); // tests/Brindor.Cluster.Tests/bin/<Configuration>/net10.0/
        string configuration = bin.Parent!.Name;
        var root = bin.Parent.Parent!.Parent!.Parent!.Parent!;
        string path = Path.Combine(root.FullName, "src", "Brindor.Server", "bin", configuration, "net10.0", "Brindor.Server.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The server is not built; build src/Brindor.Server first.", path);
    }
}
