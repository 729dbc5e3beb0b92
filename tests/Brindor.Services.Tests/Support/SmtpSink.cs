using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using MimeKit;
using SmtpServer;
using SmtpServer.ComponentModel;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Brindor.Services.Tests.Support;

/// <summary>A real SMTP server on 127.0.0.1 that keeps every mail it receives, for tests to wait on.</summary>
public sealed class SmtpSink : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _running;
    private readonly Store _store = new();

    private SmtpSink(int port)
    {
        Port = port;
        var options = new SmtpServerOptionsBuilder()
            .ServerName("127.0.0.1")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, port)))
            .Build();
        var provider = new ServiceProvider();
        provider.Add(_store);
        _running = new SmtpServer.SmtpServer(options, provider).StartAsync(_stop.Token);
    }

    public int Port { get; }

    public static async Task<SmtpSink> StartAsync()
    {
        // The server binds in the background, so a busy suite can be slow to get there, and the free port can be
        // taken by another socket in between: then the server stops at once and a new port is tried.
        for (int port = 0; port < 5; port++)
        {
            var sink = new SmtpSink(FreePort());
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (DateTime.UtcNow < deadline && !sink._running.IsCompleted)
            {
                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, sink.Port);
                    return sink;
                }
                catch (SocketException)
                {
                    await Task.Delay(20);
                }
            }
            try { await sink.DisposeAsync(); }
            catch (SocketException) { } // the port was taken: the next one is tried
        }
        throw new InvalidOperationException("The SMTP server did not start.");
    }

    /// <summary>The first mail to this address that arrives within the timeout, or null.</summary>
    public async Task<MimeMessage?> WaitForMailToAsync(string address, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var found = _store.Received.FirstOrDefault(m => m.To.Mailboxes.Any(b => b.Address == address));
            if (found is not null) return found;
            await Task.Delay(20);
        }
        return null;
    }

    public IReadOnlyList<MimeMessage> Received => _store.Received.ToList();

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try { await _running; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed class Store : MessageStore
    {
        public ConcurrentQueue<MimeMessage> Received { get; } = new();

        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            Received.Enqueue(await MimeMessage.LoadAsync(stream, cancellationToken));
            return SmtpResponse.Ok;
        }
    }
}
