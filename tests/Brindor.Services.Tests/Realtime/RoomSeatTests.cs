/*
 * Checks what RoomService does with a seat when its connection drops, is replaced, or comes back
 * with a count of the notices it received. Tests mostly start from TableOfThree, where A, B and C
 * hold numbers 1, 2 and 3 in a closed, hidden room, and then read what each RecordingRoomsClient
 * was told. Join takes a seat back without a count, while Rejoin states how many notices arrived
 * so that the service can resend the rest. Time moves only when a test advances the fake clock, so
 * the 20-second reconnect window can be crossed exactly.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace Brindor.Services.Tests.Realtime;

/// <summary>Seats belong to accounts: kept through a dropped connection, taken over by the account's next one.</summary>
public class RoomSeatTests
{
    private readonly FakeTimeProvider _time = new();
    private readonly RoomService _rooms;
    /// <summary>
    /// Gives each connection its own id, so one account can hold several connections at once.
    /// </summary>
    private int _connections;

    public RoomSeatTests() => _rooms = new RoomService(new RealtimeOptions { ReconnectWindow = TimeSpan.FromSeconds(20) }, _time);

    private sealed record Connection(RoomMember Member, RecordingRoomsClient Client)
    {
        /// <summary>
        /// A public field rather than a property, because Interlocked.Increment needs a reference
        /// to it.
        /// </summary>
        public int Closed;
    }

    private Connection Connect(string account)
    {
        // The close callback has to exist before the Connection it counts on, so it captures this
        // variable, which is filled in on return. The callback must therefore not run while
        // Connect is still in progress.
        Connection? connection = null;
        var client = new RecordingRoomsClient();
        var member = _rooms.Connect($"c{++_connections}", account, client, () => Interlocked.Increment(ref connection!.Closed));
        return connection = new Connection(member, client);
    }

    /// <summary>
    /// Joining order fixes the numbers and makes A the master, the only member allowed to set the
    /// flags.
    /// </summary>
    private (Connection A, Connection B, Connection C) TableOfThree()
    {
        var a = Connect("A");
        var b = Connect("B");
        var c = Connect("C");
        _rooms.Create(a.Member, "table", new RoomOptions { MaxPlayers = 3 });
        _rooms.Join(b.Member, "table");
        _rooms.Join(c.Member, "table");
        // Closed at the start of the match, as the game does.
        _rooms.SetFlags(a.Member, isOpen: false, isVisible: false);
        // This empties the recorders only; the service still counts what it sent. B has been told
        // two notices by now, C's arrival and the flags, and the received counts in the Rejoin
        // tests include them.
        foreach (var each in new[] { a, b, c }) each.Client.Notices.Clear();
        return (a, b, c);
    }

    [Fact]
    public void A_dropped_seat_is_kept_and_the_account_comes_back_to_it_with_its_number_and_what_it_missed_in_order()
    {
        var (a, b, c) = TableOfThree();
        _rooms.RaiseEvent(a.Member, 50, RoomValue.Of("3;0"));
        // Event 50 reached B before the drop, so it must be missing from the replay checked below.
        _rooms.Disconnect(b.Member);

        // Meanwhile the match goes on.
        _time.Advance(TimeSpan.FromSeconds(10));
        _rooms.RaiseEvent(a.Member, 51, RoomValue.Of("1;0;3"));
        _rooms.RaiseEvent(c.Member, 172, RoomValue.Of(2));
        _rooms.SetProperties(c.Member, new() { ["x"] = RoomValue.Of(1) });
        Assert.DoesNotContain(a.Client.Notices, n => n.StartsWith("left"));
        Assert.DoesNotContain(c.Client.Notices, n => n.StartsWith("left"));
        Assert.Equal(["away 2 B"], a.Client.Notices.Where(n => n.StartsWith("away") || n.StartsWith("back")));

        var back = Connect("B");
        // The room is closed, yet the join succeeds because the account still has a seat in it.
        var joined = _rooms.Join(back.Member, "table");
        Assert.Equal(["away 2 B", "back 2 B"], a.Client.Notices.Where(n => n.StartsWith("away") || n.StartsWith("back")));
        Assert.Equal(["away 2 B", "back 2 B"], c.Client.Notices.Where(n => n.StartsWith("away") || n.StartsWith("back")));

        Assert.True(joined.Succeeded, joined.FailureReason);
        Assert.Equal(2, joined.Room!.LocalActorNumber);
        Assert.Equal(["A", "B", "C"], joined.Room.Players.Select(p => p.NickName));
        // The replay keeps the order in which things happened, across different senders and kinds
        // of notice.
        Assert.Equal(["event 51 from 1", "event 172 from 3", "properties x=1"], back.Client.Notices);
        // Nothing more arrives from the window that has passed, and the seat plays on.
        _time.Advance(TimeSpan.FromSeconds(30));
        // 40 seconds have passed since the drop, twice the window, so a timeout left running would
        // have removed the seat by now.
        _rooms.RaiseEvent(back.Member, 50, RoomValue.Of("6;1"));
        Assert.Equal("event 50 from 2", a.Client.Notices.Last());
        Assert.DoesNotContain(a.Client.Notices, n => n.StartsWith("left") || n.StartsWith("entered"));
    }

    [Fact]
    public void A_seat_not_taken_back_within_the_window_leaves_as_a_departure_and_the_room_refuses_the_late_return()
    {
        var (a, b, c) = TableOfThree();
        _rooms.Disconnect(a.Member);
        _time.Advance(TimeSpan.FromSeconds(19.9));
        Assert.DoesNotContain(b.Client.Notices, n => n.StartsWith("left"));

        // 19.9 + 0.2 = 20.1 seconds, just past the window of 20.
        _time.Advance(TimeSpan.FromSeconds(0.2));

        Assert.Equal(["left 1 A", "master 2"], b.Client.Notices.Where(n => n.StartsWith("left") || n.StartsWith("master")));
        Assert.Equal(["left 1 A", "master 2"], c.Client.Notices.Where(n => n.StartsWith("left") || n.StartsWith("master")));
        // With the seat gone, A counts as a newcomer, and the closed room turns newcomers away.
        var late = _rooms.Join(Connect("A").Member, "table");
        Assert.False(late.Succeeded);
        Assert.Equal("Room \"table\" is closed.", late.FailureReason);
    }

    [Fact]
    public void A_clean_leave_is_immediate()
    {
        var (a, b, _) = TableOfThree();
        // The clock is not advanced, so the departure can't come from the window running out, and
        // no seat is held for B afterwards.
        _rooms.Leave(b.Member);
        Assert.Contains("left 2 B", a.Client.Notices);
        Assert.False(_rooms.Join(Connect("B").Member, "table").Succeeded);
    }

    [Fact]
    public void When_the_master_goes_for_good_the_next_master_is_one_who_is_there()
    {
        var (a, b, c) = TableOfThree();
        _rooms.Disconnect(a.Member);
        _time.Advance(TimeSpan.FromSeconds(5));
        _rooms.Disconnect(b.Member);
        // Now 21 seconds after A's drop and 16 after B's: A's window has ended and B's has 4
        // seconds left. B has the lowest remaining number but is away, so C becomes master.
        _time.Advance(TimeSpan.FromSeconds(16));

        Assert.Equal(["left 1 A", "master 3"], c.Client.Notices.Where(n => n.StartsWith("left") || n.StartsWith("master")));
        // B comes back before its own window ends, to the room as it left it, and hears of A as the room told it.
        var back = Connect("B");
        var joined = _rooms.Join(back.Member, "table");
        // The reply shows the room as of B's drop, with A still seated and master. The replayed
        // notices then bring it up to date; a current snapshot would apply A's departure twice.
        Assert.Equal(["A", "B", "C"], joined.Room!.Players.Select(p => p.NickName));
        Assert.Equal(1, joined.Room.MasterClientActorNumber);
        Assert.Equal(["left 1 A", "master 3"], back.Client.Notices);
    }

    [Fact]
    public void A_second_connection_of_an_account_takes_its_seat_over_and_the_first_is_ended()
    {
        var (a, b, _) = TableOfThree();
        var second = Connect("B");

        // B's first connection is still live here, so this is a takeover and not the return to a
        // held seat.
        var joined = _rooms.Join(second.Member, "table");

        Assert.True(joined.Succeeded, joined.FailureReason);
        Assert.Equal(2, joined.Room!.LocalActorNumber);
        Assert.Equal(3, joined.Room.Players.Length);
        Assert.Equal(1, b.Closed);
        Assert.Null(b.Member.RoomName);
        Assert.Throws<RealtimeRequestException>(() => _rooms.RaiseEvent(b.Member, 50, RoomValue.Of("1;1")));
        // The ended connection's departure changes nothing for the seat that moved.
        _rooms.Disconnect(b.Member);
        // Well beyond the window, so a hold wrongly started by the old connection's disconnect
        // would show up as a departure.
        _time.Advance(TimeSpan.FromMinutes(1));
        _rooms.RaiseEvent(second.Member, 50, RoomValue.Of("1;1"));
        Assert.Equal("event 50 from 2", a.Client.Notices.Last());
        Assert.DoesNotContain(a.Client.Notices, n => n.StartsWith("left") || n.StartsWith("entered"));
    }

    [Theory]
    [InlineData("join by name")]
    [InlineData("join random")]
    [InlineData("join or create")]
    public void One_account_never_holds_two_seats_of_one_room(string how)
    {
        var a = Connect("A");
        var options = new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["m"] = RoomValue.Of("k") } };
        _rooms.Create(a.Member, "room", options);
        var twin = Connect("A");

        // Each way of joining must find the account's existing seat. The room has three free
        // seats, so a second one would otherwise be handed out as number 2.
        var joined = how switch
        {
            "join by name" => _rooms.Join(twin.Member, "room"),
            "join random" => _rooms.JoinRandom(twin.Member, new() { ["m"] = RoomValue.Of("k") }, 0),
            _ => _rooms.JoinRandomOrCreate(twin.Member, new() { ["m"] = RoomValue.Of("k") }, options),
        };

        Assert.True(joined.Succeeded);
        Assert.Equal("room", joined.Room!.Name);
        Assert.Equal([1], joined.Room.Players.Select(p => p.ActorNumber));
        Assert.Equal(1, a.Closed);
    }

    [Fact]
    public void A_seat_that_missed_more_than_can_be_kept_is_given_up()
    {
        var rooms = new RoomService(new RealtimeOptions { ReconnectBacklog = 4 }, _time);
        var a = rooms.Connect("a", "A", new RecordingRoomsClient(), () => { });
        var bClient = new RecordingRoomsClient();
        var b = rooms.Connect("b", "B", bClient, () => { });
        rooms.Create(a, "room", new RoomOptions { MaxPlayers = 2 });
        rooms.Join(b, "room");
        rooms.Disconnect(a);

        // Five events are one more than the backlog of 4. The clock stands still, so the seat is
        // lost to the backlog and not to the window.
        for (int i = 0; i < 5; i++) rooms.RaiseEvent(b, 50, RoomValue.Of(i));

        // The departure may be carried out on another thread, so the test waits in real time for
        // it.
        Assert.True(SpinWait.SpinUntil(() => bClient.Notices.Contains("left 1 A"), TimeSpan.FromSeconds(10)));
        // Coming back, the account is a newcomer with a new number, not the seat with a broken history.
        var again = rooms.Join(rooms.Connect("a2", "A", new RecordingRoomsClient(), () => { }), "room");
        // B holds 2, and A's old number 1 is not given out again, so the next is 3.
        Assert.Equal(3, again.Room!.LocalActorNumber);
    }

    [Fact]
    public void A_seat_taken_back_with_the_count_it_received_gets_the_rest_even_when_its_socket_died_unnoticed()
    {
        var (a, b, c) = TableOfThree();
        _rooms.RaiseEvent(a.Member, 50, RoomValue.Of(0));
        _rooms.RaiseEvent(b.Member, 50, RoomValue.Of(1));
        // B's socket is dead but the host has not noticed: these were written to it and never arrived.
        _rooms.RaiseEvent(a.Member, 51, RoomValue.Of(2));
        // B has now been sent five notices: C's arrival, the flags, and events 50, 51 and 172. Its
        // own event is not among them, as senders don't hear themselves.
        _rooms.RaiseEvent(c.Member, 172, RoomValue.Of(3));

        var back = Connect("B");
        // C's arrival, the flags and the first event reached it.
        var joined = _rooms.Rejoin(back.Member, "table", received: 3);

        Assert.True(joined.Succeeded, joined.FailureReason);
        Assert.Equal(2, joined.Room!.LocalActorNumber);
        Assert.Equal(["event 51 from 1", "event 172 from 3"], back.Client.Notices);
        // Counts the other direction: B had raised one event, and the service had taken it.
        Assert.Equal(1, joined.EventsTaken);
        Assert.Equal(1, b.Closed);
        // The others saw no drop at all.
        Assert.DoesNotContain(a.Client.Notices, n => n.StartsWith("away") || n.StartsWith("back") || n.StartsWith("left"));
    }

    [Fact]
    public void A_held_seat_taken_back_with_its_count_gets_what_was_in_flight_at_the_drop_and_what_it_missed()
    {
        var (a, b, _) = TableOfThree();
        _rooms.RaiseEvent(a.Member, 50, RoomValue.Of(0));
        _rooms.RaiseEvent(a.Member, 50, RoomValue.Of(1));
        _rooms.Disconnect(b.Member);
        _rooms.RaiseEvent(a.Member, 50, RoomValue.Of(2));

        var back = Connect("B");
        // C's arrival, the flags and the first event reached it; the second was lost with the socket.
        var joined = _rooms.Rejoin(back.Member, "table", received: 3);

        Assert.True(joined.Succeeded, joined.FailureReason);
        // Both look alike because the recorder leaves out the payload: one was sent before the
        // drop and lost, the other raised while B was away.
        Assert.Equal(["event 50 from 1", "event 50 from 1"], back.Client.Notices);
        Assert.Equal(["away 2 B", "back 2 B"], a.Client.Notices.Where(n => n.StartsWith("away") || n.StartsWith("back")));
    }

    /// <summary>
    /// B is told seven notices in all: C's arrival, the flags and five events. A count of 8 claims
    /// one that was never sent, a count of 2 needs notices that can't be replayed after 60 seconds,
    /// and D never had a seat.
    /// </summary>
    [Theory]
    [InlineData("B", 8L, 0, "was told 7 notices, not 8")]
    [InlineData("B", 2L, 60, "cannot be caught up")]
    [InlineData("D", 0L, 0, "No seat of this account")]
    public void A_rejoin_that_cannot_be_made_good_is_refused_and_changes_nothing(string account, long received, int secondsLater, string reason)
    {
        var (a, b, _) = TableOfThree();
        for (int i = 0; i < 4; i++) _rooms.RaiseEvent(a.Member, 50, RoomValue.Of(i));
        _time.Advance(TimeSpan.FromSeconds(secondsLater));
        _rooms.RaiseEvent(a.Member, 50, RoomValue.Of(4));
        var back = Connect(account);

        var refused = _rooms.Rejoin(back.Member, "table", received);

        Assert.False(refused.Succeeded);
        Assert.Contains(reason, refused.FailureReason);
        // The refusal comes before any takeover, so B's first connection stays open and keeps its
        // seat.
        Assert.Equal(0, b.Closed);
        Assert.Null(back.Member.RoomName);
        _rooms.RaiseEvent(a.Member, 50, RoomValue.Of(9));
        Assert.Equal("event 50 from 1", b.Client.Notices.Last());
    }
}
