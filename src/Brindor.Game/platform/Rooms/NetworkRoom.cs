/*
 * Holds the local copy of one joined room: its players, flags and custom properties, filled from
 * the service's snapshot and then kept current by RoomNetworkClient. The public setters only send
 * a request through that client; the internal methods change the copy once an answer or notice
 * arrives. A new instance is built for each successful join, which lets the client tell by
 * reference whether an answer still concerns the current room.
 */
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Rooms;

/// <summary>The room this device is in, as last told by the service. Read and changed on the main thread only.</summary>
public sealed class NetworkRoom
{
    private readonly RoomNetworkClient _client;
    /// <summary>
    /// Sorted by actor number, so Players and the lists made from it come out in ascending order.
    /// </summary>
    private readonly SortedDictionary<int, NetworkPlayer> _players = new();
    private Dictionary<string, RoomValue> _properties;
    private bool _isOpen, _isVisible;

    internal NetworkRoom(RoomNetworkClient client, RoomSnapshot snapshot)
    {
        _client = client;
        Name = snapshot.Name;
        MaxPlayers = snapshot.MaxPlayers;
        _isOpen = snapshot.IsOpen;
        _isVisible = snapshot.IsVisible;
        _properties = new Dictionary<string, RoomValue>(snapshot.CustomProperties, StringComparer.Ordinal);
        LobbyListed = snapshot.LobbyListedProperties;
        foreach (var p in snapshot.Players)
            _players[p.ActorNumber] = new NetworkPlayer(p.ActorNumber, p.NickName, p.ActorNumber == snapshot.LocalActorNumber);
        MasterClientId = snapshot.MasterClientActorNumber;
        LocalActorNumber = snapshot.LocalActorNumber;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public IReadOnlyList<string> LobbyListed { get; }
    public int PlayerCount => _players.Count;
    public int MasterClientId { get; internal set; }
    public int LocalActorNumber { get; }
    public IReadOnlyDictionary<int, NetworkPlayer> Players => _players;
    public IReadOnlyDictionary<string, RoomValue> CustomProperties => _properties;

    /// <summary>Setting it asks the service (master client only); the local view follows once the service agrees.</summary>
    public bool IsOpen
    {
        get => _isOpen;
        // Null leaves the other flag out of the request, so it keeps its value.
        set => _client.SendFlags(value, null);
    }

    public bool IsVisible
    {
        get => _isVisible;
        set => _client.SendFlags(null, value);
    }

    /// <summary>Asks the service to change them; the local view follows once the service agrees.</summary>
    public void SetCustomProperties(IDictionary<string, RoomValue> properties) =>
        _client.SendProperties(new Dictionary<string, RoomValue>(properties));

    public NetworkPlayer? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    internal void ApplyFlags(bool isOpen, bool isVisible) => (_isOpen, _isVisible) = (isOpen, isVisible);

    /// <summary>
    /// A null keeps the present value: on an open, visible room, (false, null) gives closed and
    /// still visible.
    /// </summary>
    internal void ApplyFlags(bool? isOpen, bool? isVisible) => ApplyFlags(isOpen ?? _isOpen, isVisible ?? _isVisible);

    internal void ApplyProperties(IEnumerable<KeyValuePair<string, RoomValue>> changed)
    {
        // Works on a copy, so a dictionary already handed out through CustomProperties does not
        // change under its reader.
        var next = new Dictionary<string, RoomValue>(_properties, StringComparer.Ordinal);
        foreach (var (key, value) in changed)
        {
            // A value of kind None stands for removal; keys absent from the change stay as they
            // are.
            if (value.Kind == RoomValueKind.None) next.Remove(key);
            else next[key] = value;
        }
        _properties = next;
    }

    internal NetworkPlayer? Add(RoomPlayer player)
    {
        // A player the snapshot already held gives null, and the caller then raises no callback.
        if (_players.ContainsKey(player.ActorNumber)) return null;
        var added = new NetworkPlayer(player.ActorNumber, player.NickName, false);
        _players[player.ActorNumber] = added;
        return added;
    }

    internal NetworkPlayer? Remove(int actorNumber) => _players.Remove(actorNumber, out var gone) ? gone : null;
}
