using Brindor.Bench.Reconnect;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Tests.Realtime;

/// <summary>A player whose socket breaks in the middle of play, over real sockets, through a relay the test cuts.</summary>
public sealed class ResumeTests(HostFixture fixture) : IClassFixture<HostFixture>
{
    /// <summary>
    /// A player as docs/protocol.md tells a client to be: it resumes its connection after a blip, counts the room
    /// notices that reach it and keeps its own events until they are answered, so that on a new connection it
    /// can take its seat back with nothing lost.
    /// </summary>
    private sealed class Player(Uri address, string token, bool messagePack = true)
    {
        private readonly object _gate = new();
        private long _received;
        private readonly List<(int Sender, int Seq)> _events = new();
        public readonly List<(string Player, bool Connected)> Connections = new();
        public readonly List<string> Left = new();
        public HubConnection Hub = null!;
        public int Number;
        /// <summary>How many of its own events (numbered from 0) the room has taken.</summary>
        public int Taken;
        public Task Closed = Task.CompletedTask;

        public async Task ConnectAsync()
        {
            var builder = new HubConnectionBuilder()
                .WithUrl(new Uri(address, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
                .WithStatefulReconnect();
            if (messagePack) builder.AddMessagePackProtocol();
            var hub = builder.Build();
            var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            hub.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
            hub.On<byte, RoomValue, int>(nameof(IRoomsClient.EventReceived), (_, payload, sender) => Note(() => _events.Add((sender, payload.Integer))));
            hub.On<RoomPlayer, bool>(nameof(IRoomsClient.PlayerConnectionChanged), (p, c) => Note(() => Connections.Add((p.NickName, c))));
            hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerEntered), _ => Note(() => { }));
            hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), p => Note(() => Left.Add(p.NickName)));
            hub.On<int>(nameof(IRoomsClient.MasterClientSwitched), _ => Note(() => { }));
            hub.On<bool, bool>(nameof(IRoomsClient.RoomFlagsChanged), (_, _) => Note(() => { }));
            hub.On<Dictionary<string, RoomValue>>(nameof(IRoomsClient.RoomPropertiesChanged), _ => Note(() => { }));
            await hub.StartAsync();
            Hub = hub;
            Closed = closed.Task;
        }

        private void Note(Action seen)
        {
            lock (_gate)
            {
                _received++;
                seen();
            }
        }

        public int EventsFrom(int sender) { lock (_gate) return _events.Count(e => e.Sender == sender); }
        public int[] SequenceFrom(int sender) { lock (_gate) return _events.Where(e => e.Sender == sender).Select(e => e.Seq).ToArray(); }

        public async Task<RoomJoinResult> RejoinAsync(string room)
        {
            long received;
            lock (_gate) received = _received;
            var answer = await Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.RejoinRoom), room, received);
            if (answer.Succeeded) Taken = (int)answer.EventsTaken;
            return answer;
        }

        /// <summary>Sends its events in order, each after the last was answered, until the connection fails.</summary>
        public async Task SendUntilCutAsync(int count)
        {
            try
            {
                for (; Taken < count; Taken++) await Hub.InvokeAsync(nameof(IRoomsHub.RaiseEvent), (byte)50, RoomValue.Of(Taken));
            }
            catch (Exception e) when (e is not Microsoft.AspNetCore.SignalR.HubException) { }
        }
    }

    private const int Count = 300;

    /// <summary>
    /// A host of its own that keeps seats, and a table of two: one player straight at it, one through the relay
    /// the test cuts. The test's part sends and cuts; then both must have every event of the other once, in order.
    /// </summary>
    private async Task RunTableAsync(string resumeWindow, bool messagePack, Func<CuttableProxy, Player, Player, string, Task> play)
    {
        string data = HostFixture.NewDataDirectory();
        try
        {
            await using var host = await HostFixture.StartHostAsync(data, fixture.Settings(new Dictionary<string, string?>
            {
                ["Realtime:ReconnectWindow"] = "00:00:20",
                ["Realtime:ResumeWindow"] = resumeWindow,
                ["Realtime:MessagesPerSecond"] = "100000",
                ["Realtime:MessageBurst"] = "100000",
            }));
            await using var relay = new CuttableProxy(host.BaseAddress);
            var steady = new Player(host.BaseAddress, (await HostGuest.SignInAsync(host)).Token, messagePack);
            var cut = new Player(relay.Address, (await HostGuest.SignInAsync(host)).Token, messagePack);
            await steady.ConnectAsync();
            await cut.ConnectAsync();
            string room = "resume-" + Guid.NewGuid().ToString("N")[..8];
            steady.Number = (await steady.Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), room, new RoomOptions { MaxPlayers = 2 })).Room!.LocalActorNumber;
            cut.Number = (await cut.Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), room)).Room!.LocalActorNumber;

            await play(relay, steady, cut, room);

            var until = DateTime.UtcNow.AddSeconds(30);
            while ((cut.EventsFrom(steady.Number) < Count || steady.EventsFrom(cut.Number) < Count) && DateTime.UtcNow < until) await Task.Delay(20);
            Assert.Equal(Enumerable.Range(0, Count), cut.SequenceFrom(steady.Number));
            Assert.Equal(Enumerable.Range(0, Count), steady.SequenceFrom(cut.Number));
            Assert.Empty(steady.Left);
            await steady.Hub.DisposeAsync();
            await cut.Hub.DisposeAsync();
        }
        finally { HostFixture.TryDelete(data); }
    }

    private static async Task WhenAQuarterArrived(Player steady, Player cut)
    {
        while (cut.EventsFrom(steady.Number) < Count / 4) await Task.Delay(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task A_socket_reset_mid_play_resumes_the_same_connection_and_nothing_is_lost_or_doubled(bool messagePack) =>
        RunTableAsync("00:00:05", messagePack, async (relay, steady, cut, _) =>
        {
            string before = cut.Hub.ConnectionId!;
            var sending = Task.WhenAll(steady.SendUntilCutAsync(Count), cut.SendUntilCutAsync(Count));
            await WhenAQuarterArrived(steady, cut);
            relay.Cut();
            await sending;

            Assert.Equal(Count, cut.Taken);
            Assert.Equal(before, cut.Hub.ConnectionId);
            Assert.False(cut.Closed.IsCompleted);
            Assert.Empty(steady.Connections);
        });

    [Theory]
    // The host has not yet noticed the socket died when the player is back: no one saw it go.
    [InlineData(1, "00:00:10", false)]
    // The host noticed, kept the seat and told the other the player was away.
    [InlineData(3, "00:00:01", true)]
    public Task A_player_that_cannot_resume_comes_back_on_a_new_connection_and_nothing_is_lost_or_doubled(int downSeconds, string resumeWindow, bool seenAway) =>
        RunTableAsync(resumeWindow, messagePack: true, async (relay, steady, cut, room) =>
        {
            var steadySending = steady.SendUntilCutAsync(Count);
            var cutSending = cut.SendUntilCutAsync(Count);
            await WhenAQuarterArrived(steady, cut);
            relay.Down = true;
            relay.Cut();
            // Its connection cannot resume while the network is down, so it ends.
            await cut.Closed.WaitAsync(TimeSpan.FromSeconds(30));
            await cutSending;
            await Task.Delay(TimeSpan.FromSeconds(downSeconds));
            relay.Down = false;

            await cut.Hub.DisposeAsync();
            await cut.ConnectAsync();
            var back = await cut.RejoinAsync(room);
            Assert.True(back.Succeeded, back.FailureReason);
            Assert.Equal(cut.Number, back.Room!.LocalActorNumber);
            await Task.WhenAll(steadySending, cut.SendUntilCutAsync(Count));

            string account = back.Room.Players.Single(p => p.ActorNumber == cut.Number).NickName;
            Assert.Equal(seenAway ? [(account, false), (account, true)] : [], steady.Connections);
        });
}
