/*
 * Drives RoomService.JoinRandomOrCreate, which looks for a fitting room and opens one when none
 * fits, through races, mismatched options and a limit on visible rooms per account. Members are
 * connected first and then call the service directly, with RecordingRoomsClient as their receiving
 * end. M supplies the properties a seeker searches by and RandomRoom the options of the room it
 * would open, so the two have to agree on "m". A refusal comes back in one of two ways: as a
 * result with a FailureReason, or as a thrown RealtimeRequestException.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;

namespace Brindor.Services.Tests.Realtime;

/// <summary>Join-or-create as one step: seekers who arrive together meet instead of each opening a room.</summary>
public class RoomMatchmakingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so room counts start from zero.
    /// </summary>
    private readonly RoomService _rooms = new();

    private static Dictionary<string, RoomValue> M(string m) => new() { ["m"] = RoomValue.Of(m) };

    /// <summary>
    /// The searches here name only "m"; "bt" can be varied to tell whose options a room was made
    /// from.
    /// </summary>
    private static RoomOptions RandomRoom(string m, int seats, string bt = "1;2.0") => new()
    {
        MaxPlayers = seats,
        CustomProperties = new() { ["m"] = RoomValue.Of(m), ["bt"] = RoomValue.Of(bt), ["fp"] = RoomValue.Of(0) },
        LobbyListedProperties = ["m"],
    };

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(40, 4)]
    [InlineData(41, 4)]
    [InlineData(200, 2)]
    public void Seekers_arriving_at_the_same_instant_fill_rooms_instead_of_each_opening_one(int seekers, int seats)
    {
        var members = Enumerable.Range(0, seekers).Select(i => _rooms.Connect($"c{i}", $"P{i:000}", new RecordingRoomsClient(), () => { })).ToArray();
        // Nobody passes the barrier until the last seeker arrives, so each seeker needs a thread
        // of its own that may block.
        using var start = new Barrier(seekers);
        var results = new RoomJoinResult[seekers];
        var threads = Enumerable.Range(0, seekers).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            results[i] = _rooms.JoinRandomOrCreate(members[i], M("ClassicFourPlayer100"), RandomRoom("ClassicFourPlayer100", seats));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(results, r => Assert.True(r.Succeeded, r.FailureReason));
        // Division rounded up: 41 seekers at 4 seats give 44 / 4 = 11 rooms, and 40 give 43 / 4 =
        // 10.
        int rooms = (seekers + seats - 1) / seats;
        Assert.Equal(rooms, _rooms.RoomCount);
        Assert.Equal(rooms, results.Count(r => r.Created));
        var byRoom = members.GroupBy(m => m.RoomName!).ToArray();
        // Rounded down this time: 41 / 4 = 10 full rooms, which leaves one room with a single
        // member.
        Assert.Equal(seekers / seats, byRoom.Count(g => g.Count() == seats));
        // Numbers run from 1 without gaps or repeats, so no two racing joiners were given the same
        // seat.
        Assert.All(byRoom, g => Assert.Equal(Enumerable.Range(1, g.Count()), g.Select(m => m.CurrentActorNumber).Order()));
    }

    [Fact]
    public void A_joiner_gets_the_creators_room_as_it_was_made_and_other_keys_or_sizes_get_rooms_of_their_own()
    {
        var host = _rooms.Connect("h", "H", new RecordingRoomsClient(), () => { });
        var made = _rooms.JoinRandomOrCreate(host, M("k"), RandomRoom("k", 2));
        Assert.True(made.Created);

        var guest = _rooms.Connect("g", "G", new RecordingRoomsClient(), () => { });
        // The guest's "bt" differs from the host's but is not among the searched properties, so it
        // neither prevents the match nor overwrites the room's value.
        var joined = _rooms.JoinRandomOrCreate(guest, M("k"), RandomRoom("k", 2, bt: "6;2.5"));
        Assert.False(joined.Created);
        Assert.Equal(made.Room!.Name, joined.Room!.Name);
        Assert.Equal(RoomValue.Of("1;2.0"), joined.Room.CustomProperties["bt"]);

        var otherKey = _rooms.JoinRandomOrCreate(_rooms.Connect("o", "O", new RecordingRoomsClient(), () => { }), M("other"), RandomRoom("other", 2));
        var otherSize = _rooms.JoinRandomOrCreate(_rooms.Connect("s", "S", new RecordingRoomsClient(), () => { }), M("k"), RandomRoom("k", 4));
        Assert.True(otherKey.Created);
        Assert.True(otherSize.Created);
    }

    [Fact]
    public void A_room_that_would_not_match_its_own_search_is_refused()
    {
        var host = _rooms.Connect("h", "H", new RecordingRoomsClient(), () => { });
        // The search asks for m=k while the room would carry m=other, so a later identical search
        // could not find it.
        var refused = Assert.Throws<RealtimeRequestException>(() => _rooms.JoinRandomOrCreate(host, M("k"), RandomRoom("other", 2)));
        Assert.Equal("The new room's custom properties must hold every expected property.", refused.Message);
        Assert.Equal(0, _rooms.RoomCount);
    }

    [Fact]
    public void An_account_may_keep_only_so_many_visible_rooms_open_however_many_connections_it_has()
    {
        var rooms = new RoomService(new RealtimeOptions { MaxVisibleRoomsPerAccount = 2 });
        RoomMember Connection(int i) => rooms.Connect($"c{i}", "A", new RecordingRoomsClient(), () => { });
        Assert.True(rooms.Create(Connection(1), "one", new RoomOptions { MaxPlayers = 2 }).Succeeded);
        var second = Connection(2);
        Assert.True(rooms.Create(second, "two", new RoomOptions { MaxPlayers = 2 }).Succeeded);

        var third = rooms.Create(Connection(3), "three", new RoomOptions { MaxPlayers = 2 });
        // Rooms "one" and "two" carry no "m", so the search finds nothing and the call falls
        // through to creating, where the limit applies.
        var random = rooms.JoinRandomOrCreate(Connection(4), M("k"), RandomRoom("k", 2));

        Assert.False(third.Succeeded);
        Assert.Equal("An account may have at most 2 visible rooms open; hide or leave one first.", third.FailureReason);
        Assert.False(random.Succeeded);
        Assert.Equal(2, rooms.RoomList().Length);
        // A hidden room does not count, until it is shown again.
        var hidden = Connection(5);
        Assert.True(rooms.Create(hidden, "hidden", new RoomOptions { MaxPlayers = 2, IsVisible = false }).Succeeded);
        // Showing this room would make three visible ones, so the limit holds for SetFlags as well
        // as for creation.
        Assert.Throws<RealtimeRequestException>(() => rooms.SetFlags(hidden, isOpen: null, isVisible: true));
        // Hiding "two" brings the account down to one visible room, which makes space for
        // "hidden".
        rooms.SetFlags(second, isOpen: null, isVisible: false);
        rooms.SetFlags(hidden, isOpen: null, isVisible: true);
        Assert.Equal(["one", "hidden"], rooms.RoomList().Select(r => r.Name));
    }
}
