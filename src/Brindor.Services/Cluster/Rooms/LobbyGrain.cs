/*
 * Keeps the cluster-wide room list in memory and turns rooms' reports into batched deltas for the
 * connections watching it. A report that changes what watchers see puts the room's name in a
 * pending set and arms a one-shot timer, which sends the current state of those names. A second,
 * periodic timer drops entries and held places that were not renewed. Grain calls and both timers
 * take turns on the one activation, so the collections need no locks.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// The lobby of the whole cluster: every visible room's entry, sent by the room, and the connections in the
/// lobby on any node, told what changed as one delta per short while, as a host on its own tells its own.
/// An entry its room stopped sending (its node is gone) is dropped after a while.
/// </summary>
internal sealed class LobbyGrain(IOptions<RealtimeOptions> options, HubLifetimeManager<RoomsHub> hub, TimeProvider time) : Grain, ILobbyGrain
{
    /// <summary>
    /// Serves as both the sweep's period and the age limit, so an entry goes 10 to 20 seconds after
    /// its last report: one seen 1 second after a sweep is 9 seconds old at the next and falls at
    /// the one after.
    /// </summary>
    private static readonly TimeSpan EntryLifetime = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, (LobbyEntry Entry, DateTimeOffset Seen)> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _members = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    /// <summary>Places held for visible rooms being opened, until their entry comes.</summary>
    private readonly Dictionary<string, (string Account, DateTimeOffset Since)> _reserved = new(StringComparer.Ordinal);
    private IGrainTimer? _publish;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // KeepAlive makes each tick count as activity, so an idle lobby is not deactivated and its
        // in-memory list lost.
        this.RegisterGrainTimer(DropStale, new GrainTimerCreationOptions(EntryLifetime, EntryLifetime) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Update(string roomName, LobbyEntry? entry)
    {
        _reserved.Remove(roomName);
        bool shown;
        if (entry is null) shown = _rooms.Remove(roomName);
        else
        {
            // An unchanged report still renews the time seen below, but announces nothing.
            shown = !_rooms.TryGetValue(roomName, out var known) || !Equal(entry.Listing, known.Entry.Listing);
            _rooms[roomName] = (entry, time.GetUtcNow());
        }
        if (shown) MarkChanged(roomName);
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates(Dictionary<string, RoomValue> expected, int maxPlayers) =>
        Task.FromResult(_rooms.Where(r => r.Value.Entry.AcceptsRandom(expected, maxPlayers))
            .OrderBy(r => r.Value.Entry.Sequence).Select(r => r.Key).ToArray());

    /// <summary>
    /// The room's own name is left out of both counts, so asking again for it renews its place
    /// instead of counting twice. With a limit of 3, two listed rooms and one held place for others
    /// make 3, and the call is refused.
    /// </summary>
    public Task<bool> Reserve(string roomName, string accountId, int limit)
    {
        int opened = _rooms.Count(r => r.Key != roomName && r.Value.Entry.Creator == accountId)
            + _reserved.Count(r => r.Key != roomName && r.Value.Account == accountId);
        if (opened >= limit) return Task.FromResult(false);
        _reserved[roomName] = (accountId, time.GetUtcNow());
        return Task.FromResult(true);
    }

    public Task<LobbyRoom[]> Enter(string connectionId)
    {
        _members.Add(connectionId);
        return List();
    }

    public Task Leave(string connectionId)
    {
        _members.Remove(connectionId);
        return Task.CompletedTask;
    }

    public Task<LobbyRoom[]> List() =>
        Task.FromResult(_rooms.Values.OrderBy(r => r.Entry.Sequence).Select(r => r.Entry.Listing).ToArray());

    /// <summary>
    /// With equal property counts, checking one direction is enough.
    /// </summary>
    private static bool Equal(LobbyRoom a, LobbyRoom b) =>
        a.PlayerCount == b.PlayerCount && a.IsOpen == b.IsOpen && a.MaxPlayers == b.MaxPlayers
        && a.Properties.Count == b.Properties.Count && a.Properties.All(p => b.Properties.TryGetValue(p.Key, out var v) && v.Equals(p.Value));

    private void MarkChanged(string roomName)
    {
        _changed.Add(roomName);
        // Changes made while the timer is pending join its batch; Publish clears the field so that
        // a later change arms a new one.
        _publish ??= this.RegisterGrainTimer(Publish, new GrainTimerCreationOptions(options.Value.LobbyUpdateDelay, Timeout.InfiniteTimeSpan));
    }

    private async Task Publish(CancellationToken ct)
    {
        _publish?.Dispose();
        _publish = null;
        if (_changed.Count == 0 || _members.Count == 0)
        {
            // With nobody watching, the names can go: Enter hands a newcomer the full list.
            _changed.Clear();
            return;
        }
        var changed = new List<LobbyEntry>();
        var removed = new List<string>();
        // State is read now, not when marked, so a room that came and went within the delay is
        // reported only as removed.
        foreach (var name in _changed)
            if (_rooms.TryGetValue(name, out var room)) changed.Add(room.Entry);
            else removed.Add(name);
        _changed.Clear();
        LobbyRoom[] listings = changed.OrderBy(e => e.Sequence).Select(e => e.Listing).ToArray();
        // Within this turn, so the next delta cannot overtake this one.
        await hub.SendConnectionsAsync(_members.ToArray(), nameof(IRoomsClient.RoomListUpdated), [listings, removed.ToArray()], ct);
    }

    private Task DropStale(CancellationToken ct)
    {
        var before = time.GetUtcNow() - EntryLifetime;
        foreach (var (name, reserved) in _reserved.ToArray())
            if (reserved.Since < before) _reserved.Remove(name);
        foreach (var (name, room) in _rooms.ToArray())
            if (room.Seen < before)
            {
                _rooms.Remove(name);
                MarkChanged(name);
            }
        return Task.CompletedTask;
    }
}
