using System.Net;
using System.Net.Sockets;
using Brindor.Engine;

namespace Brindor.Desktop.Hosting;

/// <summary>
/// The embedded host's front door, open from the first moment: it listens on a loopback port at once and
/// passes every connection through, byte for byte, to the host once the host listens. The game can be
/// given its service address before its first scene, and whatever it asks while the host still starts
/// simply waits instead of failing.
/// </summary>
public sealed class LoopbackRelay : IAsyncDisposable
{
    /// <summary>How long a connection waits for the host before it is dropped.</summary>
    public static readonly TimeSpan HostWait = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly Task<Uri> _host;
    private readonly DeviceLog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    private LoopbackRelay(TcpListener listener, Task<Uri> host, DeviceLog log)
    {
        _listener = listener;
        _host = host;
        _log = log;
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    /// <summary>Where the game sends its requests.</summary>
    public Uri Address { get; }

    /// <summary>Listens now on a free loopback port; connections go to <paramref name="host"/> once it is known.</summary>
    public static LoopbackRelay Start(Task<Uri> host, DeviceLog log)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRelay(listener, host, log);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            Uri host;
            try { host = await _host.WaitAsync(HostWait, _stop.Token); }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException || _host.IsFaulted)
            {
                return; // no host to pass to: the caller sees the connection close
            }
            using var upstream = new TcpClient();
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, host.Port, _stop.Token);
                client.NoDelay = upstream.NoDelay = true;
                var down = client.GetStream();
                var up = upstream.GetStream();
                await Task.WhenAll(PumpAsync(down, upstream.Client, up), PumpAsync(up, client.Client, down));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // One side went away; closing both is all there is to do.
            }
        }
    }

    /// <summary>Copies one direction; at its end, tells the other side that nothing more comes, as the source did.</summary>
    private async Task PumpAsync(NetworkStream from, Socket to, NetworkStream toStream)
    {
        await from.CopyToAsync(toStream, _stop.Token);
        try { to.Shutdown(SocketShutdown.Send); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting; }
        catch (Exception e) { _log.Warning($"The service relay stopped with {e.GetType().Name}: {e.Message}"); }
        _stop.Dispose();
    }
}
