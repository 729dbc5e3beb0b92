using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// The rooms hub's side on a cluster node: each connection's calls go to the grains of its room, of its match
/// key and of the lobby. When a node leaves the cluster, the connections here learn what it took with it: a
/// lobby it held is told of them again, and a member whose room is gone (it lived on that node) is dropped, so
/// the client reconnects, finds the room ended, and nothing hangs half alive.
/// </summary>
internal sealed class ClusterRooms : BackgroundService, IRoomsCore, IRoomsNode
{
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private readonly IGrainFactory _grains;
    private readonly ILocalSiloDetails _silo;
    private readonly IClusterMembershipService _membership;
    private readonly ILogger<ClusterRooms> _log;
    private readonly Lazy<IRoomsNode> _reference;

    public ClusterRooms(IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership, ILogger<ClusterRooms> log)
    {
        _grains = grains;
        _silo = silo;
        _membership = membership;
        _log = log;
        // Made on first use, once the silo runs: how room grains reach this node.
        _reference = new Lazy<IRoomsNode>(() => grains.CreateObjectReference<IRoomsNode>(this));
    }

    private ILobbyGrain Lobby => _grains.GetGrain<ILobbyGrain>(ILobbyGrain.Key);

    public IRoomsSession Connect(string connectionId, string accountId, Action cutOff)
    {
        var session = new Session(this, new SeatCaller(connectionId, accountId, _silo.SiloAddress, _reference.Value), cutOff);
        if (!_sessions.TryAdd(connectionId, session)) throw new InvalidOperationException($"Connection {connectionId} is already known.");
        return session;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in _membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                bool lost = false;
                foreach (var (address, member) in snapshot.Members)
                    if (member.Status == SiloStatus.Dead && dead.Add(address)) lost = true;
                if (lost) await CheckAfterLoss(stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    public Task<bool> Holds(string connectionId) => Task.FromResult(_sessions.ContainsKey(connectionId));

    public Task Close(string connectionId)
    {
        if (_sessions.TryGetValue(connectionId, out var session)) session.CutOff();
        return Task.CompletedTask;
    }

    private Task CheckAfterLoss(CancellationToken ct) =>
        // Some at a time: a node holds many connections, and each check is a call to its room.
        Parallel.ForEachAsync(_sessions.Values, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = ct }, async (session, _) =>
        {
            try
            {
                await session.CheckAfterLoss();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning(e, "Could not check a connection's room after a node left the cluster");
                session.CutOff();
            }
        });

    private sealed class Session(ClusterRooms owner, SeatCaller caller, Action cutOff) : IRoomsSession
    {
        // A connection's calls come one at a time; the check after a node's loss comes from elsewhere.
        private readonly SemaphoreSlim _gate = new(1, 1);
        private string? _room;
        private bool _inLobby;
        private bool _closed;

        private IRoomGrain Room(string name) => owner._grains.GetGrain<IRoomGrain>(name);

        public void CutOff() => cutOff();

        public async Task Disconnect()
        {
            await _gate.WaitAsync();
            try
            {
                _closed = true;
                owner._sessions.TryRemove(new KeyValuePair<string, Session>(caller.ConnectionId, this));
                if (_inLobby) await owner.Lobby.Leave(caller.ConnectionId);
                if (_room is { } room) await Room(room).Disconnected(caller.ConnectionId);
            }
            finally
            {
                _gate.Release();
            }
        }

        public Task<LobbyRoom[]> JoinLobby() => Serially(async () =>
        {
            if (await CurrentRoom() is not null) throw new RealtimeRequestException("A player in a room is not in the lobby; leave the room first.");
            _inLobby = true;
            return await owner.Lobby.Enter(caller.ConnectionId);
        });

        public Task LeaveLobby() => Serially(async () =>
        {
            _inLobby = false;
            await owner.Lobby.Leave(caller.ConnectionId);
            return true;
        });

        public Task<LobbyRoom[]> RoomList() => owner.Lobby.List();

        public Task<RoomJoinResult> JoinRandom(Dictionary<string, RoomValue> expected, int maxPlayers)
        {
            RoomRules.CheckProperties(expected, "expected properties");
            RoomRules.CheckExpectedSize(maxPlayers);
            return Seat(async () => await ClusterRoomFinder.JoinRandom(owner._grains, caller, Plain(expected), maxPlayers) ?? RoomRules.NothingMatches);
        }

        public Task<RoomJoinResult> JoinRandomOrCreate(Dictionary<string, RoomValue> expected, RoomOptions options)
        {
            RoomRules.CheckJoinOrCreate(expected, options);
            return Seat(() => owner._grains.GetGrain<IMatchGrain>(MatchGrain.KeyOf(expected, options.MaxPlayers))
                .JoinRandomOrCreate(caller, Plain(expected), options));
        }

        public Task<RoomJoinResult> Create(string? name, RoomOptions options)
        {
            RoomRules.CheckOptions(options);
            if (!string.IsNullOrEmpty(name)) RoomRules.CheckRoomName(name);
            string roomName = string.IsNullOrEmpty(name) ? Guid.NewGuid().ToString("N") : name;
            return Seat(() => RoomPlacement.OnNodeOf(caller, () => Room(roomName).Create(caller, options)));
        }

        public Task<RoomJoinResult> Join(string name)
        {
            RoomRules.CheckJoinedRoomName(name);
            return Seat(() => Room(name).Join(caller));
        }

        public Task<RoomJoinResult> Rejoin(string name, long received)
        {
            RoomRules.CheckJoinedRoomName(name);
            RoomRules.CheckReceivedCount(received);
            return Seat(() => Room(name).Rejoin(caller, received));
        }

        public Task Leave() => Serially(async () =>
        {
            if (_room is { } room) await Room(room).Leave(caller.ConnectionId);
            _room = null;
            return true;
        });

        public Task SetFlags(bool? isOpen, bool? isVisible) => InRoom(room => room.SetFlags(caller.ConnectionId, isOpen, isVisible));

        public Task SetProperties(Dictionary<string, RoomValue> properties)
        {
            RoomRules.CheckProperties(properties, "custom properties");
            return InRoom(room => room.SetProperties(caller.ConnectionId, Plain(properties)));
        }

        public Task RaiseEvent(byte code, RoomValue payload)
        {
            payload ??= RoomValue.None;
            RoomRules.CheckEvent(code, payload);
            // The hub runs one call of a connection at a time, so events reach the room in the order sent.
            return _room is { } room ? Room(room).RaiseEvent(caller.ConnectionId, code, payload) : throw new RealtimeRequestException("Not in a room.");
        }

        /// <summary>After a node left: the lobby hears of this connection again, and a room that is gone ends the connection.</summary>
        public Task CheckAfterLoss() => Serially(async () =>
        {
            if (_closed) return true;
            if (_inLobby) await owner.Lobby.Enter(caller.ConnectionId);
            if (_room is { } room && !await Room(room).Seats(caller.ConnectionId))
            {
                _room = null;
                cutOff();
            }
            return true;
        });

        private Task<RoomJoinResult> Seat(Func<Task<RoomJoinResult>> seat) => Serially(async () =>
        {
            if (_closed) return RoomRules.ConnectionClosed;
            if (await CurrentRoom() is { } current) return RoomRules.AlreadyIn(current);
            var result = await seat();
            if (result.Succeeded)
            {
                _room = result.Room!.Name;
                if (_inLobby)
                {
                    _inLobby = false;
                    await owner.Lobby.Leave(caller.ConnectionId);
                }
            }
            return result;
        });

        private Task InRoom(Func<IRoomGrain, Task> call) =>
            _room is { } room ? call(Room(room)) : throw new RealtimeRequestException("Not in a room.");

        /// <summary>The room this connection sits in, asked of the room: another connection of the account may have taken the seat.</summary>
        private async Task<string?> CurrentRoom()
        {
            if (_room is { } room && !await Room(room).Seats(caller.ConnectionId)) _room = null;
            return _room;
        }

        /// <summary>
        /// The same entries with the default comparer: a hub protocol may hand over a dictionary with a comparer of
        /// its own, which grain calls cannot carry.
        /// </summary>
        private static Dictionary<string, RoomValue> Plain(Dictionary<string, RoomValue> values) => new(values);

        private async Task<T> Serially<T>(Func<Task<T>> call)
        {
            await _gate.WaitAsync();
            try
            {
                return await call();
            }
            finally
            {
                _gate.Release();
            }
        }
    }
}
