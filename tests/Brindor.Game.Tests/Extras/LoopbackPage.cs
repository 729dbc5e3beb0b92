/*
 * Serves scripted HTTP answers over a raw TcpListener, so a test can choose any status or withhold
 * the reply. The constructor queues the answers, starts listening and runs ServeAsync in the
 * background, which hands each accepted connection to an AnswerAsync task. AnswerAsync reads to
 * the end of the request header, takes the next answer and closes the connection. DisposeAsync
 * cancels the token these tasks share, stops the listener and waits for the accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brindor.Game.Tests.Extras;

/// <summary>
/// A web page on 127.0.0.1 at a free port, answering each request with the next scripted status and body
/// (the last answer repeats). An answer with a null status never replies, for time-outs.
/// </summary>
public sealed class LoopbackPage : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<(int? Status, string Body)> _answers = new();
    private (int? Status, string Body) _last = (200, "");
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _requests;

    public LoopbackPage(params (int? Status, string Body)[] answers)
    {
        foreach (var a in answers) _answers.Enqueue(a);
        // Listening starts before the constructor returns, because Address needs the port that the
        // system assigns at this point in place of 0.
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/health";
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>An address on loopback where nothing listens: connections are refused.</summary>
    public static string RefusedAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port has to be read while the listener is active; after Stop the endpoint no longer
        // gives the assigned one.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/health";
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so an answer that never replies does not hold up later connections.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var seen = new StringBuilder();
            var buffer = new byte[1024];
            try
            {
                // The blank line ending the header may be split between two reads, so the search
                // covers all text received so far.
                while (!seen.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Counted before the reply is written, so a client that has its answer also finds
                // its request in the count.
                Interlocked.Increment(ref _requests);
                var (status, body) = _answers.TryDequeue(out var next) ? _last = next : _last;
                if (status is null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                byte[] content = Encoding.UTF8.GetBytes(body);
                string head = $"HTTP/1.1 {status} Scripted\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                if (status != 204) await stream.WriteAsync(content, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _loop; } catch (Exception) { }
    }
}
