/*
 * Checks how RoomService spreads room changes to lobby members: in the right order, and at the
 * cost of the changed room only. HandTimers takes the place of the clock, so gathered changes go
 * out when a test calls Fire, on the thread that calls it. The clients share a base that ignores
 * the room notices; ListClient blocks in its first list notice to hold a sending halfway, and
 * SizeClient measures each notice. The service has to create its timer before Fire is called.
 */
using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;

namespace Brindor.Services.Tests.Realtime;

public class LobbyPublisherTests
{
    [Fact]
    public async Task A_change_gathered_earlier_never_reaches_a_lobby_member_after_a_later_one()
    {
        var time = new HandTimers();
        // The delay never elapses by itself, since the hand timer only looks at whether a due time
        // is infinite.
        var rooms = new RoomService(new RealtimeOptions { LobbyUpdateDelay = TimeSpan.FromMilliseconds(100) }, time);
        // Shared by both members, so one Set frees whichever is held.
        using var release = new ManualResetEventSlim();
        var first = new ListClient(release);
        var second = new ListClient(release);
        rooms.JoinLobby(rooms.Connect("l1", "L1", first, () => { }));
        rooms.JoinLobby(rooms.Connect("l2", "L2", second, () => { }));
        var host = rooms.Connect("h", "H", new RecordingRoomsClient(), () => { });
        rooms.Create(host, "x", new RoomOptions { MaxPlayers = 4 });

        // The room's arrival is on its way when it goes again: the sending is held at the first member it reaches.
        var older = Task.Run(time.Fire);
        // Either member may be reached first, so either flag will do. From here the older sending
        // is stuck inside a client.
        Assert.True(SpinWait.SpinUntil(() => first.Holding || second.Holding, TimeSpan.FromSeconds(10)));
        rooms.Leave(host);
        // Runs on a task of its own because it may block too, behind the older sending or in the
        // other member's first notice.
        var newer = Task.Run(time.Fire);
        // However the newer change fares meanwhile, the older one goes on once released.
        SpinWait.SpinUntil(() => newer.IsCompleted, TimeSpan.FromMilliseconds(500));
        release.Set();
        await Task.WhenAll(older, newer).WaitAsync(TimeSpan.FromSeconds(10));

        // An armed timer would mean that a change is still waiting to be sent.
        Assert.False(time.Armed);
        // If the arrival came after the removal, "x" would be left in the list.
        Assert.Empty(first.Rooms);
        Assert.Empty(second.Rooms);
    }

    [Fact]
    public void A_change_costs_each_lobby_member_the_changed_room_not_the_whole_list()
    {
        var time = new HandTimers();
        var rooms = new RoomService(new RealtimeOptions { MaxVisibleRoomsPerAccount = 1000 }, time);
        var members = Enumerable.Range(0, 20).Select(i => new SizeClient()).ToArray();
        for (int i = 0; i < members.Length; i++) rooms.JoinLobby(rooms.Connect($"l{i}", $"L{i}", members[i], () => { }));
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = new() { ["m"] = RoomValue.Of("ClassicFourPlayer100"), ["pc"] = RoomValue.Of(100) },
            LobbyListedProperties = ["m", "pc"],
        };
        // The remainder spreads the 400 rooms over the names H0 to H99, four each. They share one
        // set of options, so the random join below can match any of them.
        for (int r = 0; r < 400; r++) rooms.Create(rooms.Connect($"h{r}", $"H{r % 100}", new RecordingRoomsClient(), () => { }), null, options);
        time.Fire();
        long wholeList = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(rooms.RoomList()).Length;
        // Drops the notices about the 400 new rooms, so only what the join causes is counted.
        foreach (var m in members) m.Bytes.Clear();

        rooms.JoinRandom(rooms.Connect("g", "G", new RecordingRoomsClient(), () => { }), new() { ["m"] = RoomValue.Of("ClassicFourPlayer100") }, 0);
        time.Fire();

