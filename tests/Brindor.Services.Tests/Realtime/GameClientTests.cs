/*
 * Runs the game's room and chat clients against the services, over SignalR to the fixture's host
 * or through in-process transports. A request made on a client shows its result later, when frames
 * run on the device that owns the client. A test therefore alternates requests with a pump, Until
 * or a local Pump, which runs frames until a condition holds or ten seconds of real time have
 * passed. Callbacks and events are noted as text in the order they arrive, and that order is what
 * most tests compare. Players of an in-process test must share one InProcessRealtime to meet.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Chat;
using Brindor.Game.Platform.Rooms;
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.InProcess.Realtime;
using Brindor.Services.Rooms;
using Brindor.Services.Security;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Tests.Realtime;

/// <summary>The game's room and chat clients, driven frame by frame as devices, over SignalR and in-process.</summary>
public sealed class GameClientTests(HostFixture host) : IClassFixture<HostFixture>, IAsyncLifetime
{
    /// <summary>
    /// Holds each transport a test opens, so that its connection is closed before the next test
    /// uses the same host.
    /// </summary>
    private readonly List<IAsyncDisposable> _transports = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var t in _transports) await t.DisposeAsync();
    }

    /// <summary>One device with a room client, signed in as a new guest, recording every callback.</summary>
    private sealed class Player : IRoomNetworkCallbacks
    {
        public required Device Device;
        public required RoomNetworkClient Rooms;
        public required string AccountId;
        public readonly List<string> Seen = new();
        /// <summary>Whether each callback ran inside one of this device's frames (its main thread), never on a network thread.</summary>
        public readonly List<bool> InFrame = new();

        /// <summary>
        /// Takes down the callback and whether it ran in this device's own frame; running inside
        /// another device's frame counts as wrong. Room events are added to Seen by a separate
        /// handler, so InFrame has entries for callbacks alone and its indexes do not match those
        /// of Seen.
        /// </summary>
        private void Note(string what)
        {
            Seen.Add(what);
            InFrame.Add(Device.InFrame && Brindor.Engine.Device.CurrentOrNull == Device);
        }

        public void OnConnectedToMaster() => Note("master");
        public void OnJoinedLobby() => Note("lobby");
        public void OnLeftLobby() => Note("left lobby");
        public void OnCreatedRoom() => Note("created");
        public void OnJoinedRoom() => Note("joined");
        public void OnJoinRandomFailed(string message) => Note("random failed: " + message);
        public void OnJoinRoomFailed(string message) => Note("join failed: " + message);
        public void OnLeftRoom() => Note("left room");
        public void OnPlayerEnteredRoom(NetworkPlayer player) => Note($"entered {player.ActorNumber}");
        public void OnPlayerLeftRoom(NetworkPlayer player) => Note($"gone {player.ActorNumber}");
        public void OnMasterClientSwitched(NetworkPlayer newMaster) => Note($"master is {newMaster.ActorNumber}");
        public void OnRequestFailed(string operation, string message) => Note($"{operation} refused: {message}");
        public void OnDisconnected(string cause) => Note("disconnected");
    }

    /// <summary>
    /// Builds a player that is ready to connect but does not connect it. For a transport other than
    /// "signalr", inProcess must not be null, and players who should meet need the same instance.
    /// The through address replaces the host's own for SignalR, which lets a test put a relay
    /// between.
    /// </summary>
    private async Task<Player> NewPlayer(string transport, InProcessRealtime? inProcess, Uri? through = null)
    {
        var guest = await host.SignInGuestAsync();
        var device = new Device(new DeviceOptions { Name = guest.AccountId });
        IRoomsTransport wire = transport == "signalr"
            ? new SignalRRoomsTransport(through ?? host.BaseAddress)
            : new InProcessRoomsTransport(inProcess!.Rooms, inProcess.Tokens);
        _transports.Add(wire);
        var client = new RoomNetworkClient(wire, device.MainThread);
        var player = new Player { Device = device, Rooms = client, AccountId = guest.AccountId };
        // Callbacks and events are hooked up before the test can connect, so the first "master" is
        // not missed.
        client.AddCallbackTarget(player);
        client.EventReceived += e => player.Seen.Add($"event {e.Code} {e.Payload} from {e.Sender}");
        // The credentials must be in place before ConnectUsingSettings, and the token is one
        // issued for the rooms service.
        client.AuthValues = new RoomAuthValues { UserId = guest.AccountId };
        client.AuthValues.AddAuthParameter("username", guest.AccountId);
        client.AuthValues.AddAuthParameter("Token", await host.RoomsTokenAsync(guest));
        // The nickname equals the account id, so tests can recognise a player in another client's
        // list.
        client.NickName = guest.AccountId;
        return player;
    }

    /// <summary>Runs frames on every device until the condition holds; callbacks only ever run inside these frames.</summary>
    private static async Task Until(Func<bool> condition, params Player[] players)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // On a timeout the text of what each player saw goes into the exception, which shows
            // how far the exchange got.
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Condition not met: " + string.Join(" | ", players.Select(p => string.Join(", ", p.Seen))));
            // The frame length is passed in and not measured, so a device's clock runs by the
            // number of passes, not by the real time spent in the delay.
            foreach (var p in players) p.Device.Frame(1 / 60.0);
            await Task.Delay(5);
        }
        // One more frame per device after the condition holds, so that callbacks already waiting
        // get their turn before the test makes its checks. With a condition that is true from the
        // start, this is the single frame that runs.
        foreach (var p in players) p.Device.Frame(1 / 60.0);
    }

    /// <summary>
    /// Returns null for SignalR, where the host runs the service. Otherwise it builds a new
    /// instance on the host's ServiceTokens, so tokens issued by the host are accepted in-process
    /// too. Call it once per test and hand the result to both players.
    /// </summary>
    private InProcessRealtime? InProcessFor(string transport) =>
        // With the host's own realtime settings, so both transports lose a dropped seat alike.
        transport == "signalr" ? null : new InProcessRealtime(host.Host.Services.GetRequiredService<ServiceTokens>(),
            host.Host.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Brindor.Services.Realtime.RealtimeOptions>>().Value);

    /// <summary>Two new players on one transport, connected and ready.</summary>
    private async Task<(Player A, Player B)> ConnectedPair(string transport)
    {
        // One realtime instance goes to both players. When the pair is returned, neither is in a
        // lobby or a room.
        var realtime = InProcessFor(transport);
        var a = await NewPlayer(transport, realtime);
        var b = await NewPlayer(transport, realtime);
        a.Rooms.ConnectUsingSettings("1.4");
        b.Rooms.ConnectUsingSettings("1.4");
        await Until(() => a.Rooms.IsConnectedAndReady && b.Rooms.IsConnectedAndReady, a, b);
        return (a, b);
    }

    /// <summary>
    /// The same "m" value serves as a new room's property and as the filter of a random join, so
    /// two players with equal values find each other.
    /// </summary>
    private static Dictionary<string, RoomValue> M(string m) => new() { ["m"] = RoomValue.Of(m) };

    [Theory]
    [InlineData("signalr")]
    [InlineData("in-process")]
    public async Task Two_devices_meet_by_m_exchange_events_in_order_and_see_the_master_move_when_one_leaves(string transport)
    {
        var realtime = InProcessFor(transport);
        var a = await NewPlayer(transport, realtime);
        var b = await NewPlayer(transport, realtime);
        // True means that the attempt was started. The connection is ready some frames later,
        // which the next line waits for.
        foreach (var p in new[] { a, b }) Assert.True(p.Rooms.ConnectUsingSettings("1.4"));
        await Until(() => a.Rooms.IsConnectedAndReady && b.Rooms.IsConnectedAndReady, a, b);
        a.Rooms.JoinLobby();
        b.Rooms.JoinLobby();
        await Until(() => a.Rooms.InLobby && b.Rooms.InLobby, a, b);

        // No other test in this class creates a room with an "m" property, so the first search
        // must fail even on the shared host.
        a.Rooms.JoinRandomRoom(M("ClassicTwoPlayer100"));
        await Until(() => a.Seen.Any(s => s.StartsWith("random failed")), a);
        a.Rooms.CreateRoom(null, new RoomCreationOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = M("ClassicTwoPlayer100"),
            CustomRoomPropertiesForLobby = ["m"],
        });
        await Until(() => a.Rooms.InRoom, a);
        b.Rooms.JoinRandomRoom(M("ClassicTwoPlayer100"));
        // Waits for both sides: b can be in the room before a has run the frame that tells it of
        // the second player.
        await Until(() => b.Rooms.InRoom && a.Rooms.PlayerListOthers.Count == 1, a, b);

        Assert.Equal(a.Rooms.CurrentRoom!.Name, b.Rooms.CurrentRoom!.Name);
        Assert.True(a.Rooms.IsMasterClient);
        Assert.False(b.Rooms.IsMasterClient);
        Assert.Equal(a.AccountId, b.Rooms.MasterClient!.NickName);
        Assert.Equal([a.AccountId], b.Rooms.PlayerListOthers.Select(p => p.NickName));

        // Raised in one go without a frame between: 20 events with code 51, such as "0;0;3" to
        // "0;19;3", and then one with code 172. That makes the 21 awaited below, and the different
        // last code shows that order holds across codes.
        for (int i = 0; i < 20; i++) a.Rooms.RaiseEvent(51, RoomValue.Of($"0;{i};3"));
        a.Rooms.RaiseEvent(172, RoomValue.Of(0));
        await Until(() => b.Seen.Count(s => s.StartsWith("event")) == 21, a, b);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"event 51 0;{i};3 from 1").Append("event 172 0 from 1"),
            b.Seen.Where(s => s.StartsWith("event")));
        // An event goes to the others in the room and not back to its sender.
        Assert.DoesNotContain(a.Seen, s => s.StartsWith("event"));

        a.Rooms.LeaveRoom();
        await Until(() => b.Rooms.IsMasterClient && a.Seen.Contains("left room"), a, b);

        // Entering a room takes a out of the lobby first, hence "left lobby" before "created".
        // After "left room" comes "master" again without "lobby", so a client that wants the room
        // list back has to join the lobby anew.
        Assert.Equal(["master", "lobby", "random failed: No open room matches the expected properties.", "left lobby", "created", "joined", "entered 2", "left room", "master"], a.Seen);
        // The first four callbacks are b's way in. There is no "entered 1", since a was there
        // already and appears in the player list instead. What follows is a's departure: first the
        // player goes, then the master role moves.
        Assert.Equal(["master", "lobby", "left lobby", "joined"], b.Seen.Where(s => !s.StartsWith("event")).Take(4));
        Assert.Equal(["gone 1", "master is 2"], b.Seen.Where(s => !s.StartsWith("event")).Skip(4));
        Assert.All(a.InFrame.Concat(b.InFrame), Assert.True);
    }

    [Theory]
    [InlineData("signalr")]
    [InlineData("in-process")]
    public async Task A_refused_request_reaches_the_callbacks_with_the_services_reason(string transport)
    {
        var (a, b) = await ConnectedPair(transport);
        a.Rooms.CreateRoom("00001234", new RoomCreationOptions { MaxPlayers = 4 });
        await Until(() => a.Rooms.InRoom, a);
        // No test here creates this name. The lobby test's random rooms end in 1 or 2, so they
        // cannot collide with it.
        b.Rooms.JoinRoom("99999999");
        await Until(() => b.Seen.Any(s => s.StartsWith("join failed")), b);
        b.Rooms.JoinRoom("00001234");
        await Until(() => b.Rooms.InRoom && a.Rooms.CurrentRoom!.PlayerCount == 2, a, b);

        // Setting the flag sends a request and leaves the local value alone until the service
        // agrees. As b is not the master, the request is refused and IsOpen still reads true
        // below.
        b.Rooms.CurrentRoom!.IsOpen = false;
        b.Rooms.RaiseEvent(200, RoomValue.None);
        // Two refusals are expected, one for the flag and one for event code 200. The earlier
        // failed join is worded "join failed" and does not count.
        await Until(() => b.Seen.Count(s => s.Contains("refused")) == 2, a, b);

        Assert.Contains("join failed: Room \"99999999\" does not exist.", b.Seen);
        Assert.Contains("SetRoomFlags refused: Only the master client may open, close, show or hide the room.", b.Seen);
        Assert.Contains(b.Seen, s => s.StartsWith("RaiseEvent refused: Event code 200 is reserved"));
        Assert.DoesNotContain(a.Seen, s => s.StartsWith("event"));
        Assert.True(b.Rooms.CurrentRoom.IsOpen);

        // The same assignment by the master is accepted, and both clients learn the new value.
        a.Rooms.CurrentRoom!.IsOpen = false;
        await Until(() => !a.Rooms.CurrentRoom.IsOpen && !b.Rooms.CurrentRoom.IsOpen, a, b);
    }

    // The in-process copy measures a request as the game's hub protocol writes it, so what the wire would not
    // take ends the connection in tests too, and the room sees the player go.
    [Theory]
    [InlineData("signalr")]
    [InlineData("in-process")]
    public async Task An_event_larger_than_the_hub_takes_ends_the_senders_connection_and_the_room_sees_it_leave(string transport)
    {
        var (a, b) = await ConnectedPair(transport);
        a.Rooms.CreateRoom(null, new RoomCreationOptions { MaxPlayers = 2 });
        await Until(() => a.Rooms.InRoom, a);
        b.Rooms.JoinRoom(a.Rooms.CurrentRoom!.Name);
        await Until(() => b.Rooms.InRoom && a.Rooms.CurrentRoom!.PlayerCount == 2, a, b);

        // The text alone is as long as the whole message may be, so the message with its code and
        // framing around it is over the limit.
        b.Rooms.RaiseEvent(175, RoomValue.Of(new string('x', RealtimeLimits.MaxMessageBytes)));

        // The seat of b has to be given up within Until's ten seconds for "gone 2" to appear,
        // which depends on the realtime settings taken from the host.
        await Until(() => b.Seen.Contains("disconnected") && a.Seen.Contains("gone 2"), a, b);
        Assert.DoesNotContain(a.Seen, s => s.StartsWith("event"));
        Assert.True(a.Rooms.IsMasterClient);
    }

    // A device running ahead (a clock jumped over waits) must not lose what the host's message limit refuses.
    [Fact]
    public async Task Events_sent_faster_than_the_hosts_message_limit_wait_their_turn_and_all_arrive_in_order()
    {
        var (a, b) = await ConnectedPair("signalr");
        a.Rooms.CreateRoom(null, new RoomCreationOptions { MaxPlayers = 2 });
        await Until(() => a.Rooms.InRoom, a);
        b.Rooms.JoinRoom(a.Rooms.CurrentRoom!.Name);
        await Until(() => b.Rooms.InRoom, b);

        // Raised with no frame between, so that the burst runs into the host's message limit.
        const int count = 250;
        for (int i = 0; i < count; i++) a.Rooms.RaiseEvent(50, RoomValue.Of(i));
        // The leave request is made while events may still be waiting. It has to stay behind them,
        // or b would miss the end of the burst; so once b sees "gone 1", the full list of 250 must
        // already be there.
        a.Rooms.LeaveRoom();
        await Until(() => b.Seen.Contains("gone 1"), a, b);

        Assert.Equal(Enumerable.Range(0, count).Select(i => $"event 50 {i} from 1"), b.Seen.Where(s => s.StartsWith("event")));
        // The client has to hold events back by itself; sending too fast and being refused would
        // show up here.
        Assert.DoesNotContain(a.Seen, s => s.Contains("refused"));
        Assert.Contains("left room", a.Seen);
    }

    // The network goes down in the middle of a burst both ways, too long for the connection to resume on a new
    // socket: what was on its way is lost with it, and taking the seat back must make it good both ways.
    [Fact]
    public async Task A_device_whose_network_breaks_mid_burst_takes_its_seat_back_and_every_event_arrives_once_in_order()
    {
        // Only b connects through the relay, so the break hits one side while a keeps its
        // connection and its seat.
        await using var relay = new Brindor.Bench.Reconnect.CuttableProxy(host.BaseAddress);
        var a = await NewPlayer("signalr", null);
        var b = await NewPlayer("signalr", null, relay.Address);
        a.Rooms.ConnectUsingSettings("1.4");
        b.Rooms.ConnectUsingSettings("1.4");
        await Until(() => a.Rooms.IsConnectedAndReady && b.Rooms.IsConnectedAndReady, a, b);
        a.Rooms.CreateRoom(null, new RoomCreationOptions { MaxPlayers = 2 });
        await Until(() => a.Rooms.InRoom, a);
        // Kept in a variable because b needs the name to rejoin after its connection has gone.
        string room = a.Rooms.CurrentRoom!.Name;
        b.Rooms.JoinRoom(room);
        await Until(() => b.Rooms.InRoom && a.Rooms.PlayerListOthers.Count == 1, a, b);

        const int count = 150;
        for (int i = 0; i < count; i++)
        {
            a.Rooms.RaiseEvent(50, RoomValue.Of(i));
            b.Rooms.RaiseEvent(51, RoomValue.Of(i));
        }
        // Cuts once b has seen at least 50 of the 150 events, so the break falls after part of the
        // burst has arrived.
        await Until(() => b.Seen.Count(s => s.StartsWith("event")) >= count / 3, a, b);
        // Down is set before the cut, so at no moment is the connection cut while the relay still
        // counts as up.
        relay.Down = true;
        relay.Cut();
        // The relay comes back only after b has reported the loss, which makes the test go through
        // a new connection and RejoinRoom.
        await Until(() => b.Seen.Contains("disconnected"), a, b);
        relay.Down = false;
        b.Rooms.ConnectUsingSettings("1.4");
        await Until(() => b.Rooms.IsConnectedAndReady, a, b);
        // RejoinRoom asks for the old seat instead of a new one. That is why b is still actor 2
        // below and a saw nobody go.
        b.Rooms.RejoinRoom(room);
        // The counts use "at least", so a doubled event does not stall the wait but fails the
        // exact comparison afterwards.
        await Until(() => b.Seen.Count(s => s.StartsWith("event")) >= count && a.Seen.Count(s => s.StartsWith("event")) >= count, a, b);
        // Anything doubled would come last.
        await Until(() => true, a, b);

        // Equality with the full sequence covers loss, doubling and order in one check, for b's
        // events and then for a's.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"event 50 {i} from 1"), b.Seen.Where(s => s.StartsWith("event")));
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"event 51 {i} from 2"), a.Seen.Where(s => s.StartsWith("event")));
        Assert.Equal(2, b.Rooms.CurrentRoom!.LocalActorNumber);
        Assert.DoesNotContain(a.Seen, s => s.StartsWith("gone"));
        Assert.DoesNotContain(b.Seen, s => s.Contains("refused"));
    }

    [Fact]
    public async Task A_connection_with_a_token_for_another_service_is_refused_and_reported_as_disconnected()
    {
        var a = await NewPlayer("signalr", null);
        var guest = await host.SignInGuestAsync();
        // Puts a chat token under the key where NewPlayer had put the rooms token. This must
        // happen before connecting, when the credentials are used.
        a.Rooms.AuthValues!.AddAuthParameter("Token", await host.ChatTokenAsync(guest));

        a.Rooms.ConnectUsingSettings("1.4");
        await Until(() => a.Seen.Contains("disconnected"), a);

        Assert.Equal(RoomClientState.Disconnected, a.Rooms.State);
        // Without "master" in the list, the client did not report itself connected before it was
        // turned away.
        Assert.DoesNotContain("master", a.Seen);
    }

    /// <summary>
    /// Keeps the parts the test compares and drops the rest: a status line has no message text, and
    /// a subscription line has no results.
    /// </summary>
    private sealed class ChatListener : IChatServiceListener
    {
        public readonly List<string> Seen = new();
        public void OnConnected() => Seen.Add("connected");
        public void OnSubscribed(string[] channels, bool[] results) => Seen.Add("subscribed " + string.Join(",", channels));
        public void OnStatusUpdate(string user, int status, bool gotMessage, string? message) => Seen.Add($"status {user} {status}");
        public void OnPrivateMessage(string sender, string message, string channelName) => Seen.Add($"from {sender}: {message}");
        public void OnDisconnected() => Seen.Add("disconnected");
    }

    [Theory]
    [InlineData("signalr")]
    [InlineData("in-process")]
    public async Task Chat_presence_and_private_messages_arrive_only_through_the_per_frame_service_call(string transport)
    {
        var realtime = InProcessFor(transport);
        // Sets up one chat user on its own device and starts the connection without waiting for
        // it, so the caller must pump until CanChat holds.
        async Task<(Device Device, ChatServiceClient Chat, ChatListener Listener, string Id)> User()
        {
            var guest = await host.SignInGuestAsync();
            var device = new Device();
            var listener = new ChatListener();
            IChatTransport wire = transport == "signalr"
                ? new SignalRChatTransport(host.BaseAddress)
                : new InProcessChatTransport(realtime!.Chat, realtime.Tokens);
            _transports.Add(wire);
            var chat = new ChatServiceClient(wire, device.MainThread, listener);
            var auth = new ChatAuthValues { UserId = guest.AccountId };
            auth.AddAuthParameter("username", guest.AccountId);
            auth.AddAuthParameter("Token", await host.ChatTokenAsync(guest));
            chat.Connect(HostFixture.ChatAppId, "1.4", auth);
            return (device, chat, listener, guest.AccountId);
        }

        var rover = await User();
        var friend = await User();
        async Task Pump(Func<bool> condition, bool service = true)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                foreach (var u in new[] { rover, friend })
                {
                    u.Device.Frame(1 / 60.0);
                    // Frames alone do not hand chat notices to the listener; this call does.
                    if (service) u.Chat.Service();
                }
                await Task.Delay(5);
            }
            // The loop ends quietly on a timeout, so this check is what fails the test, with both
            // listeners' lines as the message.
            Assert.True(condition(), string.Join(", ", rover.Listener.Seen) + " | " + string.Join(", ", friend.Listener.Seen));
        }

        await Pump(() => rover.Chat.CanChat && friend.Chat.CanChat);
        rover.Chat.Subscribe(["invitationsChannel"]);
        rover.Chat.SetOnlineStatus(ChatUserStatus.Online);
        // This waits for the subscription, not for the status. If friend starts watching before
        // the status is set, it gets 0 first and 2 on the change, so the next wait looks for the
        // line anywhere in the list.
        await Pump(() => rover.Listener.Seen.Contains("subscribed invitationsChannel"));
        friend.Chat.AddFriends([rover.Id]);
        await Pump(() => friend.Listener.Seen.Contains($"status {rover.Id} 2"));

        rover.Chat.SendPrivateMessage(friend.Id, "INVITE_TO_PLAY_PRIVATE;Rover;500;00123456");
        // Gives the message real time to reach friend's device. The frames after it run without
        // Service, so the message must be held back until the next Pump calls it.
        await Task.Delay(200);
        foreach (var u in new[] { rover, friend }) u.Device.Frame(1 / 60.0);
        Assert.DoesNotContain(friend.Listener.Seen, s => s.StartsWith("from"));
        await Pump(() => friend.Listener.Seen.Contains($"from {rover.Id}: INVITE_TO_PLAY_PRIVATE;Rover;500;00123456"));

        rover.Chat.Disconnect();
        // The pump keeps serving rover after its Disconnect, because its own "disconnected" also
        // comes through the service call.
        await Pump(() => friend.Listener.Seen.Contains($"status {rover.Id} 0") && rover.Listener.Seen.Contains("disconnected"));
    }

    [Theory]
    [InlineData("signalr")]
    [InlineData("in-process")]
    public async Task The_room_client_in_the_online_managers_shape_meets_and_relays_like_the_client_itself(string transport)
    {
        var realtime = InProcessFor(transport);
        // Both devices write into this one list, and the leading A or B tells their lines apart in
        // the checks at the end.
        var seen = new List<string>();
        async Task<(Device Device, Brindor.Game.Platform.Rooms.OnlineRoomNetwork Net)> Join(string name)
        {
            var guest = await host.SignInGuestAsync();
            var device = new Device();
            IRoomsTransport wire = transport == "signalr"
                ? new SignalRRoomsTransport(host.BaseAddress)
                : new InProcessRoomsTransport(realtime!.Rooms, realtime.Tokens);
            _transports.Add(wire);
            // Wraps the room client that the other tests drive directly. The handlers below are
            // attached before Connect, so nothing that follows from connecting is missed.
            var net = new Brindor.Game.Platform.Rooms.OnlineRoomNetwork(new RoomNetworkClient(wire, device.MainThread));
            net.JoinedRoom += () => seen.Add($"{name} joined");
            net.PlayerEntered += p => seen.Add($"{name} sees {p.ActorNumber} enter");
            net.EventReceived += (code, payload, sender) => seen.Add($"{name} got {code} {payload} from {sender}");
            net.Connect("1.4", guest.AccountId, await host.RoomsTokenAsync(guest));
            return (device, net);
        }
        async Task Pump(Func<bool> condition, params Device[] devices)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                foreach (var d in devices) d.Frame(1 / 60.0);
                await Task.Delay(5);
            }
            Assert.True(condition(), string.Join(", ", seen));
        }

        var a = await Join("A");
        var b = await Join("B");
        await Pump(() => a.Net.IsConnected && b.Net.Client.IsConnectedAndReady && a.Net.Client.IsConnectedAndReady, a.Device, b.Device);
        // The "pc" property is also named for the lobby list, so b can read the 500 there before
        // it joins.
        a.Net.CreateRoom("00007777", new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["pc"] = RoomValue.Of(500) }, LobbyListedProperties = ["pc"] });
        await Pump(() => a.Net.CurrentRoom is not null, a.Device);
        b.Net.JoinLobby();
        // The list is not filtered by name, so a room left over on the same host from an earlier
        // test would hold this wait up.
        await Pump(() => b.Net.RoomList.Count == 1, b.Device);
        Assert.Equal(RoomValue.Of(500), b.Net.RoomList[0].Properties["pc"]);
        b.Net.JoinRoom(b.Net.RoomList[0].Name);
        // Both sides must know of two players before the event is raised, so a's "sees 2 enter" is
        // sure to come before "got 179".
        await Pump(() => b.Net.CurrentRoom is { Players.Length: 2 } && a.Net.CurrentRoom!.Players.Length == 2, a.Device, b.Device);
        b.Net.RaiseEvent(179, RoomValue.Of(0));
        await Pump(() => seen.Contains("A got 179 0 from 2"), a.Device, b.Device);

        Assert.Equal(["A joined", "A sees 2 enter", "A got 179 0 from 2"], seen.Where(s => s.StartsWith('A')));
        // B has just its own joining: no entry for A, who was there first, and no copy of the
        // event B raised.
        Assert.Equal(["B joined"], seen.Where(s => s.StartsWith('B')));
        Assert.True(a.Net.IsMasterClient);
        Assert.Equal(1, b.Net.CurrentRoom!.MasterClientActorNumber);
    }

    /// <summary>
    /// Follows the lobby list of one watcher through rooms appearing, a player count changing and a
    /// room being hidden, while other devices make the changes.
    /// </summary>
    [Fact]
    public async Task The_room_client_keeps_the_lobby_list_by_the_changes_it_is_told()
    {
        async Task<(Device Device, OnlineRoomNetwork Net)> Connect()
        {
            var guest = await host.SignInGuestAsync();
            var device = new Device();
            var wire = new SignalRRoomsTransport(host.BaseAddress);
            _transports.Add(wire);
            var net = new OnlineRoomNetwork(new RoomNetworkClient(wire, device.MainThread));
            net.Connect("1.4", guest.AccountId, await host.RoomsTokenAsync(guest));
            return (device, net);
        }
        var all = new[] { await Connect(), await Connect(), await Connect(), await Connect() };
        // A random eight-digit number whose first seven digits mark this test's rooms, so others
        // on the shared host can be left out. With 12345678 the rooms are 12345671 and 12345672.
        string code = Random.Shared.Next(10_000_000, 99_999_999).ToString();
        async Task Pump(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                // Runs the frames of all four devices, since the creators and the joiner need them
                // to act and the watcher needs them to hear of it.
                foreach (var (d, _) in all) d.Frame(1 / 60.0);
                await Task.Delay(5);
            }
            Assert.True(condition(), Listed());
        }
        var (watcher, first, second, joiner) = (all[0].Net, all[1].Net, all[2].Net, all[3].Net);
        await Pump(() => all.All(c => c.Net.Client.IsConnectedAndReady));
        watcher.JoinLobby();
        await Pump(() => watcher.Client.InLobby);
        // Prints the watcher's list as last digit and player count, for example "1:1 2:1" for two
        // rooms with one player each. Sorting by name keeps the text the same whichever room was
        // announced first.
        string Listed() => string.Join(" ", all[0].Net.RoomList.Where(r => r.Name.StartsWith(code[..7])).OrderBy(r => r.Name).Select(r => $"{r.Name[7..]}:{r.PlayerCount}"));

        first.CreateRoom(code[..7] + "1", new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["pc"] = RoomValue.Of(100) }, LobbyListedProperties = ["pc"] });
        second.CreateRoom(code[..7] + "2", new RoomOptions { MaxPlayers = 4 });
        await Pump(() => Listed() == "1:1 2:1");
        joiner.JoinRoom(code[..7] + "1");
        // One change must alter room 1 and leave room 2 as it was.
        await Pump(() => Listed() == "1:2 2:1");
        // The property came with the room's first announcement and must survive the later change
        // of the player count.
        Assert.Equal(RoomValue.Of(100), watcher.RoomList.Single(r => r.Name == code[..7] + "1").Properties["pc"]);
        // Turning the second flag off takes room 2 off the list although its creator is still
        // inside, so the watcher must remove an entry, not just update one.
        second.SetRoomFlags(null, false);
        await Pump(() => Listed() == "1:2");
    }
}
