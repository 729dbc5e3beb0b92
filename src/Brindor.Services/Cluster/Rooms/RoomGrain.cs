using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// A room of the cluster. It runs the same <see cref="RoomService"/> as a host on its own, holding just this
/// room, so the rules, the seat kept through a drop and the notices missed meanwhile are the ones every host
/// has; its members are the connections of any node, reached through the hub's lifetime manager. The lobby's
/// entry follows the room's changes.
/// A member whose node is lost has missed an unknown part of what the room told it (the notices sent between
/// the loss and the moment the room learns of it went nowhere), so its seat is not kept for it: it leaves, as a
/// seat that could not be caught up does, and the others play on without it rather than beside a player whose
/// match went another way.
/// </summary>
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);
    // Often enough that a lobby lost with its node is whole again well within a matchmaking wait.
    private const int TicksPerLobbyRefresh = 3;
    // How long a member's node may take to say whether it still holds the member's connection.
    private static readonly TimeSpan NodeAnswer = TimeSpan.FromSeconds(3);

    private readonly RoomService _rooms;
    private readonly TimeProvider _time;
    private readonly HubLifetimeManager<RoomsHub> _hub;
    private readonly IClusterMembershipService _membership;
    private readonly int _maxVisibleRooms;
    private readonly Dictionary<string, (RoomMember Member, SeatCaller Caller)> _members = new(StringComparer.Ordinal);
    private LobbyEntry? _listed;
    private long _sequence;
    private int _ticks;

    public RoomGrain(IOptions<RealtimeOptions> options, HubLifetimeManager<RoomsHub> hub, IClusterMembershipService membership,
        TimeProvider time)
    {
        _time = time;
        _rooms = new RoomService(options.Value, time);
        _hub = hub;
        _membership = membership;
        _maxVisibleRooms = Math.Max(1, options.Value.MaxVisibleRoomsPerAccount);
    }

    private string Name => this.GetPrimaryKeyString();
    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(ILobbyGrain.Key);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        RoomPlacement.Placed();
        this.RegisterGrainTimer(OnTick, new GrainTimerCreationOptions(Tick, Tick) { KeepAlive = true });
        // A room is new when its grain is: an entry the lobby still holds under this name is of a room that
        // went with a lost node, and no one can join it any more.
        return Lobby.Update(Name, null);
    }

    public async Task<RoomJoinResult> Create(SeatCaller caller, RoomOptions options)
    {
        RoomPlacement.Placed();
        RoomRules.CheckOptions(options);
        if (_sequence != 0) return RoomJoinResult.Failed($"A room named \"{Name}\" already exists.");
        if (options.IsVisible && !await Lobby.Reserve(Name, caller.AccountId, _maxVisibleRooms))
            return RoomJoinResult.Failed(RoomRules.TooManyVisibleRooms(_maxVisibleRooms));
        var result = Seated(caller, member => _rooms.Create(member, Name, options));
        if (result.Succeeded) _sequence = _time.GetUtcNow().UtcTicks;
        else if (options.IsVisible) await Lobby.Update(Name, null);
        await SyncLobby();
        return result;
    }

    public async Task<RoomJoinResult> Join(SeatCaller caller)
    {
        await GiveUpSeatsLostWithTheirNode(caller);
        var result = Seated(caller, member => _rooms.Join(member, Name));
        await SyncLobby();
        return result;
    }

    public async Task<RoomJoinResult> Rejoin(SeatCaller caller, long received)
    {
        // A seat whose node was lost cannot be caught up (what was sent there went nowhere): it leaves as on Join.
        await GiveUpSeatsLostWithTheirNode(caller);
        var result = Seated(caller, member => _rooms.Rejoin(member, Name, received));
        await SyncLobby();
        return result;
    }

    public async Task<RoomJoinResult?> JoinRandom(SeatCaller caller, Dictionary<string, RoomValue> expected, int maxPlayers)
    {
        await GiveUpSeatsLostWithTheirNode(caller);
        var result = Seated(caller, member => _rooms.JoinRandom(member, expected, maxPlayers));
        await SyncLobby();
        return result.Succeeded ? result : null;
    }

    public async Task Leave(string connectionId)
    {
        if (!_members.Remove(connectionId, out var seat)) return;
        _rooms.Leave(seat.Member);
        _rooms.Disconnect(seat.Member);
        await SyncLobby();
    }

    public async Task Disconnected(string connectionId)
    {
        if (!_members.Remove(connectionId, out var seat)) return;
        _rooms.Disconnect(seat.Member);
        await SyncLobby();
    }

    public Task<bool> Seats(string connectionId) =>
        Task.FromResult(_members.TryGetValue(connectionId, out var seat) && seat.Member.RoomName is not null);

    public async Task SetFlags(string connectionId, bool? isOpen, bool? isVisible)
    {
        var member = MemberOf(connectionId);
        // Shown again, a hidden room counts against its opener's visible rooms, as opening one does.
        bool showing = isVisible == true && _listed is null;
        if (showing && !await Lobby.Reserve(Name, _rooms.Inspect(Name, room => room.CreatorAccount)!, _maxVisibleRooms))
            throw new RealtimeRequestException(RoomRules.TooManyVisibleRooms(_maxVisibleRooms));
        try
        {
            _rooms.SetFlags(member, isOpen, isVisible);
        }
        catch (RealtimeRequestException) when (showing)
        {
            await Lobby.Update(Name, null);
            throw;
        }
        await SyncLobby();
    }

    public async Task SetProperties(string connectionId, Dictionary<string, RoomValue> properties)
    {
        _rooms.SetProperties(MemberOf(connectionId), properties);
        await SyncLobby();
    }

    public Task RaiseEvent(string connectionId, byte code, RoomValue payload)
    {
        _rooms.RaiseEvent(MemberOf(connectionId), code, payload);
        return Task.CompletedTask;
    }

    /// <summary>Seats a connection through the room's own rules; one that gets no seat is forgotten again.</summary>
    private RoomJoinResult Seated(SeatCaller caller, Func<RoomMember, RoomJoinResult> seat)
    {
        if (_members.ContainsKey(caller.ConnectionId)) return RoomRules.AlreadyIn(Name);
        var member = _rooms.Connect(caller.ConnectionId, caller.AccountId, new HubRoomsClient(_hub, caller.ConnectionId),
            () => _ = CloseQuietly(caller));
        RoomJoinResult result;
        try
        {
            result = seat(member);
        }
        catch
        {
            _rooms.Disconnect(member);
            throw;
        }
        if (result.Succeeded) _members[caller.ConnectionId] = (member, caller);
        else _rooms.Disconnect(member);
        return result;
    }

    /// <summary>
    /// The account comes back for its seat through another node while the seat's connection is on a node that
    /// does not answer (lost, not yet declared so): the seat leaves first, since what it missed is unknown.
    /// </summary>
    private async Task GiveUpSeatsLostWithTheirNode(SeatCaller caller)
    {
        foreach (var (connectionId, seat) in _members.ToArray())
        {
            if (seat.Member.AccountId != caller.AccountId || seat.Caller.Node.Equals(caller.Node) || seat.Member.RoomName is null) continue;
            try
            {
                if (await seat.Caller.Hub.Holds(connectionId).WaitAsync(NodeAnswer)) continue;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                GiveUp(connectionId, seat.Member);
            }
        }
    }

    /// <summary>The seat leaves now, as one that could not be caught up: the others are told the player left.</summary>
    private void GiveUp(string connectionId, RoomMember member)
    {
        _members.Remove(connectionId);
        _rooms.Leave(member);
        _rooms.Disconnect(member);
    }

    /// <summary>Asks the caller's node to end the connection; one whose node is gone has ended already.</summary>
    private static async Task CloseQuietly(SeatCaller caller)
    {
        try
        {
            await caller.Hub.Close(caller.ConnectionId);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException) { }
    }

    private RoomMember MemberOf(string connectionId) =>
        _members.TryGetValue(connectionId, out var seat) && seat.Member.RoomName is not null ? seat.Member
        : throw new RealtimeRequestException("Not in a room.");

    private async Task OnTick(CancellationToken ct)
    {
        var snapshot = _membership.CurrentSnapshot;
        foreach (var (connectionId, seat) in _members.ToArray())
            if (snapshot.GetSiloStatus(seat.Caller.Node) == SiloStatus.Dead) GiveUp(connectionId, seat.Member);
        // Seats whose window ran out leave on their own timers; the room may be empty by now.
        foreach (var (connectionId, seat) in _members.ToArray())
            if (seat.Member.RoomName is null)
            {
                _members.Remove(connectionId);
                _rooms.Disconnect(seat.Member);
            }
        await SyncLobby(refresh: ++_ticks % TicksPerLobbyRefresh == 0);
    }

    /// <summary>Tells the lobby what it shows of this room, when that changed; lets the grain go once the room is gone.</summary>
    private async Task SyncLobby(bool refresh = false)
    {
        var entry = _sequence == 0 ? null : _rooms.Inspect(Name, room => room.IsVisible ? LobbyEntry.Of(room, _sequence) : null);
        if (entry is null ? _listed is not null : refresh || !entry.SameListing(_listed))
        {
            await Lobby.Update(Name, entry);
            _listed = entry;
        }
        if (_sequence != 0 && _rooms.RoomCount == 0) DeactivateOnIdle();
    }
}
