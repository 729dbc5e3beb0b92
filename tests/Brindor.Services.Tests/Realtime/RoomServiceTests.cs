/*
 * Covers the basic rules of RoomService: searching and joining rooms, creating them, relaying
 * events, flags and properties, choosing a master, and cutting off slow readers. Player connects
 * an account and returns the member that makes calls together with the client that records what it
 * is told. Client recordings hold events in Events and a textual log of everything in Notices, so
 * tests can check both content and order. Expected failures, such as a full room, come back as
 * results, while invalid or forbidden requests throw RealtimeRequestException. The last tests run
 * calls in parallel or block a client's sends to reach states that sequential calls can't.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;

namespace Brindor.Services.Tests.Realtime;

public class RoomServiceTests
{
    // Seats of dropped connections are kept elsewhere (RoomSeatTests); here a drop leaves at once.
    private readonly RoomService _rooms = new(new RealtimeOptions { ReconnectWindow = TimeSpan.Zero });
    /// <summary>
    /// Keeps connection ids distinct even when account names repeat.
    /// </summary>
    private int _connections;

    private (RoomMember Member, RecordingRoomsClient Client) Player(string account)
    {
        var client = new RecordingRoomsClient();
        var member = _rooms.Connect($"c{++_connections}", account, client, () => { });
        return (member, client);
    }

    private static Dictionary<string, RoomValue> M(string m) => new() { ["m"] = RoomValue.Of(m) };

    /// <summary>
    /// Only "m" is listed in the lobby; "fp" and "bt" are known to members of the room alone.
    /// </summary>
    private static RoomOptions RandomRoom(string m, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        CustomProperties = new() { ["m"] = RoomValue.Of(m), ["fp"] = RoomValue.Of(1), ["bt"] = RoomValue.Of("1,2;2.0,2.5") },
        LobbyListedProperties = ["m"],
    };

    /// <summary>
    /// The last case differs from the room only in letter case, which shows that values are
    /// compared exactly.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer100", true)]
    [InlineData("ClassicTwoPlayer200", false)]
    [InlineData("QuickTwoPlayer100", false)]
    [InlineData("classictwoplayer100", false)]
    public void Join_random_seats_only_where_every_expected_property_is_equal(string wanted, bool meets)
    {
        var (host, hostClient) = Player("HOST");
        // No room exists yet, and JoinRandom reports that as a failure instead of opening one.
        Assert.False(_rooms.JoinRandom(host, M("ClassicTwoPlayer100"), 0).Succeeded);
        var created = _rooms.Create(host, null, RandomRoom("ClassicTwoPlayer100", 2));
        Assert.True(created.Created);

        var (guest, _) = Player("GUEST");
        var joined = _rooms.JoinRandom(guest, M(wanted), 0);

        Assert.Equal(meets, joined.Succeeded);
        if (meets)
        {
            Assert.Equal(created.Room!.Name, joined.Room!.Name);
            Assert.Equal(2, joined.Room.LocalActorNumber);
            Assert.Equal(["HOST", "GUEST"], joined.Room.Players.Select(p => p.NickName));
            Assert.Equal(1, joined.Room.MasterClientActorNumber);
            // The join reply carries the full set of properties, including "fp", which the lobby
            // does not list.
            Assert.Equal(RoomValue.Of(1), joined.Room.CustomProperties["fp"]);
            Assert.Contains("entered 2 GUEST", hostClient.Notices);
        }
        else
        {
            Assert.False(string.IsNullOrWhiteSpace(joined.FailureReason));
            // A failed search leaves the guest outside any room, so it is free to try again or
            // create one.
            Assert.Null(guest.RoomName);
            Assert.DoesNotContain(hostClient.Notices, n => n.StartsWith("entered"));
        }
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("hidden")]
    [InlineData("full")]
    [InlineData("other size")]
    public void Join_random_passes_over_rooms_that_may_not_take_a_random_player(string state)
    {
        var (host, _) = Player("HOST");
        // With one seat the creator alone fills the room, so no second player is needed for the
        // "full" case.
        _rooms.Create(host, null, RandomRoom("m1", state == "full" ? 1 : 4));
        // A null flag leaves that setting as it is, so each case changes one condition only.
        if (state == "closed") _rooms.SetFlags(host, isOpen: false, isVisible: null);
        if (state == "hidden") _rooms.SetFlags(host, isOpen: null, isVisible: false);

        var (guest, _) = Player("GUEST");
        // A size of 0 accepts rooms of any size; 2 asks for two-seat rooms and so passes over this
        // one of 4.
        var joined = _rooms.JoinRandom(guest, M("m1"), state == "other size" ? 2 : 0);

        Assert.False(joined.Succeeded);
        Assert.Equal("No open room matches the expected properties.", joined.FailureReason);
    }

    [Fact]
    public void Join_random_fills_the_oldest_fitting_room_first()
    {
        var (a, _) = Player("A");
        var (b, _) = Player("B");
        string older = _rooms.Create(a, null, RandomRoom("m1", 4)).Room!.Name;
        _rooms.Create(b, null, RandomRoom("m1", 4));
        var (c, _) = Player("C");
        // Both rooms have the same properties, size and number of players, so only their age can
        // decide between them.
        Assert.Equal(older, _rooms.JoinRandom(c, M("m1"), 4).Room!.Name);
    }

    [Theory]
    [InlineData("missing", "Room \"missing\" does not exist.")]
    [InlineData("full", "Room \"full\" is full.")]
    [InlineData("closed", "Room \"closed\" is closed.")]
    public void Join_by_name_says_why_it_failed(string name, string reason)
    {
        var (host, _) = Player("HOST");
        if (name != "missing") _rooms.Create(host, name, new RoomOptions { MaxPlayers = name == "full" ? 1 : 4 });
        // The room is hidden as well as closed, but joining by name fails only because it is
        // closed.
        if (name == "closed") _rooms.SetFlags(host, false, false);

        var (guest, _) = Player("GUEST");
        var joined = _rooms.Join(guest, name);

        Assert.False(joined.Succeeded);
        Assert.Equal(reason, joined.FailureReason);
        Assert.Null(guest.RoomName);
    }

    [Fact]
    public void A_hidden_room_is_off_the_list_but_still_joins_by_name_and_the_list_shows_only_listed_properties()
    {
        var (a, _) = Player("A");
        var (b, _) = Player("B");
        // "x" is set on the room but not listed, so it must not appear in the room list.
        _rooms.Create(a, "12345678", new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["pc"] = RoomValue.Of(500), ["x"] = RoomValue.Of("secret") }, LobbyListedProperties = ["pc"] });
        _rooms.Create(b, "hidden", new RoomOptions { MaxPlayers = 4, IsVisible = false });

        var list = _rooms.RoomList();
        var listed = Assert.Single(list);
        Assert.Equal("12345678", listed.Name);
        Assert.Equal(1, listed.PlayerCount);
        Assert.Equal(RoomValue.Of(500), Assert.Single(listed.Properties).Value);

        var (c, _) = Player("C");
        // Visibility governs the list and random joins; anyone who knows the name can still get
        // in.
        Assert.True(_rooms.Join(c, "hidden").Succeeded);
    }

    [Fact]
    public void Names_are_unique_and_unnamed_rooms_get_a_name_from_the_service()
    {
        var (a, _) = Player("A");
        var (b, _) = Player("B");
        var first = _rooms.Create(a, "00012345", new RoomOptions { MaxPlayers = 4 });
        var second = _rooms.Create(b, "00012345", new RoomOptions { MaxPlayers = 4 });
        Assert.Equal("00012345", first.Room!.Name);
        Assert.False(second.Succeeded);
        Assert.Equal("A room named \"00012345\" already exists.", second.FailureReason);

        // B can create again because its refused attempt left it without a room.
        Assert.False(string.IsNullOrEmpty(_rooms.Create(b, null, new RoomOptions { MaxPlayers = 2 }).Room!.Name));
    }

    [Fact]
    public void A_member_is_in_one_room_at_a_time()
    {
        var (a, _) = Player("A");
        _rooms.Create(a, "one", new RoomOptions { MaxPlayers = 4 });
        var again = _rooms.Create(a, "two", new RoomOptions { MaxPlayers = 4 });
        // The second creation is refused as a result, without moving the member or leaving an
        // empty room "two" behind.
        Assert.False(again.Succeeded);
        Assert.Equal("one", a.RoomName);
        Assert.Single(_rooms.RoomList());
    }

    [Fact]
    public void Events_reach_every_other_member_in_order_stamped_with_the_senders_number_and_never_the_sender()
    {
        var (a, aClient) = Player("A");
        var (b, bClient) = Player("B");
        var (c, cClient) = Player("C");
        _rooms.Create(a, "room", new RoomOptions { MaxPlayers = 4 });
        _rooms.Join(b, "room");
        _rooms.Join(c, "room");

        _rooms.RaiseEvent(b, 50, RoomValue.Of("6;1"));
        _rooms.RaiseEvent(b, 51, RoomValue.Of("2;1;6"));
        _rooms.RaiseEvent(b, 172, RoomValue.Of(1));
        _rooms.RaiseEvent(b, 173, RoomValue.None);

        // Each entry is code, payload and sender number. B joined second, so the number is 2, and
        // an event without a payload arrives as None.
        var expected = new (byte, RoomValue, int)[] { (50, RoomValue.Of("6;1"), 2), (51, RoomValue.Of("2;1;6"), 2), (172, RoomValue.Of(1), 2), (173, RoomValue.None, 2) };
        Assert.Equal(expected, aClient.Events);
        Assert.Equal(expected, cClient.Events);
        Assert.Empty(bClient.Events);
    }

    /// <summary>
    /// Reasons are matched by their beginning, so the reserved-code entries leave out the rest of
    /// the message. Besides reserved codes, the cases cover an unknown kind, payloads whose fields
    /// contradict their kind, and a text one character over the limit.
    /// </summary>
    public static TheoryData<byte, RoomValue?, string> RefusedEvents => new()
    {
        { 200, RoomValue.None, "Event code 200 is reserved" },
        { 255, RoomValue.Of(1), "Event code 255 is reserved" },
        { 50, new RoomValue { Kind = (RoomValueKind)7 }, "Unknown payload kind 7." },
        { 50, new RoomValue { Kind = RoomValueKind.Integer, Integer = 3, Text = "3" }, "A payload of kind Integer carries no text." },
        { 50, new RoomValue { Kind = RoomValueKind.Text, Integer = 3 }, "A payload of kind Text needs a text." },
        { 50, new RoomValue { Kind = RoomValueKind.None, Integer = 3 }, "A payload of kind None carries no integer or text." },
        { 175, RoomValue.Of(new string('x', RealtimeLimits.MaxEventTextLength + 1)), "A text payload is at most 1024 characters." },
    };

    [Theory]
    [MemberData(nameof(RefusedEvents))]
    public void Bad_events_are_refused_with_a_reason_and_reach_nobody(byte code, RoomValue? payload, string reason)
    {
        var (a, _) = Player("A");
        var (b, bClient) = Player("B");
        _rooms.Create(a, "room", new RoomOptions { MaxPlayers = 2 });
        _rooms.Join(b, "room");

        var refused = Assert.Throws<RealtimeRequestException>(() => _rooms.RaiseEvent(a, code, payload));

        Assert.StartsWith(reason, refused.Message);
        Assert.Empty(bClient.Events);
        // A valid event afterwards still arrives, so a refusal does not cost the sender its seat,
        // and it is the only event B gets.
        _rooms.RaiseEvent(a, 50, RoomValue.Of("1;0"));
        Assert.Single(bClient.Events);
    }

    [Fact]
    public void A_member_outside_any_room_cannot_send_events_into_one()
    {
        var (a, aClient) = Player("A");
        var (outsider, _) = Player("X");
        _rooms.Create(a, "room", new RoomOptions { MaxPlayers = 2 });
        // Checks a member that never joined; the one below did join and then left, which must end
        // its right to send.
        Assert.Equal("Not in a room.", Assert.Throws<RealtimeRequestException>(() => _rooms.RaiseEvent(outsider, 50, RoomValue.Of(1))).Message);

        var (b, _) = Player("B");
        _rooms.Join(b, "room");
        _rooms.Leave(b);
        Assert.Throws<RealtimeRequestException>(() => _rooms.RaiseEvent(b, 50, RoomValue.Of(1)));
        Assert.Empty(aClient.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_master_goes_the_earliest_remaining_joiner_becomes_master(bool dropped)
    {
        var (a, _) = Player("A");
        var (b, bClient) = Player("B");
        var (c, cClient) = Player("C");
        _rooms.Create(a, "room", new RoomOptions { MaxPlayers = 4 });
        _rooms.Join(b, "room");
        _rooms.Join(c, "room");

        // With a reconnect window of zero, a drop gives the same notices as a leave.
        if (dropped) _rooms.Disconnect(a); else _rooms.Leave(a);

        // B also saw C arrive, because it joined earlier. The departure is announced before the
        // new master, so clients never hear of a new master while the old one still appears
        // seated.
        Assert.Equal(["entered 3 C", "left 1 A", "master 2"], bClient.Notices);
        Assert.Equal(["left 1 A", "master 2"], cClient.Notices);
        _rooms.SetFlags(b, false, false);
        // C is refused because the role passed to B alone; the flags B set are what C hears about
        // next.
        Assert.Throws<RealtimeRequestException>(() => _rooms.SetFlags(c, true, true));
        Assert.Contains("flags open=False visible=False", cClient.Notices);
    }

    [Fact]
    public void A_non_master_leaving_keeps_the_master_and_the_last_one_out_removes_the_room()
    {
        var (a, aClient) = Player("A");
        var (b, _) = Player("B");
        _rooms.Create(a, "room", new RoomOptions { MaxPlayers = 4 });
        _rooms.Join(b, "room");
        _rooms.Leave(b);
        // No master notice appears, since A was master before and after.
        Assert.Equal(["entered 2 B", "left 2 B"], aClient.Notices);

        _rooms.Leave(a);
        Assert.Equal(0, _rooms.RoomCount);
        var (c, _) = Player("C");
        Assert.Equal("Room \"room\" does not exist.", _rooms.Join(c, "room").FailureReason);
        // Removing the empty room frees its name for a new one.
        Assert.True(_rooms.Create(c, "room", new RoomOptions { MaxPlayers = 4 }).Created);
    }

    [Fact]
    public void Only_the_master_sets_the_flags_and_a_refusal_changes_nothing()
    {
        var (a, _) = Player("A");
        var (b, _) = Player("B");
        _rooms.Create(a, "room", new RoomOptions { MaxPlayers = 4 });
        _rooms.Join(b, "room");

        var refused = Assert.Throws<RealtimeRequestException>(() => _rooms.SetFlags(b, false, false));
        Assert.Equal("Only the master client may open, close, show or hide the room.", refused.Message);
        // The room is still listed and open, so neither of the two requested flags was applied.
        Assert.True(Assert.Single(_rooms.RoomList()).IsOpen);
    }

    [Fact]
    public void Custom_properties_change_for_every_member_and_a_none_value_removes_one()
    {
        var (a, _) = Player("A");
        var (b, bClient) = Player("B");
        _rooms.Create(a, "room", new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["pc"] = RoomValue.Of(100) }, LobbyListedProperties = ["pc"] });
        _rooms.Join(b, "room");

        // One call both removes "pc" and adds "k".
        _rooms.SetProperties(a, new() { ["pc"] = RoomValue.None, ["k"] = RoomValue.Of("v") });

        // The notice names the removed key with an empty value, which is how members already in
        // the room learn of the removal.
        Assert.Contains("properties k=v,pc=", bClient.Notices);
        var (c, _) = Player("C");
        var seen = _rooms.Join(c, "room").Room!.CustomProperties;
        Assert.Equal(["k"], seen.Keys);
        // "pc" was the only listed property and is gone; "k" was never listed, so the entry is
        // left empty.
        Assert.Empty(Assert.Single(_rooms.RoomList()).Properties);
    }

    /// <summary>
    /// The numeric cases sit just outside their limits: 0 and 33 players for 1 to 32, 2049
    /// characters for 2048, and 33 properties for 32. Property texts may thus be longer than event
    /// texts, which stop at 1024. The line break in the last case makes a listed name unprintable.
    /// </summary>
    public static TheoryData<RoomOptions, string> BadOptions => new()
    {
        { new RoomOptions { MaxPlayers = 0 }, "A room holds 1 to 32 players." },
        { new RoomOptions { MaxPlayers = 33 }, "A room holds 1 to 32 players." },
        { new RoomOptions { MaxPlayers = 4, CustomProperties = new() { [""] = RoomValue.Of(1) } }, "A property name has 1 to 32 printable characters." },
        { new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["bt"] = RoomValue.Of(new string('1', 2049)) } }, "Property \"bt\": A text payload is at most 2048 characters." },
        { new RoomOptions { MaxPlayers = 4, CustomProperties = Enumerable.Range(0, 33).ToDictionary(i => $"k{i}", i => RoomValue.Of(i)) }, "At most 32 custom properties are allowed." },
        { new RoomOptions { MaxPlayers = 4, LobbyListedProperties = ["m\n"] }, "A property name has 1 to 32 printable characters." },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Bad_room_options_are_refused_and_no_room_appears(RoomOptions options, string reason)
    {
        var (a, _) = Player("A");
        // The whole message is compared here, so rewording a reason in the service breaks this
        // test.
        Assert.Equal(reason, Assert.Throws<RealtimeRequestException>(() => _rooms.Create(a, "r", options)).Message);
        Assert.Equal(0, _rooms.RoomCount);
        Assert.Null(a.RoomName);
    }

    [Fact]
    public void Two_hundred_concurrent_join_random_or_create_requests_seat_everyone_once_in_rooms_of_at_most_four()
    {
        var players = Enumerable.Range(0, 200).Select(i => Player($"P{i:000}").Member).ToArray();
        Parallel.ForEach(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, p =>
        {
            // Search and creation are separate calls, so several players can find nothing and each
            // open a room. The checks below therefore allow rooms of 1 to 4 players and don't
            // expect a fixed number of rooms.
            if (!_rooms.JoinRandom(p, M("ClassicFourPlayer100"), 0).Succeeded)
                Assert.True(_rooms.Create(p, null, RandomRoom("ClassicFourPlayer100", 4)).Succeeded);
        });

        Assert.All(players, p => Assert.NotNull(p.RoomName));
        var byRoom = players.GroupBy(p => p.RoomName!).ToArray();
        Assert.All(byRoom, g => Assert.InRange(g.Count(), 1, 4));
        // Seats are numbered 1 to n in each room, so no number was skipped or given twice under
        // load.
        Assert.All(byRoom, g => Assert.Equal(Enumerable.Range(1, g.Count()), g.Select(p => p.CurrentActorNumber).Order()));
        Assert.Equal(byRoom.Length, _rooms.RoomCount);
        // All rooms are visible and none is closed, so the list must account for all 200 players.
        Assert.Equal(200, _rooms.RoomList().Sum(r => r.PlayerCount));
    }

    [Fact]
    public async Task Events_raised_while_the_sender_is_being_dropped_never_follow_its_departure()
    {
        // A cut-off reader leaves from another thread while its own calls may still be running.
        for (int round = 0; round < 2000; round++)
        {
            var (a, aClient) = Player("A");
            var (x, _) = Player("X");
            _rooms.Create(a, $"race{round}", new RoomOptions { MaxPlayers = 2 });
            _rooms.Join(x, $"race{round}");
            using var start = new Barrier(2);
            var raising = Task.Run(() =>
            {
                start.SignalAndWait();
                // The loop has no other way out: it ends when the service refuses the event
                // because X is no longer in the room.
                try { while (true) _rooms.RaiseEvent(x, 50, RoomValue.Of(round)); }
                catch (RealtimeRequestException) { }
            });
            var dropping = Task.Run(() =>
            {
                start.SignalAndWait();
                // Shifts the drop by 0 to 1260 spins, in steps of 20, so it lands at different
                // points of the sender's loop. Round 65, for example, waits 65 % 64 * 20 = 20.
                Thread.SpinWait(round % 64 * 20);
                _rooms.Disconnect(x);
            });
            await Task.WhenAll(raising, dropping);

            var notices = aClient.Notices.ToArray();
            Assert.Equal("left 2 X", notices[^1]);
            // The first notice is X's arrival and the last its departure; everything between must
            // be X's events, with none after it left.
            Assert.All(notices[1..^1], n => Assert.Equal("event 50 from 2", n));
            _rooms.Leave(a);
        }
    }

    [Fact]
    public void A_reader_that_lets_sends_pile_up_is_cut_off()
    {
        var rooms = new RoomService(new RealtimeOptions { OutgoingQueueLimit = 8, ReconnectWindow = TimeSpan.Zero });
        var slow = new RecordingRoomsClient();
        // This task is never completed, so sends to the slow client stay pending and pile up.
        var never = new TaskCompletionSource();
        slow.NextSend = () => never.Task;
        int cut = 0;
        var aClient = new RecordingRoomsClient();
        var a = rooms.Connect("a", "A", aClient, () => { });
        // The callback may run on another thread, hence the interlocked count.
        var b = rooms.Connect("b", "B", slow, () => Interlocked.Increment(ref cut));
        rooms.Create(a, "room", new RoomOptions { MaxPlayers = 2 });
        rooms.Join(b, "room");

        for (int i = 0; i < 8; i++) rooms.RaiseEvent(a, 50, RoomValue.Of(i));
        Assert.Equal(0, cut);
        // Events 0 to 7 fill the limit of 8 without harm; this ninth one goes over it and cuts B
        // off.
        rooms.RaiseEvent(a, 50, RoomValue.Of(8));
        for (int i = 9; i < 100; i++) rooms.RaiseEvent(a, 50, RoomValue.Of(i));

        // The 91 further events must not trigger the callback again.
        Assert.Equal(1, cut);
        // Nothing more is queued for the cut-off reader, and the room sees it leave without waiting for its socket.
        Assert.Equal(9, slow.Events.Count);
        // The departure may follow on another thread, so the test allows it 5 seconds. If the wait
        // runs out, the next assertion fails and shows the notices received.
        SpinWait.SpinUntil(() => aClient.Notices.Contains("left 2 B"), TimeSpan.FromSeconds(5));
        Assert.Contains("left 2 B", aClient.Notices);
        Assert.Null(b.RoomName);
    }
}
