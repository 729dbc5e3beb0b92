using Brindor.Engine;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brindor.Desktop.Hosting;

/// <summary>
/// The service host the program runs for itself on 127.0.0.1 when no server is given. It starts in the
/// background, so the window opens without waiting, and stops when the program ends.
/// </summary>
public sealed class EmbeddedServiceHost : IAsyncDisposable
{
    public const string DataFolderName = "host";

    private readonly Task<ServiceHost?> _host;
    private readonly DeviceLog _log;

    private EmbeddedServiceHost(Task<ServiceHost?> host, DeviceLog log)
    {
        _host = host;
        _log = log;
    }

    /// <summary>Starts the host in the background on a loopback port of its own, with its data in &lt;dataDir&gt;/host; the endpoint learns where it listens.</summary>
    public static EmbeddedServiceHost Start(string dataDir, IConfiguration configuration, ServiceEndpoint endpoint, DeviceLog log)
    {
        string folder = Path.Combine(dataDir, DataFolderName);
        var task = Task.Run(async () =>
        {
            try
            {
                var host = await ServiceHost.StartAsync(Options("http://127.0.0.1:0", folder, configuration));
                endpoint.Resolve(host.BaseAddress);
                log.Log($"Embedded service host listening on {host.BaseAddress}");
                return host;
            }
            catch (Exception e)
            {
                log.Error($"The embedded service host did not start: {e.Message}");
                endpoint.Fail(e);
                return null;
            }
        });
        return new EmbeddedServiceHost(task, log);
    }

    private static ServiceHostOptions Options(string urls, string folder, IConfiguration configuration) => new()
    {
        Urls = urls,
        DataDirectory = folder,
        Configuration = configuration,
    };

    public async ValueTask DisposeAsync()
    {
        var host = await _host;
        if (host == null) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await host.StopAsync(timeout.Token); }
        catch (OperationCanceledException) { _log.Warning("The embedded service host did not stop within 5 s."); }
        await host.DisposeAsync();
        _log.Log("Embedded service host stopped.");
    }
}
