/*
 * Drives the rooms hub over a bare ClientWebSocket, so that the tests write and read the exact
 * JSON records, each ended by U+001E, which a SignalR client would hide. A socket test connects
 * with a bearer token, sends the handshake record first, reads the "{}" that accepts it and then
 * checks the answers one by one. SendAsync puts one text into one message; ReceiveRecordAsync cuts
 * what arrives into records and queues the complete ones per socket, so they are read in order of
 * arrival. The timeout and flood tests start a host with settings of their own, the others share
 * the fixture's. The last two tests use plain HTTP to look at what negotiation offers.
 */
using System.Net.WebSockets;
using System.Text;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

/// <summary>The hub protocol as the host speaks it on a bare WebSocket: handshake, records, errors and keep-alive.</summary>
public sealed class HubWireTests(HostFixture host) : IClassFixture<HostFixture>
{
    [Theory]
    [InlineData("{\"protocol\":\"xml\",\"version\":1}", "The protocol 'xml' is not supported.")]
    [InlineData("{\"protocol\":\"json\"}", "An unexpected error occurred during connection handshake.")]
    [InlineData("not json", "An unexpected error occurred during connection handshake.")]
    public async Task A_handshake_the_hub_cannot_speak_is_answered_with_the_reason_and_closed(string handshake, string reason)
    {
        using var socket = await ConnectAsync(await host.RoomsTokenAsync(await host.SignInGuestAsync()));

        // The separator ends the record; without it the host would go on waiting for the rest of
        // the handshake.
        await SendAsync(socket, handshake + "\u001e");

        Assert.Equal($"{{\"error\":\"{reason}\"}}", await ReceiveRecordAsync(socket));
        // Null means that the host ended the socket after the reason. A socket left open would
        // make this read throw after its timeout, so the test cannot pass by silence.
        Assert.Null(await ReceiveRecordAsync(socket));
    }

    [Fact]
    public async Task Calls_in_one_frame_and_split_across_frames_are_each_answered_in_order()
    {
        using var socket = await ConnectAsync(await host.RoomsTokenAsync(await host.SignInGuestAsync()));
        // One message holds the handshake, the whole of call 1 and call 2 up to "tar"; the next
        // message goes on with "get". Record borders and message borders are separate, so the host
        // has to keep the unfinished record until its separator comes.
        await SendAsync(socket, "{\"protocol\":\"json\",\"version\":1}\u001e{\"type\":1,\"invocationId\":\"1\",\"target\":\"GetRoomList\",\"arguments\":[]}\u001e{\"type\":1,\"invocationId\":\"2\",\"tar");
        // The ping of type 6 gets no answer, so the record after call 2's error must belong to
        // call 3. Call 3 names its arguments before its target, so the host reads them before it
        // knows which method they are for.
        await SendAsync(socket, "get\":\"NoSuchMethod\",\"arguments\":[]}\u001e{\"type\":6}\u001e{\"arguments\":[\"r\"],\"invocationId\":\"3\",\"type\":1,\"target\":\"JoinRoom\"}\u001e");

        Assert.Equal("{}", await ReceiveRecordAsync(socket));
        // An empty list is expected, so tests on the shared host must not leave a listed room
        // behind.
        Assert.Equal("{\"type\":3,\"invocationId\":\"1\",\"result\":[]}", await ReceiveRecordAsync(socket));
        Assert.Equal("{\"type\":3,\"invocationId\":\"2\",\"error\":\"Failed to invoke 'NoSuchMethod' due to an error on the server. HubException: Method does not exist.\"}",
            await ReceiveRecordAsync(socket));
        // Joining a room that does not exist is an ordinary result with succeeded false, not an
        // error like that of call 2. Only this part is compared, which leaves the rest of the
        // result free to change.
        Assert.Contains("\"invocationId\":\"3\",\"result\":{\"succeeded\":false", await ReceiveRecordAsync(socket));
    }

    [Fact]
    public async Task A_record_that_is_not_json_closes_the_connection_with_an_error_and_the_room_sees_it_leave()
    {
        // Another player holds the room open, so there is someone to be told when the raw client
        // goes.
        var (hub, left) = await HubRooms.HostRoomAsync(host, "broken");
        using var socket = await ConnectAsync(await host.RoomsTokenAsync(await host.SignInGuestAsync()));
        await SendAsync(socket, "{\"protocol\":\"json\",\"version\":1}\u001e{\"type\":1,\"invocationId\":\"1\",\"target\":\"JoinRoom\",\"arguments\":[\"broken\"]}\u001e");
        Assert.Equal("{}", await ReceiveRecordAsync(socket));
        Assert.Contains("\"succeeded\":true", await ReceiveRecordAsync(socket));

        // The separator makes this a finished record whose JSON breaks off after "target":, so the
        // host cannot take it for one that is still arriving.
        await SendAsync(socket, "{\"type\":1,\"target\":\u001e");

        Assert.Equal("{\"type\":7,\"error\":\"Connection closed with an error.\",\"allowReconnect\":true}",
            await ReceiveRecordAsync(socket));
        // The raw client joined after the room's creator, hence actor number 2.
        Assert.Equal(2, (await left.Task.WaitAsync(TimeSpan.FromSeconds(10))).ActorNumber);
        await hub.DisposeAsync();
    }

