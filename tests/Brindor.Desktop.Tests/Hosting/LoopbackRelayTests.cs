/*
 * Checks the relay that stands between a client and a host whose address arrives later as a task.
 * Each test plays both ends itself: it opens a plain TCP listener as the host, or supplies a
 * failed task, and connects a client to the relay's own address. Together they cover waiting for
 * the host, carrying bytes and the end of a stream in both directions, and closing when no host
 * comes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brindor.Desktop.Hosting;
using Brindor.Engine;

namespace Brindor.Desktop.Tests.Hosting;

public class LoopbackRelayTests
{
    /// <summary>A host that answers each line with the line in capitals, then closes after "BYE".</summary>
    private static (TcpListener Listener, Task Serving) ShoutingHost()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var reader = new StreamReader(client.GetStream());
            var writer = new StreamWriter(client.GetStream()) { AutoFlush = true };
            for (string? line; (line = await reader.ReadLineAsync()) != null;)
            {
                await writer.WriteLineAsync(line.ToUpperInvariant());
                // Tested after the reply is written, so the client still gets "BYE" before the
                // connection closes.
                if (line == "bye") break;
            }
        });
        return (listener, serving);
    }

    private static Uri AddressOf(TcpListener l) => new($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");

    [Fact]
    public async Task A_request_sent_before_the_host_is_up_waits_and_gets_its_answer()
    {
        // Left unfinished until the client has connected and sent its line, which the relay must
        // then hold back and deliver.
        var hostReady = new TaskCompletionSource<Uri>();
        await using var relay = LoopbackRelay.Start(hostReady.Task, new DeviceLog());
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, relay.Address.Port);
        var writer = new StreamWriter(client.GetStream()) { AutoFlush = true };
        var reader = new StreamReader(client.GetStream());
        await writer.WriteLineAsync("hello");

        await Task.Delay(200); // the host starts late
        var (listener, serving) = ShoutingHost();
        hostReady.SetResult(AddressOf(listener));

        Assert.Equal("HELLO", await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        await writer.WriteLineAsync("bye");
        Assert.Equal("BYE", await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        // The host closed its side; the relay passes the end on.
        Assert.Null(await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        await serving;
        listener.Stop();
    }

    [Fact]
    public async Task Large_payloads_pass_both_ways_unchanged()
    {
        var echo = new TcpListener(IPAddress.Loopback, 0);
        echo.Start();
        var serving = Task.Run(async () =>
        {
            using var c = await echo.AcceptTcpClientAsync();
            var s = c.GetStream();
            await s.CopyToAsync(s); // echo until the client stops sending
            // Only the sending side is closed; this is the end of stream that the client's read
            // waits for.
            c.Client.Shutdown(SocketShutdown.Send);
        });
        await using var relay = LoopbackRelay.Start(Task.FromResult(AddressOf(echo)), new DeviceLog());
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, relay.Address.Port);
        var payload = new byte[3 * 1024 * 1024];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(payload);
        var stream = client.GetStream();
        // Reading must start before the write. 3 MiB is more than socket buffers can be counted on
        // to hold, so with nobody reading, the echo would stall and the write with it.
        var reading = Task.Run(async () =>
        {
            using var back = new MemoryStream();
            await stream.CopyToAsync(back);
            return back.ToArray();
        });
        await stream.WriteAsync(payload);
        // Ends the echo's copy loop while leaving the client able to receive. Without it neither
        // copy would finish.
        client.Client.Shutdown(SocketShutdown.Send);
        Assert.Equal(payload, await reading.WaitAsync(TimeSpan.FromSeconds(20)));
        await serving;
        echo.Stop();
    }

    [Fact]
    public async Task When_the_host_never_comes_the_connection_is_closed_not_kept()
    {
        var failed = Task.FromException<Uri>(new InvalidOperationException("the host did not start"));
        await using var relay = LoopbackRelay.Start(failed, new DeviceLog());
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, relay.Address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n\r\n"));
        var buffer = new byte[16];
        int read;
        // A closed connection shows up either as a read of 0 bytes or as a reset, and both are
        // accepted. A connection kept open runs into the 10 s limit, whose TimeoutException is not
        // caught and fails the test.
        try { read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (IOException) { read = 0; }
        Assert.Equal(0, read);
    }
}
