using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>A room whose other players the test plays: it delivers their events and departures, and keeps what the device sent.</summary>
public sealed class ScriptedRoom(string localName, params string[] others) : IMatchChannel
{
    private readonly List<string> _players = [localName, .. others];

    public string LocalPlayerName { get; } = localName;
    public bool InRoom { get; private set; } = true;
    public IReadOnlyList<string> PlayerNames => _players;
    public List<(byte Code, object? Payload)> Sent { get; } = new();
    public float BackgroundTimeout { get; private set; }

    /// <summary>Sender numbers are positions in the player list, from 1.</summary>
    public string? PlayerNameOf(int sender) => sender >= 1 && sender <= _players.Count ? _players[sender - 1] : null;

    public int SenderOf(string name) => _players.IndexOf(name) + 1;

    public void RaiseEvent(byte code, object? payload) => Sent.Add((code, payload));

    public event Action<byte, object?, int>? EventReceived;
    public event Action<string>? PlayerLeftRoom;

    /// <summary>An event from another player; call inside the device (it runs on the main thread).</summary>
    public void Deliver(byte code, object? payload, string from) => EventReceived?.Invoke(code, payload, SenderOf(from));

    public void Leave(string name)
    {
        _players.Remove(name);
        PlayerLeftRoom?.Invoke(name);
    }

    public IEnumerable<object?> SentWith(byte code) => Sent.Where(e => e.Code == code).Select(e => e.Payload);

    public void SetBackgroundTimeout(float seconds) => BackgroundTimeout = seconds;

    public void LeaveRoom() => InRoom = false;
}
