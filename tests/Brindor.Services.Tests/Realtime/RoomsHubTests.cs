/*
 * Drives the rooms hub with real SignalR clients against a host shared by the whole class. Player
 * signs a guest in, files its account under a short name, and wires an Inbox to the hub before
 * starting it, so that notices come out as text lines such as "entered 2 BBBB". Tests call the hub
 * through JoinRandom, Create or direct invocations and then read those lines in order. xUnit
 * builds a new instance for each test, so the connections and names belong to one test, while the
 * host and its rooms carry over to the next.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Security;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

public sealed class RoomsHubTests(HostFixture host) : IClassFixture<HostFixture>, IAsyncLifetime
{
    /// <summary>
    /// Filled by Connection, also with hubs whose start is refused, and read by DisposeAsync to
    /// close them.
    /// </summary>
    private readonly List<HubConnection> _connections = new();
    /// <summary>The account behind each test name, so expectations read with short names.</summary>
    private readonly Dictionary<string, string> _names = new();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit calls this after each test, whether it passed or failed, so seats taken by the test
    /// are given up. A hub that the test has already disposed is simply disposed again.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _connections) await c.DisposeAsync();
    }

    /// <summary>
    /// Returns the hub unstarted, so that the caller can attach handlers first or expect the start
    /// to fail. A null token makes the client connect without one.
    /// </summary>
    private HubConnection Connection(string? token)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(host.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult(token))
            .Build();
        _connections.Add(hub);
        return hub;
    }

    /// <summary>A signed-in guest connected to the rooms hub; its inbox shows its account as the given name.</summary>
    private async Task<(HubConnection Hub, Inbox Inbox)> Player(string name)
    {
        var guest = await host.SignInGuestAsync();
        // The lock is needed because many players may sign in at once, and the inbox looks names
        // up when notices arrive.
        lock (_names) _names[guest.AccountId] = name;
        var hub = Connection(await host.RoomsTokenAsync(guest));
        // The name is looked up when a notice is shown, not now, so players who sign in later are
        // named too. An unknown id is shown as it is.
        var inbox = Inbox.ForRooms(hub, id => { lock (_names) return _names.GetValueOrDefault(id, id); });
        await hub.StartAsync();
        return (hub, inbox);
    }

    private static Dictionary<string, RoomValue> M(string m) => new() { ["m"] = RoomValue.Of(m) };

    private static Task<RoomJoinResult> JoinRandom(HubConnection hub, string m) =>
        hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRandomRoom), M(m), 0);

    /// <summary>
    /// Sets both m and fp but lists only m, which is also the property JoinRandom asks for. A null
    /// name leaves the naming to the service, and the caller reads it from the result.
    /// </summary>
    private static Task<RoomJoinResult> Create(HubConnection hub, string? name, string m, int maxPlayers) =>
        hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), name, new RoomOptions
        {
            MaxPlayers = maxPlayers,
            CustomProperties = new() { ["m"] = RoomValue.Of(m), ["fp"] = RoomValue.Of(0) },
            LobbyListedProperties = ["m"],
        });

    /// <summary>
    /// The first value only labels the case in the test output. The second is either the token
    /// itself (null, "garbage") or a key that the test's switch turns into a token, since tokens
    /// need a running host and a guest.
    /// </summary>
    public static TheoryData<string, string?> RefusedTokens => new()
    {
        { "no token", null },
        { "not a token", "garbage" },
        { "a chat token", "chat" },
        { "expired", "expired" },
        { "signed with another key", "forged" },
        { "rightly signed, for an account that does not exist", "no account" },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task A_connection_without_a_valid_rooms_token_is_refused(string _, string? kind)
    {
        var guest = await host.SignInGuestAsync();
        // Three branches issue a rooms token with one thing changed: a lifetime of minus five
        // seconds, so that it has expired at birth, another key, or another account. The chat
        // token comes from the host itself. Whatever matches no branch is used as the token
        // unchanged.
        string? token = kind switch
        {
            "chat" => await host.ChatTokenAsync(guest),
            "expired" => new ServiceTokens(host.TokenKey).Issue(guest.AccountId, ServiceTokens.RoomsAudience, TimeSpan.FromSeconds(-5)),
            "forged" => new ServiceTokens(new byte[32]).Issue(guest.AccountId, ServiceTokens.RoomsAudience, TimeSpan.FromMinutes(5)),
            "no account" => new ServiceTokens(host.TokenKey).Issue("0123456789ABCDEF", ServiceTokens.RoomsAudience, TimeSpan.FromMinutes(5)),
            _ => kind,
        };
        var hub = Connection(token);

        // The client negotiates over HTTP before it opens a socket, so a refusal surfaces here as
        // an HttpRequestException carrying the status code.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => hub.StartAsync());

        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal(HubConnectionState.Disconnected, hub.State);
    }

    [Fact]
    public async Task Two_players_meet_by_m_and_a_third_with_another_stake_is_kept_apart()
    {
        var (a, aInbox) = await Player("AAAA");
        var (b, _) = await Player("BBBB");
        var (c, _) = await Player("CCCC");

        // No room has this m yet, so the call must fail; it shows that joining at random does not
        // create a room by itself.
        Assert.False((await JoinRandom(a, "ClassicTwoPlayer100")).Succeeded);
        var created = await Create(a, null, "ClassicTwoPlayer100", 2);
        var joined = await JoinRandom(b, "ClassicTwoPlayer100");
        var apart = await JoinRandom(c, "ClassicTwoPlayer200");

        Assert.True(created.Created);
        Assert.Equal(created.Room!.Name, joined.Room!.Name);
        // NickName holds the account id, so it is mapped back to the test name. The creator comes
        // first.
        Assert.Equal(["AAAA", "BBBB"], joined.Room.Players.Select(p => _names[p.NickName]));
        Assert.Equal("entered 2 BBBB", await aInbox.NextAsync());
        Assert.False(apart.Succeeded);
        Assert.Equal("No open room matches the expected properties.", apart.FailureReason);
    }

    [Fact]
    public async Task Events_of_one_player_reach_the_others_in_order_with_its_number_and_never_come_back()
    {
        var (a, aInbox) = await Player("AAAA");
        var (b, bInbox) = await Player("BBBB");
        var (c, cInbox) = await Player("CCCC");
        await Create(a, "00001234", "x", 4);
        await b.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), "00001234");
        await c.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), "00001234");
        // Takes the "entered" lines out of the way: a saw two players come in and b one. Having
        // joined last, c has none to skip.
        await aInbox.NextAsync(2);
        await bInbox.NextAsync();

        // SendAsync does not wait for the hub's answer, so the 60 events go out back to back and
        // their order rests on the one connection. For i = 5 the text is "1;1;5".
        for (int i = 0; i < 60; i++) await b.SendAsync(nameof(IRoomsHub.RaiseEvent), (byte)51, RoomValue.Of($"{i % 4};1;{i}"));
        await b.InvokeAsync(nameof(IRoomsHub.RaiseEvent), (byte)172, RoomValue.Of(1));
        await b.InvokeAsync(nameof(IRoomsHub.RaiseEvent), (byte)173, RoomValue.None);

        // The two spaces after None are meant: a payload without a value prints nothing between
        // its kind and "from".
        var expected = Enumerable.Range(0, 60).Select(i => $"event 51 Text {i % 4};1;{i} from 2")
            .Append("event 172 Integer 1 from 2").Append("event 173 None  from 2").ToList();
        Assert.Equal(expected, await aInbox.NextAsync(62));
        Assert.Equal(expected, await cInbox.NextAsync(62));
        // An event from a serves as a marker. Had any of b's own events come back, b's inbox would
        // give that line first instead of this one.
        await a.InvokeAsync(nameof(IRoomsHub.RaiseEvent), (byte)179, RoomValue.Of(0));
        Assert.Equal("event 179 Integer 0 from 1", await bInbox.NextAsync());
        Assert.Empty(bInbox.Drain());
    }

    [Fact]
    public async Task A_dropped_connection_shows_as_a_player_leaving_and_moves_the_master_client()
    {
        var (a, _) = await Player("AAAA");
        var (b, bInbox) = await Player("BBBB");
        var (c, cInbox) = await Player("CCCC");
        await Create(a, "room", "x", 4);
        await b.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), "room");
        await c.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), "room");
        Assert.Equal("entered 3 CCCC", await bInbox.NextAsync());

        // The creator holds number 1 and is the master client. When it goes, the others must be
        // told of the leaving first and then of the new master, number 2.
        await a.DisposeAsync();

        Assert.Equal(["left 1 AAAA", "master 2"], await bInbox.NextAsync(2));
        Assert.Equal(["left 1 AAAA", "master 2"], await cInbox.NextAsync(2));
        // Being allowed to do this proves that b really holds the role, beyond the notice; c,
        // number 3, must still be refused.
        await b.InvokeAsync(nameof(IRoomsHub.SetRoomFlags), false, false);
        Assert.Equal("flags open=False visible=False", await cInbox.NextAsync());
        var notMaster = await Assert.ThrowsAsync<HubException>(() => c.InvokeAsync(nameof(IRoomsHub.SetRoomFlags), true, true));
        Assert.Contains("Only the master client may open, close, show or hide the room.", notMaster.Message);
    }

    [Fact]
    public async Task Two_hundred_concurrent_join_random_or_create_requests_end_in_rooms_of_at_most_four_with_everyone_seated_once()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Player($"P{i:000}")));
        var seats = await Task.WhenAll(players.Select(async p =>
        {
            // Another player may create or fill a room between these two calls, so the number of
            // rooms is not fixed at 50. The checks below therefore accept rooms of one to four.
            var joined = await JoinRandom(p.Hub, "ClassicFourPlayer100");
            if (!joined.Succeeded) joined = await Create(p.Hub, null, "ClassicFourPlayer100", 4);
            Assert.True(joined.Succeeded, joined.FailureReason);
            return (Room: joined.Room!.Name, Actor: joined.Room.LocalActorNumber);
        }));

        var byRoom = seats.GroupBy(s => s.Room).ToArray();
        Assert.All(byRoom, g => Assert.InRange(g.Count(), 1, 4));
        // If two players in a room had been given the same number, the distinct count would fall
        // below the group's size.
        Assert.All(byRoom, g => Assert.Equal(g.Count(), g.Select(s => s.Actor).Distinct().Count()));
        var list = await players[0].Hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList));
        // Compares the service's own view with what the clients were told: 200 seats in total and
        // the same number of rooms. Both equalities count on no other room being listed.
        Assert.Equal(200, list.Sum(r => r.PlayerCount));
        Assert.Equal(byRoom.Length, list.Length);
    }

    /// <summary>
    /// The first value is text that the error must contain. The word "binding" instead marks
    /// arguments that do not fit the method's parameters, such as 300 for a byte or a missing
    /// payload; for those the message is not checked.
    /// </summary>
    public static TheoryData<string, object?[]> BadEvents => new()
    {
        { "reserved", [(byte)200, RoomValue.Of(1)] },
        { "Unknown payload kind 9.", [(byte)50, new { kind = 9 }] },
        { "A payload of kind Integer carries no text.", [(byte)50, new { kind = 1, integer = 4, text = "4" }] },
        { "binding", [(byte)50, new { kind = 1, integer = "four" }] },
        { "binding", [(byte)50, new[] { 1, 2 }] },
        { "binding", [300, RoomValue.Of(1)] },
        { "binding", [(byte)50] },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task Event_payloads_of_the_wrong_type_and_reserved_codes_are_refused_and_reach_nobody(string reason, object?[] arguments)
    {
        var (a, _) = await Player("AAAA");
        var (b, bInbox) = await Player("BBBB");
        await Create(a, "room", "x", 2);
        await b.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), "room");

        // InvokeCoreAsync takes the argument array as it stands, so wrong types and a wrong number
        // of arguments can be sent.
        var refused = await Assert.ThrowsAsync<HubException>(() => a.InvokeCoreAsync(nameof(IRoomsHub.RaiseEvent), arguments));

        if (reason != "binding") Assert.Contains(reason, refused.Message);
        // A good event follows on the same connection. As it must be the next line b reads, the
        // refused one cannot have been delivered, and a's connection must have survived the
        // refusal.
        await a.InvokeAsync(nameof(IRoomsHub.RaiseEvent), (byte)50, RoomValue.Of("6;0"));
        Assert.Equal("event 50 Text 6;0 from 1", await bInbox.NextAsync());
        Assert.Equal(HubConnectionState.Connected, a.State);
    }

    [Fact]
    public async Task A_message_over_four_kilobytes_closes_the_connection_and_delivers_nothing()
    {
        var (a, _) = await Player("AAAA");
        var (b, bInbox) = await Player("BBBB");
        await Create(a, "room", "x", 2);
        await b.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), "room");
        // Completed by the Closed handler, which has to be attached before the oversized message
        // goes out or the closing could be missed.
        var closed = new TaskCompletionSource<Exception?>();
        a.Closed += e => { closed.TrySetResult(e); return Task.CompletedTask; };

        await a.SendAsync(nameof(IRoomsHub.RaiseEvent), (byte)175, RoomValue.Of(new string('x', 5000)));

        // Closed passes null for an orderly close, so a non-null exception shows that the
        // connection was ended with an error.
        Assert.NotNull(await closed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The first line b reads is the leaving, so the event did not get through before the
        // close.
        Assert.Equal("left 1 AAAA", await bInbox.NextAsync());
        Assert.Equal("master 2", await bInbox.NextAsync());
    }

    [Fact]
    public async Task Events_from_a_player_outside_the_room_are_dropped()
    {
        var (a, aInbox) = await Player("AAAA");
        var (outsider, _) = await Player("XXXX");
        await Create(a, "room", "x", 2);

        // InvokeAsync waits for the hub's answer, so a's inbox is looked at only after the event
        // has been handled.
        var refused = await Assert.ThrowsAsync<HubException>(() => outsider.InvokeAsync(nameof(IRoomsHub.RaiseEvent), (byte)50, RoomValue.Of("6;0")));

        Assert.Contains("Not in a room.", refused.Message);
        Assert.Empty(aInbox.Drain());
    }

    [Fact]
    public async Task The_lobby_hears_of_rooms_as_they_change()
    {
        var (watcher, watcherInbox) = await Player("WWWW");
        var (a, _) = await Player("AAAA");
        Assert.Empty(await watcher.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.JoinLobby)));

        await Create(a, "12345678", "x", 4);

        // Only what changed: the new room, then its going out of sight. Rooms of earlier tests may still be going
        // away as the watcher joins, and be told in the same notices.
        Assert.Matches(@"^list \+\[([^]]*,)?12345678(,[^]]*)?\] -\[[^]]*\]$", await watcherInbox.NextAboutAsync("12345678"));
        // Only visibility is given a value here; the flag for open is passed as null. The room
        // still exists with a in it, yet the lobby must hear of it as removed.
        await a.InvokeAsync(nameof(IRoomsHub.SetRoomFlags), null, false);
        Assert.Matches(@"^list \+\[[^]]*\] -\[([^]]*,)?12345678(,[^]]*)?\]$", await watcherInbox.NextAboutAsync("12345678"));
    }
}