    [Fact]
    public async Task A_client_that_pings_stays_past_the_timeout_and_one_that_says_nothing_is_dropped()
    {
        // The short timeout lets the test see a silent client dropped within seconds; the ping
        // interval is half of it.
        await using var quick = await HostFixture.StartHostAsync(HostFixture.NewDataDirectory(), host.Settings(new Dictionary<string, string?>
        {
            ["Realtime:ClientTimeout"] = "00:00:02",
            ["Realtime:KeepAliveInterval"] = "00:00:01",
        }));
        var talker = await HostGuest.SignInAsync(quick);
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(quick.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(talker.Token))
            .Build();
        // Four pings fit into the host's two-second timeout, so one late ping does not get the
        // talker dropped.
        hub.KeepAliveInterval = TimeSpan.FromMilliseconds(500);
        // The client's own patience must outlast the host's pings, or it is the client that gives up.
        hub.ServerTimeout = TimeSpan.FromSeconds(30);
        // Only the first departure is kept; TrySetResult ignores a later one instead of throwing.
        var left = new TaskCompletionSource<RoomPlayer>();
        hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), p => left.TrySetResult(p));
        await hub.StartAsync();
        await hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), "quiet", new RoomOptions { MaxPlayers = 2 });

        var silent = await HostGuest.SignInAsync(quick);
        using var socket = await ConnectAsync(silent.Token, quick.BaseAddress);
        // The join carries no invocationId, so the host sends no completion for it and the first
        // record after the handshake answer is the ping expected below.
        await SendAsync(socket, "{\"protocol\":\"json\",\"version\":1}\u001e{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"quiet\"]}\u001e");
        Assert.Equal("{}", await ReceiveRecordAsync(socket));
        // The host pings a client it has nothing else for; hearing them is not talking back.
        Assert.Equal("{\"type\":6}", await ReceiveRecordAsync(socket));

        // Nothing more is sent on the raw socket, so its timeout runs out and the room tells the
        // talker. By then the talker has lived on its pings alone for about as long.
        var gone = await left.Task.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(silent.AccountId, gone.NickName);
        Assert.Equal(HubConnectionState.Connected, hub.State);
        // The state is only the client's own view; a call that returns shows that the host still
        // serves this connection.
        await hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList));
        await hub.DisposeAsync();
    }

    [Fact]
    public async Task A_flood_of_events_reaches_the_other_members_complete_and_in_order()
    {
        // The limits are raised far above the 6000 events, so that the rate limit refuses none of
        // them.
        await using var flooded = await HostFixture.StartHostAsync(HostFixture.NewDataDirectory(), host.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "1000000",
            ["Realtime:MessageBurst"] = "1000000",
        }));
        // Shared by both listeners and guarded by its own lock; it ends up as one listener's whole
        // list followed by the other's.
        var received = new List<int>();
        var all = new TaskCompletionSource();
        // Sent below as 12 messages of 500 records each.
        const int events = 6000;
        var listeners = new List<HubConnection>();
        // The first listener creates the room and the second joins it, which leaves the last of
        // its three places to the sender.
        for (int i = 0; i < 2; i++)
        {
            var guest = await HostGuest.SignInAsync(flooded);
            var listener = new HubConnectionBuilder()
                .WithUrl(new Uri(flooded.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(guest.Token))
                .Build();
            // Needs no lock, because a connection runs its handlers one after another and each
            // listener has its own list.
            var mine = new List<int>();
            listener.On<byte, RoomValue, int>(nameof(IRoomsClient.EventReceived), (_, payload, _) =>
            {
                mine.Add(payload.Integer);
                // A listener hands over its list at its 6000th event, so the two lists never mix.
                // The second one brings the total to 12000 and ends the wait.
                if (mine.Count == events) lock (received) { received.AddRange(mine); if (received.Count == 2 * events) all.TrySetResult(); }
            });
            await listener.StartAsync();
            await (i == 0
                ? listener.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), "flood", new RoomOptions { MaxPlayers = 3 })
                : listener.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), "flood"));
            listeners.Add(listener);
        }
        var sender = await HostGuest.SignInAsync(flooded);
        using var socket = await ConnectAsync(sender.Token, flooded.BaseAddress);
        await SendAsync(socket, "{\"protocol\":\"json\",\"version\":1}\u001e{\"type\":1,\"invocationId\":\"0\",\"target\":\"JoinRoom\",\"arguments\":[\"flood\"]}\u001e");
        Assert.Equal("{}", await ReceiveRecordAsync(socket));
        // The join must be answered before the flood starts, or a failed join would show only as a
        // long wait for events.
        Assert.Contains("\"succeeded\":true", await ReceiveRecordAsync(socket));

        // Hundreds of records a frame, frames back to back: far past the rate at which the host starts joining
        // what it writes to one receiver.
        for (int start = 0; start < events; start += 500)
            await SendAsync(socket, string.Concat(Enumerable.Range(start, 500).Select(n => $"{{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[50,{{\"kind\":1,\"integer\":{n}}}]}}\u001e")));

        await all.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // It does not matter which listener finished first, as both halves must be 0 to 5999. A
        // doubled or swapped event shows here, a lost one in the wait above.
        Assert.Equal(Enumerable.Range(0, events).Concat(Enumerable.Range(0, events)), received);
        foreach (var l in listeners) await l.DisposeAsync();
    }

    [Fact]
    public async Task A_request_that_is_not_a_websocket_is_refused_and_negotiation_offers_websockets_only()
    {
        string token = await host.RoomsTokenAsync(await host.SignInGuestAsync());
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);

        // A GET with neither an upgrade nor a connection id has nothing to attach to, so it gets a
        // 400.
        var plain = await http.GetAsync(RealtimePaths.Rooms);
        var negotiated = await http.PostAsync(RealtimePaths.Rooms + "/negotiate?negotiateVersion=1", null);

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, plain.StatusCode);
        Assert.Equal("Connection ID required", await plain.Content.ReadAsStringAsync());
        using var answer = System.Text.Json.JsonDocument.Parse(await negotiated.Content.ReadAsStringAsync());
        var transports = answer.RootElement.GetProperty("availableTransports");
        // Assert.Single returns the one element it found, so this checks both the number of
        // transports and the name.
        Assert.Equal("WebSockets", Assert.Single(transports.EnumerateArray()).GetProperty("transport").GetString());
        Assert.Equal(1, answer.RootElement.GetProperty("negotiateVersion").GetInt32());
    }

    [Theory]
    [InlineData(RealtimePaths.Rooms, true)]
    [InlineData(RealtimePaths.Chat, true)]
    [InlineData(RealtimePaths.Voice, false)]
    public async Task Rooms_and_chat_connections_may_resume_after_a_broken_socket_and_voice_ones_may_not(string path, bool resumable)
    {
        var guest = await host.SignInGuestAsync();
        // Each hub gets a token issued for its own app id, chosen by the path under test.
        string app = path == RealtimePaths.Rooms ? HostFixture.RoomsAppId : path == RealtimePaths.Chat ? HostFixture.ChatAppId : HostFixture.VoiceAppId;
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", await host.IssueTokenAsync(guest, app));

        var negotiated = await http.PostAsync(path + "/negotiate?negotiateVersion=1&useStatefulReconnect=true", null);

        using var answer = System.Text.Json.JsonDocument.Parse(await negotiated.Content.ReadAsStringAsync());
        // The host may leave the flag out or send false; both count as not offered.
        bool offered = answer.RootElement.TryGetProperty("useStatefulReconnect", out var flag) && flag.GetBoolean();
        Assert.Equal(resumable, offered);
    }

    private Task<ClientWebSocket> ConnectAsync(string token) => ConnectAsync(token, host.BaseAddress);

    private static async Task<ClientWebSocket> ConnectAsync(string token, Uri server)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // Asks for the upgrade directly, with no negotiate request first. Only the scheme changes;
        // the port and the hub's path stay.
        await socket.ConnectAsync(new UriBuilder(new Uri(server, RealtimePaths.Rooms)) { Scheme = "ws" }.Uri, CancellationToken.None);
        return socket;
    }

    /// <summary>
    /// Sends the text as one finished message. The caller writes the separators, so a message may
    /// hold several records or just a piece of one.
    /// </summary>
    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Complete records that arrived together with an earlier one and wait to be asked for, per
    /// socket. xUnit makes a new instance of the class for each test, so tests do not share them.
    /// </summary>
    private readonly Dictionary<ClientWebSocket, Queue<string>> _pending = new();

    /// <summary>The next record the host sent, without its separator; null once the host closed the socket.</summary>
    private async Task<string?> ReceiveRecordAsync(ClientWebSocket socket)
    {
        if (!_pending.TryGetValue(socket, out var queue)) _pending[socket] = queue = new Queue<string>();
        var partial = new StringBuilder();
        var buffer = new byte[8192];
        // One limit for the whole call, however many receives it takes. When it runs out the
        // receive throws, which keeps a silent host apart from a closed socket.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (queue.Count == 0)
        {
            WebSocketReceiveResult result;
            // A socket that breaks without a close message raises WebSocketException, which is
            // answered with null just like an orderly close.
            try { result = await socket.ReceiveAsync(buffer, timeout.Token); }
            catch (WebSocketException) { return null; }
            if (result.MessageType == WebSocketMessageType.Close) return null;
            partial.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
            string text = partial.ToString();
            int end;
            // Cuts at each separator: "{}", U+001E, "{"type":6}", U+001E gives two queued records,
            // of which this call returns the first and the next call the second without touching
            // the socket.
            while ((end = text.IndexOf('\u001e')) >= 0)
            {
                queue.Enqueue(text[..end]);
                text = text[(end + 1)..];
            }
            partial.Clear().Append(text);
        }
        return queue.Dequeue();
    }
}
