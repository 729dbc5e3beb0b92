using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;

namespace Brindor.Services.Tests.Realtime;

public class LobbyPublisherTests
{
    [Fact]
    public async Task A_list_gathered_before_a_change_never_reaches_a_lobby_member_after_the_list_that_shows_it()
    {
        var time = new HandTimers();
        var rooms = new RoomService(new RealtimeOptions { LobbyUpdateDelay = TimeSpan.FromMilliseconds(100) }, time);
        using var release = new ManualResetEventSlim();
        var first = new ListClient(release);
        var second = new ListClient(release);
        rooms.JoinLobby(rooms.Connect("l1", "L1", first, () => { }));
        rooms.JoinLobby(rooms.Connect("l2", "L2", second, () => { }));
        var host = rooms.Connect("h", "H", new RecordingRoomsClient(), () => { });
        rooms.Create(host, "gone", new RoomOptions { MaxPlayers = 4 });
        rooms.Leave(host);

        // The empty list is on its way when a room appears: its sending is held at the first member it reaches.
        var older = Task.Run(time.Fire);
        Assert.True(SpinWait.SpinUntil(() => first.Holding || second.Holding, TimeSpan.FromSeconds(10)));
        rooms.Create(host, "new", new RoomOptions { MaxPlayers = 4 });
        var newer = Task.Run(time.Fire);
        // However the newer list fares meanwhile, the older one goes on once released.
        SpinWait.SpinUntil(() => newer.IsCompleted, TimeSpan.FromMilliseconds(500));
        release.Set();
        await Task.WhenAll(older, newer).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(time.Armed);
        Assert.Equal(["new"], first.Last);
        Assert.Equal(["new"], second.Last);
    }

    /// <summary>A lobby member that is held on the first empty list it gets, until the test lets it go.</summary>
    private sealed class ListClient(ManualResetEventSlim release) : IRoomsClient
    {
        private int _held;
        public volatile bool Holding;
        private readonly ConcurrentQueue<string[]> _lists = new();
        public string[] Last => _lists.LastOrDefault() ?? [];

        public Task RoomListUpdated(LobbyRoom[] rooms)
        {
            if (rooms.Length == 0 && Interlocked.Exchange(ref _held, 1) == 0)
            {
                Holding = true;
                release.Wait();
            }
            _lists.Enqueue(rooms.Select(r => r.Name).ToArray());
            return Task.CompletedTask;
        }

        public Task EventReceived(byte code, RoomValue payload, int sender) => Task.CompletedTask;
        public Task PlayerEntered(RoomPlayer player) => Task.CompletedTask;
        public Task PlayerLeft(RoomPlayer player) => Task.CompletedTask;
        public Task MasterClientSwitched(int actorNumber) => Task.CompletedTask;
        public Task RoomFlagsChanged(bool isOpen, bool isVisible) => Task.CompletedTask;
        public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => Task.CompletedTask;
    }

    /// <summary>A clock whose one timer goes off when the test says so, on the test's thread.</summary>
    private sealed class HandTimers : TimeProvider
    {
        private HandTimer? _timer;

        public bool Armed => _timer?.Armed ?? false;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            _timer = new HandTimer(callback, state);

        public void Fire() => _timer!.Fire();

        private sealed class HandTimer(TimerCallback callback, object? state) : ITimer
        {
            private int _armed;
            public bool Armed => Volatile.Read(ref _armed) != 0;

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                Volatile.Write(ref _armed, dueTime == Timeout.InfiniteTimeSpan ? 0 : 1);
                return true;
            }

            public void Fire()
            {
                if (Interlocked.Exchange(ref _armed, 0) == 1) callback(state);
            }

            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }
}
