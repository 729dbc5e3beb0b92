/*
 * Four sender connections flood one guest's account with private messages while the test connects
 * that same account 2000 times and keeps the first record each connection receives. Each of those
 * must be the handshake answer `{}`, so a message delivered ahead of it shows up as a different
 * first record. The end runs in a fixed order: the writers stop, the sender sockets are aborted,
 * the readers finish, and then the records are compared.
 */
using System.Net.WebSockets;
using System.Text;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Realtime;

/// <summary>What a connection is told before the answer to its handshake: nothing, however busy its account is.</summary>
public sealed class HandshakeOrderTests(HostFixture fixture) : IClassFixture<HostFixture>
{
    [Fact]
    public async Task A_second_connection_of_an_account_hears_its_handshake_answer_before_any_private_message()
    {
        string dataDirectory = HostFixture.NewDataDirectory();
        await using var host = await HostFixture.StartHostAsync(dataDirectory, fixture.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "10000000",
            ["Realtime:MessageBurst"] = "10000000",
            ["Realtime:OutgoingQueueLimit"] = "1000000",
        }));
        try
        {
            var (targetId, targetToken) = await HostGuest.SignInAsync(host, HostFixture.ChatAppId);
            string burst = string.Concat(Enumerable.Repeat(
                $"{{\"type\":1,\"target\":\"SendPrivateMessage\",\"arguments\":[\"{targetId}\",\"hi\"]}}\u001e", 400));
            // Several friends write to the account all the time, each on a socket of its own.
            var senders = new List<ClientWebSocket>();
            // Each sender adds its reader first and its writer second, so even indexes are readers
            // and odd ones writers; the shutdown below picks tasks by that order.
            var running = new List<Task>();
            bool stop = false;
            for (int s = 0; s < 4; s++)
            {
                var (_, senderToken) = await HostGuest.SignInAsync(host, HostFixture.ChatAppId);
                var sender = await ConnectAsync(host.BaseAddress, senderToken);
                senders.Add(sender);
                await SendAsync(sender, "{\"protocol\":\"json\",\"version\":1}\u001e");
                // The sender's copies of its own messages come back to it; read them so it is never a slow reader.
                running.Add(Task.Run(async () =>
                {
                    var buffer = new byte[64 * 1024];
                    try { while (true) await sender.ReceiveAsync(buffer, CancellationToken.None); }
                    // Aborted at the end: inside a receive, or between two (then the socket is already disposed).
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
                }));
                running.Add(Task.Run(async () =>
                {
                    while (!Volatile.Read(ref stop)) await SendAsync(sender, burst);
                }));
            }

            var firsts = new List<string?>();
            for (int i = 0; i < 2000; i++)
            {
                using var device = await ConnectAsync(host.BaseAddress, targetToken);
                await SendAsync(device, "{\"protocol\":\"json\",\"version\":1}\u001e");
                firsts.Add(await FirstRecordAsync(device));
                device.Abort();
            }
            Volatile.Write(ref stop, true);
            // With four senders these are tasks 1, 3, 5 and 7, the writers. They must finish
            // before the abort, because a send on an aborted socket throws and the writer loop
            // catches nothing.
            await Task.WhenAll(running.Where((_, i) => i % 2 == 1));
            // The readers loop until a receive throws, so waiting for them before this abort could
            // hang.
            foreach (var sender in senders) sender.Abort();
            await Task.WhenAll(running);

            Assert.All(firsts, first => Assert.Equal("{}", first));
        }
        finally
        {
            HostFixture.TryDelete(dataDirectory);
        }
    }

    private static async Task<ClientWebSocket> ConnectAsync(Uri server, string token)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await socket.ConnectAsync(new UriBuilder(new Uri(server, RealtimePaths.Chat)) { Scheme = "ws" }.Uri, CancellationToken.None);
        return socket;
    }

    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The first record the host sent, without its separator.</summary>
    private static async Task<string?> FirstRecordAsync(ClientWebSocket socket)
    {
        var text = new StringBuilder();
        var buffer = new byte[8192];
        // One limit of 20 seconds covers all receives for the record, so a silent host ends in a
        // cancellation instead of a hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
            string s = text.ToString();
            int end = s.IndexOf('\u001e');
            if (end >= 0) return s[..end];
        }
    }
}
