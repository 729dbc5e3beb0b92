using Brindor.Engine;

namespace Brindor.Game.Match;

/// <summary>
/// What the match needs of the room it is played in: broadcast an event to the other players, hear
/// theirs, know who is in the room and who left. Bound to the room client by whoever opens the match.
/// </summary>
public interface IMatchChannel
{
    /// <summary>This device's player name in the room (the backend account id).</summary>
    string LocalPlayerName { get; }

    /// <summary>Whether the device stands in a room at all.</summary>
    bool InRoom { get; }

    /// <summary>The names of the players in the room now, this device's included.</summary>
    IReadOnlyList<string> PlayerNames { get; }

    /// <summary>The player name of a sender number, or null when no such player is in the room.</summary>
    string? PlayerNameOf(int sender);

    /// <summary>
    /// The room master's player name, or null when the room does not say: then the players agree on the
    /// first of their names in ordinal order.
    /// </summary>
    string? MasterPlayerName => null;

    /// <summary>Sends reliably to every other player of the room, never back to this device.</summary>
    void RaiseEvent(byte code, object? payload);

    /// <summary>Every event from another player: code, payload, sender number. Delivered on the main thread.</summary>
    event Action<byte, object?, int>? EventReceived;

    /// <summary>A player left the room (their name).</summary>
    event Action<string>? PlayerLeftRoom;

    void SetBackgroundTimeout(float seconds);

    void LeaveRoom();
}

/// <summary>The device's current match room; set by whoever opens the match scene.</summary>
public static class MatchRoom
{
    private static readonly DeviceLocal<IMatchChannel?> current = new((IMatchChannel?)null);

    public static IMatchChannel? Current
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>The room, or a room of one that hears nothing, so the table never runs without a channel.</summary>
    public static IMatchChannel OrSolo() =>
        Current ??= new LoopbackMatchChannel(Session.GameManager.Instance.backendService?.Session.AccountId ?? "local");
}

/// <summary>A room of one: events go nowhere, nobody else is present. Used for the practice table.</summary>
public sealed class LoopbackMatchChannel : IMatchChannel
{
    private readonly List<string> _players;

    public LoopbackMatchChannel(string localName)
    {
        LocalPlayerName = localName;
        _players = [localName];
    }

    public string LocalPlayerName { get; }
    public bool InRoom { get; private set; } = true;
    public IReadOnlyList<string> PlayerNames => _players;
    public float BackgroundTimeout { get; private set; }
    /// <summary>Every event this device sent, for anyone who wants to look (tests, the simulator).</summary>
    public List<(byte Code, object? Payload)> Sent { get; } = new();
    public bool RecordSent { get; set; }

    public string? PlayerNameOf(int sender) => sender == 1 ? LocalPlayerName : null;

    public void RaiseEvent(byte code, object? payload)
    {
        if (RecordSent) Sent.Add((code, payload));
    }

    public event Action<byte, object?, int>? EventReceived { add { } remove { } }
    public event Action<string>? PlayerLeftRoom { add { } remove { } }

    public void SetBackgroundTimeout(float seconds) => BackgroundTimeout = seconds;

    public void LeaveRoom() => InRoom = false;
}
