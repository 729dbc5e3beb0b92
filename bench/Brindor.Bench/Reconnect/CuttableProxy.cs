using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brindor.Bench.Reconnect;

/// <summary>
/// A TCP relay on loopback in front of the server, for one client whose network a test breaks: <see cref="Cut"/>
/// resets every connection through it at once (as a lost wifi would, with no goodbye on either side), and
/// while <see cref="Down"/> is set new connections are refused the same way. It counts the room events the
/// client is handed (its own are masked on the way out), so a test can cut in the middle of play.
/// </summary>
internal sealed class CuttableProxy : IAsyncDisposable
{
    private static readonly byte[] EventNotice = Encoding.ASCII.GetBytes("EventReceived");
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly List<Socket> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private int _eventsReceived;

    public CuttableProxy(Uri server)
    {
        _server = new IPEndPoint(IPAddress.Loopback, server.Port);
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _accepting = AcceptAsync();
    }

    public Uri Address { get; }
    private volatile bool _down;

    /// <summary>While set, new connections are reset as they come.</summary>
    public bool Down
    {
        get => _down;
        set => _down = value;
    }
    /// <summary>Room events the server has handed the client through this relay.</summary>
    public int EventsReceived => Volatile.Read(ref _eventsReceived);

    public void Cut()
    {
        Socket[] open;
        lock (_open)
        {
            open = _open.ToArray();
            _open.Clear();
        }
        foreach (var s in open) Reset(s);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            if (_down)
            {
                Reset(client);
                continue;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        try { await server.ConnectAsync(_server, _stop.Token); }
        catch (Exception)
        {
            Reset(client);
            server.Dispose();
            return;
        }
        lock (_open)
        {
            _open.Add(client);
            _open.Add(server);
        }
        await Task.WhenAny(PumpAsync(client, server, count: false), PumpAsync(server, client, count: true));
        lock (_open)
        {
            _open.Remove(client);
            _open.Remove(server);
        }
        client.Dispose();
        server.Dispose();
    }

    private async Task PumpAsync(Socket from, Socket to, bool count)
    {
        var buffer = new byte[16 * 1024];
        int matched = 0;
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0)
                {
                    to.Shutdown(SocketShutdown.Send);
                    return;
                }
                if (count)
                    for (int i = 0; i < n; i++)
                    {
                        matched = buffer[i] == EventNotice[matched] ? matched + 1 : buffer[i] == EventNotice[0] ? 1 : 0;
                        if (matched == EventNotice.Length)
                        {
                            Interlocked.Increment(ref _eventsReceived);
                            matched = 0;
                        }
                    }
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
            }
        }
        catch (Exception) { }
    }

    /// <summary>Closes with a reset rather than a goodbye, so the other side sees the connection lost.</summary>
    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        try { await _accepting; } catch (Exception) { }
        _stop.Dispose();
    }
}
