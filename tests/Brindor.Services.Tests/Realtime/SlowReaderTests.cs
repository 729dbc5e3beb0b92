/*
 * Checks what happens to room members who take in messages more slowly than they are sent, in two
 * tests that each start a host with their own settings. In the first, the outgoing queue is short
 * and a member never reads, so it must lose its seat while the sender stays connected. In the
 * second, a member floods the room while two readers pause, and both must keep their seats and get
 * every event in order. The slow members are bare WebSockets, because a SignalR client would keep
 * reading by itself; they write protocol records by hand through Send, and ReaderAsync also takes
 * incoming records apart.
 */
using System.Net.WebSockets;
using System.Text;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

public sealed class SlowReaderTests : IClassFixture<HostFixture>
{
    private readonly HostFixture _fixture;
    public SlowReaderTests(HostFixture fixture) => _fixture = fixture;

    [Fact]
    public async Task A_member_that_stops_reading_is_cut_off_and_its_room_sees_it_leave()
    {
        string dataDirectory = HostFixture.NewDataDirectory();
        // The two rate settings are raised so that the sender's own flood is not held up by them,
        // and the queue limit is set low so that a short backlog is enough to reach it.
        var settings = _fixture.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "100000",
            ["Realtime:MessageBurst"] = "100000",
            ["Realtime:OutgoingQueueLimit"] = "16",
            // Far longer than the test waits: the member must leave because the service cut it off, not
            // because a send on its full socket timed out.
            ["Realtime:SendTimeout"] = "00:01:00",
        });
        await using var host = await HostFixture.StartHostAsync(dataDirectory, settings);
        try
        {
            var sender = await HostGuest.SignInAsync(host);
            var stalled = await HostGuest.SignInAsync(host);
            var hub = new HubConnectionBuilder()
                .WithUrl(new Uri(host.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(sender.Token))
                .Build();
            // Carries the first leaving from the hub's callback to the test, and also tells the
            // flood loop to stop.
            var left = new TaskCompletionSource<RoomPlayer>();
            hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), p => left.TrySetResult(p));
            await hub.StartAsync();
            await hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), "slow", new RoomOptions { MaxPlayers = 2 });

            // A bare socket that joins the room and then never reads again.
            using var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", "Bearer " + stalled.Token);
            var address = new UriBuilder(new Uri(host.BaseAddress, RealtimePaths.Rooms)) { Scheme = "ws" }.Uri;
            // A small receive buffer, so the backlog builds up on the server side quickly.
            using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, ct) =>
                {
                    // The buffer size is set before connecting, as TCP settles its window scaling
                    // during the handshake. With ownsSocket the stream closes the socket when it
                    // is disposed.
                    var raw = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                    await raw.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(raw, ownsSocket: true);
                },
            });
            await socket.ConnectAsync(address, invoker, CancellationToken.None);
            await Send(socket, "{\"protocol\":\"json\",\"version\":1}\u001e");
            // Without an invocationId the hub sends no completion, so the test learns of the join
            // through the other member.
            await Send(socket, "{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"slow\"]}\u001e");
            // The handler is attached before the room list is read, which closes the gap between
            // them. A join that happened earlier already shows as a count of 2 and needs no
            // waiting; a later one raises the notice.
            var entered = new TaskCompletionSource();
            hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerEntered), _ => entered.TrySetResult());
            if ((await hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList))).Single().PlayerCount < 2)
                await entered.Task.WaitAsync(TimeSpan.FromSeconds(10));

            // Property changes are the largest notices a member can cause, so the backlog grows fastest with them.
            var properties = new Dictionary<string, RoomValue> { ["a"] = RoomValue.Of(new string('x', 1800)), ["b"] = RoomValue.Of(new string('y', 1800)) };
            using var flood = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var flooding = Task.Run(async () =>
            {
                // Sends go out in batches of 64, each awaited before the next. This bounds the
                // sends in flight and lets the loop notice between batches that the member has
                // left or that the time is up.
                while (!left.Task.IsCompleted && !flood.IsCancellationRequested)
                    await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => hub.SendAsync(nameof(IRoomsHub.SetCustomProperties), properties, flood.Token)));
            });

            var gone = await left.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // Awaited so that a failure in the loop is not lost and no send is under way when the
            // hub is disposed.
            await flooding;

            // It must be the stalled member that left, and the sender must not have been cut off
            // for causing the backlog.
            Assert.Equal(stalled.AccountId, gone.NickName);
            Assert.Equal(HubConnectionState.Connected, hub.State);
            await hub.DisposeAsync();
        }
        finally
        {
            HostFixture.TryDelete(dataDirectory);
        }
    }

    /// <summary>
    /// A member on a bare socket that takes little at a time, joined to the room; once <paramref name="busy"/> is
    /// set it reads on, noting the number each event's text starts with, in the order they come.
    /// </summary>
    private static async Task<(ClientWebSocket Socket, Task Reading)> ReaderAsync(Uri host, string token, string room, List<int> seen, ManualResetEventSlim busy)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var raw = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                await raw.ConnectAsync(context.DnsEndPoint, ct);
                return new System.Net.Sockets.NetworkStream(raw, ownsSocket: true);
            },
        });
        await socket.ConnectAsync(new UriBuilder(new Uri(host, RealtimePaths.Rooms)) { Scheme = "ws" }.Uri, invoker, CancellationToken.None);
        // The invocationId "0" asks for a completion, by which the loop below recognises that the
        // join was answered. The room name is pasted into the JSON as it is, so it must need no
        // escaping.
        await Send(socket, "{\"protocol\":\"json\",\"version\":1}\u001e{\"type\":1,\"invocationId\":\"0\",\"target\":\"JoinRoom\",\"arguments\":[\"" + room + "\"]}\u001e");
        var text = new StringBuilder();
        var buffer = new byte[4096];
        var joined = new TaskCompletionSource();
        var reading = Task.Run(async () =>
        {
            while (socket.State == WebSocketState.Open)
            {
                // Until the join is answered the loop reads regardless of busy, or it could block
                // before the member has its seat. Afterwards it waits before each receive; a
                // receive already under way when busy is reset still completes.
                if (joined.Task.IsCompleted) busy.Wait();
                var got = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close) return;
                text.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
                int end;
                // Received chunks do not line up with records: one may hold several, or only part
                // of one. Whole records are taken off the front, and an unfinished tail stays in
                // text until the next receive completes it.
                while ((end = text.ToString().IndexOf('\u001e')) >= 0)
                {
                    string record = text.ToString(0, end);
                    text.Remove(0, end + 1);
                    if (record.Contains("\"invocationId\":\"0\"")) joined.TrySetResult();
                    if (!record.Contains("\"target\":\"EventReceived\"")) continue;
                    // A missing text gives -1 + 8 = 7, so at is below 8 only when there is none. A
                    // text starting "000250" is read as 250 from its first six characters.
                    // Otherwise the number is cut out of the integer field: "100003}" becomes
                    // 100003.
                    int at = record.IndexOf("\"text\":\"", StringComparison.Ordinal) + 8;
                    int n = at >= 8 ? int.Parse(record.AsSpan(at, 6)) : int.Parse(record.Split("\"integer\":")[1].Split([',', '}'])[0]);
                    // The test counts the list from its own thread while this loop is still adding
                    // to it.
                    lock (seen) seen.Add(n);
                }
            }
        });
        // Returns only once the join is answered, so the caller can start the flood knowing that
        // this reader has its seat.
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return (socket, reading);
    }

    [Fact]
    public async Task A_member_who_floods_its_room_is_held_back_and_the_readers_who_fall_behind_it_keep_their_seats_and_everything()
    {
        string dataDirectory = HostFixture.NewDataDirectory();
        // The default bounds, but a rate limit the flood is not stopped by.
        var settings = _fixture.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "1000000",
            ["Realtime:MessageBurst"] = "1000000",
        });
        await using var host = await HostFixture.StartHostAsync(dataDirectory, settings);
        try
        {
            var quiet = await HostGuest.SignInAsync(host);
            var quietHub = new HubConnectionBuilder()
                .WithUrl(new Uri(host.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(quiet.Token))
                .Build();
            var left = new List<string>();
            quietHub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), p => { lock (left) left.Add(p.NickName); });
            await quietHub.StartAsync();
            // Four seats are exactly enough for the quiet member, the two readers and the flooder.
            await quietHub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), "flooded", new RoomOptions { MaxPlayers = 4 });
            var seen = new[] { new List<int>(), new List<int>() };
            var readers = new List<(ClientWebSocket Socket, Task Reading)>();
            // Starts out set, so the readers read freely while they join, and is reset only when
            // the flood begins.
            using var caughtUp = new ManualResetEventSlim(true);
            foreach (var list in seen)
            {
                var guest = await HostGuest.SignInAsync(host);
                readers.Add(await ReaderAsync(host.BaseAddress, guest.Token, "flooded", list, caughtUp));
            }

            var flooder = await HostGuest.SignInAsync(host);
            using var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", "Bearer " + flooder.Token);
            await socket.ConnectAsync(new UriBuilder(new Uri(host.BaseAddress, RealtimePaths.Rooms)) { Scheme = "ws" }.Uri, CancellationToken.None);
            await Send(socket, "{\"protocol\":\"json\",\"version\":1}\u001e{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"flooded\"]}\u001e");

            // Events of 1000 characters, hundreds a frame, frames back to back, while the readers are busy for a
            // moment and fall behind; the quiet member sends a few of its own (numbered from 100000) meanwhile.
            const int events = 12000;
            // From here the readers stop taking data; the timer lets them go on after two seconds,
            // while the flood may still be running.
            caughtUp.Reset();
            _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => caughtUp.Set(), TaskScheduler.Default);
            string filler = new('x', 990);
            var flooding = Task.Run(async () =>
            {
                // 12000 events in steps of 250 make 48 messages. Numbers are padded to six digits
                // because ReaderAsync parses exactly six characters, and they stay below 100000,
                // apart from the quiet member's.
                for (int start = 0; start < events; start += 250)
                    await Send(socket, string.Concat(Enumerable.Range(start, 250).Select(n =>
                        $"{{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[50,{{\"kind\":2,\"text\":\"{n:D6}{filler}\"}}]}}\u001e")));
            });
            // Each call is awaited before the next, so these twenty have a fixed order among
            // themselves, though not against the flood.
            for (int i = 0; i < 20; i++) await quietHub.InvokeAsync(nameof(IRoomsHub.RaiseEvent), (byte)51, RoomValue.Of(100000 + i));
            await flooding.WaitAsync(TimeSpan.FromSeconds(60));
            var until = DateTime.UtcNow.AddSeconds(60);
            // Ends the wait early, because a member that has lost its seat would never reach the
            // 12020 events each list must hold.
            bool anyLeft() { lock (left) return left.Count > 0; }
            while (seen.Any(l => { lock (l) return l.Count < events + 20; }) && !anyLeft() && DateTime.UtcNow < until) await Task.Delay(20);

            lock (left) Assert.Empty(left);
            foreach (var list in seen)
                lock (list)
                {
                    // How the two senders' events interleave is not fixed, so each sender's are
                    // compared separately. Comparing whole sequences catches a missing, repeated
                    // or swapped event alike.
                    Assert.Equal(Enumerable.Range(0, events), list.Where(n => n < 100000));
                    Assert.Equal(Enumerable.Range(100000, 20), list.Where(n => n >= 100000));
                }
            // An open socket on the reader's side confirms that it was not cut off, in addition to
            // the notices the quiet member would have had.
            foreach (var r in readers) Assert.Equal(WebSocketState.Open, r.Socket.State);
            await quietHub.DisposeAsync();
            foreach (var r in readers) r.Socket.Dispose();
        }
        finally
        {
            HostFixture.TryDelete(dataDirectory);
        }
    }

    private static Task Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
}