        // One change must give each member exactly one notice, of at most 512 bytes.
        Assert.All(members, m => Assert.Single(m.Bytes));
        Assert.All(members, m => Assert.InRange(m.Bytes.Single(), 1, 512));
        // Shows that the 512-byte limit means something: a notice with the whole list would be
        // about a hundred times too big.
        Assert.True(wholeList > 50_000, $"the whole list is only {wholeList} bytes");
    }

    /// <summary>A lobby member that takes no notice of rooms, only of the list.</summary>
    private abstract class LobbyOnlyClient : IRoomsClient
    {
        public abstract Task RoomListUpdated(LobbyRoom[] changed, string[] removed);
        public Task EventReceived(byte code, RoomValue payload, int sender) => Task.CompletedTask;
        public Task PlayerEntered(RoomPlayer player) => Task.CompletedTask;
        public Task PlayerLeft(RoomPlayer player) => Task.CompletedTask;
        public Task MasterClientSwitched(int actorNumber) => Task.CompletedTask;
        public Task RoomFlagsChanged(bool isOpen, bool isVisible) => Task.CompletedTask;
        public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => Task.CompletedTask;
        public Task PlayerConnectionChanged(RoomPlayer player, bool connected) => Task.CompletedTask;
    }

    /// <summary>A lobby member that keeps the list by the changes it is told, held on the first one until the test lets it go.</summary>
    private sealed class ListClient(ManualResetEventSlim release) : LobbyOnlyClient
    {
        private int _held;
        /// <summary>
        /// Set on the sending thread and polled by the test's thread, hence volatile.
        /// </summary>
        public volatile bool Holding;
        private readonly List<string> _rooms = new();
        public string[] Rooms
        {
            get { lock (_rooms) return _rooms.ToArray(); }
        }

        public override Task RoomListUpdated(LobbyRoom[] changed, string[] removed)
        {
            // Exchange returns the old value, which is 0 for the first call alone, so later
            // notices pass without waiting.
            if (Interlocked.Exchange(ref _held, 1) == 0)
            {
                Holding = true;
                // Blocks the thread instead of returning an unfinished task, which stops the
                // sender in the middle of its round.
                release.Wait();
            }
            lock (_rooms)
            {
                // A changed room is taken out before it is added again, so an update to "x" leaves
                // one "x", not two.
                _rooms.RemoveAll(r => removed.Contains(r) || changed.Any(c => c.Name == r));
                _rooms.AddRange(changed.Select(c => c.Name));
            }
            return Task.CompletedTask;
        }
    }

    /// <summary>A lobby member that notes how many bytes each list notice it gets takes as JSON.</summary>
    private sealed class SizeClient : LobbyOnlyClient
    {
        public readonly ConcurrentQueue<long> Bytes = new();

        public override Task RoomListUpdated(LobbyRoom[] changed, string[] removed)
        {
            // Measures the two arguments without the hub's envelope around them.
            Bytes.Enqueue(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new object[] { changed, removed }).Length);
            return Task.CompletedTask;
        }
    }

    /// <summary>A clock whose one timer goes off when the test says so, on the test's thread.</summary>
    private sealed class HandTimers : TimeProvider
    {
        private HandTimer? _timer;

        public bool Armed => _timer?.Armed ?? false;

        /// <summary>
        /// The due time given here is ignored: a new timer is unarmed until Change is called. Only
        /// the latest timer is kept.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            _timer = new HandTimer(callback, state);

        public void Fire() => _timer!.Fire();

        private sealed class HandTimer(TimerCallback callback, object? state) : ITimer
        {
            private int _armed;
            public bool Armed => Volatile.Read(ref _armed) != 0;

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                // Every due time but the infinite one arms the timer, even zero; it still waits
                // for Fire.
                Volatile.Write(ref _armed, dueTime == Timeout.InfiniteTimeSpan ? 0 : 1);
                return true;
            }

            public void Fire()
            {
                // Disarms before the call, so the callback can arm the timer again and two Fires
                // at once run it only once. Unarmed, Fire does nothing.
                if (Interlocked.Exchange(ref _armed, 0) == 1) callback(state);
            }

            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }
}
