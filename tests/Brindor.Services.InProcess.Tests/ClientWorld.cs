using System.Security.Cryptography;
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brindor.Services.InProcess.Tests;

/// <summary>
/// A host's core reached the two ways the game can reach it: over HTTP to a real host on loopback, and
/// in-process. Both share one data folder's settings shape; each test picks a transport by name.
/// </summary>
public sealed class ClientWorld : IAsyncLifetime
{
    public const string TitleId = "B41D0";
    public const string RoomsAppId = "11111111-2222-4333-8444-555555555555";

    private readonly string _httpData = Directory.CreateTempSubdirectory("brindor-client-http-").FullName;
    private readonly string _inProcessData = Directory.CreateTempSubdirectory("brindor-client-inproc-").FullName;
    private ServiceHost _host = null!;
    private HttpBackendTransport _http = null!;

    public InProcessServices InProcess { get; private set; } = null!;
    public Uri HostAddress => _host.BaseAddress;

    public static IConfiguration Settings() => new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Brindor:TitleId"] = TitleId,
        ["Brindor:RoomsAppId"] = RoomsAppId,
        ["Tokens:Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        ["Accounts:PasswordIterations"] = "1000",
    }).Build();

    public async Task InitializeAsync()
    {
        _host = await ServiceHost.StartAsync(new ServiceHostOptions { DataDirectory = _httpData, Configuration = Settings() });
        _http = new HttpBackendTransport(_host.BaseAddress);
        InProcess = InProcessServices.Create(_inProcessData, Settings());
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        InProcess.Dispose();
        foreach (string dir in new[] { _httpData, _inProcessData })
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public IBackendTransport Transport(string kind) => kind == "http" ? _http : InProcess.Transport;

    public BackendClient Backend(string kind, Device device) => new(Transport(kind), device.MainThread) { TitleId = TitleId };

    public static TheoryData<string> Transports => new() { "http", "in-process" };
}

/// <summary>Runs a device's frames until something the test waits for has happened.</summary>
public static class Frames
{
    public static async Task RunUntil(this Device device, Func<bool> done, double timeoutSeconds = 10)
    {
        var deadline = Environment.TickCount64 + (long)(timeoutSeconds * 1000);
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("The awaited callback never ran.");
            device.Frame(1.0 / 60);
            await Task.Delay(2);
        }
    }

    /// <summary>Wraps a callback so it records whether it ran inside one of this device's frames.</summary>
    public static Action<T> Inside<T>(this Device device, Action<T> callback, List<bool> record) => value =>
    {
        record.Add(device.InFrame && ReferenceEquals(Device.CurrentOrNull, device));
        callback(value);
    };
}
