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
/// entry follows the room's changes, and members whose node left the cluster are taken as dropped.
/// </summary>
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);
    // Often enough that a lobby lost with its node is whole again well within a matchmaking wait.
    private const int TicksPerLobbyRefresh = 3;

    private readonly RoomService _rooms;
    private readonly HubLifetimeManager<RoomsHub> _hub;
    private readonly IClusterMembershipService _membership;
    private readonly int _maxVisibleRooms;
    private readonly Dictionary<string, (RoomMember Member, SiloAddress Node)> _members = new(StringComparer.Ordinal);
    private LobbyEntry? _listed;
    private long _sequence;
    private int _ticks;

    public RoomGrain(IOptions<RealtimeOptions> options, HubLifetimeManager<RoomsHub> hub, IClusterMembershipService membership)
    {
        _rooms = new RoomService(options.Value);
        _hub = hub;
        _membership = membership;
        _maxVisibleRooms = Math.Max(1, options.Value.MaxVisibleRoomsPerAccount);
    }

    private string Name => this.GetPrimaryKeyString();
    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(ILobbyGrain.Key);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(OnTick, new GrainTimerCreationOptions(Tick, Tick) { KeepAlive = true });
        // A room is new when its grain is: an entry the lobby still holds under this name is of a room that
        // went with a lost node, and no one can join it any more.
        return Lobby.Update(Name, null);
    }

    public async Task<RoomJoinResult> Create(SeatCaller caller, RoomOptions options)
    {
        RoomRules.CheckOptions(options);
        if (_sequence != 0) return RoomJoinResult.Failed($"A room named \"{Name}\" already exists.");
        if (options.IsVisible && await Lobby.VisibleRoomsOpenedBy(caller.AccountId) >= _maxVisibleRooms)
            return RoomJoinResult.Failed(RoomRules.TooManyVisibleRooms(_maxVisibleRooms));
        var result = Seated(caller, member => _rooms.Create(member, Name, options));
        if (result.Succeeded) _sequence = DateTime.UtcNow.Ticks;
        await SyncLobby();
        return result;
    }

    public async Task<RoomJoinResult> Join(SeatCaller caller)
    {
        var result = Seated(caller, member => _rooms.Join(member, Name));
        await SyncLobby();
        return result;
    }

    public async Task<RoomJoinResult?> JoinRandom(SeatCaller caller, Dictionary<string, RoomValue> expected, int maxPlayers)
    {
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
        if (isVisible == true && _listed is null && await Lobby.VisibleRoomsOpenedBy(member.AccountId) >= _maxVisibleRooms)
            throw new RealtimeRequestException(RoomRules.TooManyVisibleRooms(_maxVisibleRooms));
        _rooms.SetFlags(member, isOpen, isVisible);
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
        if (result.Succeeded) _members[caller.ConnectionId] = (member, caller.Node);
        else _rooms.Disconnect(member);
        return result;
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
        // A member whose node left the cluster has dropped, though no one on that node could say so.
        var snapshot = _membership.CurrentSnapshot;
        foreach (var (connectionId, seat) in _members.ToArray())
            if (snapshot.GetSiloStatus(seat.Node) == SiloStatus.Dead)
            {
                _members.Remove(connectionId);
                _rooms.Disconnect(seat.Member);
            }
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
