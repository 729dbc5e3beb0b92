using Brindor.Game.Match;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online.Network;

/// <summary>The match's view of the room this device stands in, over the room networking client.</summary>
public sealed class RoomMatchChannel : IMatchChannel, IDisposable
{
    private readonly IRoomNetwork _rooms;
    /// <summary>Events raised while the seat is being taken back after a drop, sent in order once it is.</summary>
    private List<(byte Code, RoomValue Payload)>? _held;

    public RoomMatchChannel(IRoomNetwork rooms)
    {
        _rooms = rooms;
        _rooms.EventReceived += OnEvent;
        _rooms.PlayerLeft += OnPlayerLeft;
    }

    public string LocalPlayerName => _rooms.NickName;
    public bool InRoom => _rooms.CurrentRoom is not null || _held is not null;
    public IReadOnlyList<string> PlayerNames => _rooms.CurrentRoom?.Players.Select(p => p.NickName).ToList() ?? new List<string>();

    public string? MasterPlayerName =>
        _rooms.CurrentRoom is { } room ? room.Players.FirstOrDefault(p => p.ActorNumber == room.MasterClientActorNumber)?.NickName : null;

    public string? PlayerNameOf(int sender) =>
        _rooms.CurrentRoom?.Players.FirstOrDefault(p => p.ActorNumber == sender)?.NickName;

    /// <summary>Events sent through this channel so far (a client that runs its clock fast paces itself by it).</summary>
    public int SentCount { get; private set; }

    public void RaiseEvent(byte code, object? payload)
    {
        if (!InRoom) return;
        SentCount++;
        var value = payload switch
        {
            null => RoomValue.None,
            int i => RoomValue.Of(i),
            string s => RoomValue.Of(s),
            _ => throw new ArgumentException($"An event payload is nothing, an integer or a text, not {payload.GetType().Name}.", nameof(payload)),
        };
        if (_held is not null) _held.Add((code, value));
        else _rooms.RaiseEvent(code, value);
    }

    /// <summary>The connection dropped and the seat is being taken back: keep what is raised meanwhile.</summary>
    public void Hold() => _held ??= new List<(byte, RoomValue)>();

    /// <summary>Sends what was kept, in order (when the seat is back), and sends straight on from now.</summary>
    public void Resume()
    {
        var held = _held;
        _held = null;
        if (held is null || _rooms.CurrentRoom is null) return;
        foreach (var (code, value) in held) _rooms.RaiseEvent(code, value);
    }

    public event Action<byte, object?, int>? EventReceived;
    public event Action<string>? PlayerLeftRoom;

    public void SetBackgroundTimeout(float seconds) => _rooms.BackgroundTimeout = seconds;

    public void LeaveRoom() => _rooms.LeaveRoom();

    public void Dispose()
    {
        _rooms.EventReceived -= OnEvent;
        _rooms.PlayerLeft -= OnPlayerLeft;
    }

    private void OnEvent(byte code, RoomValue payload, int sender)
    {
        object? content = payload.Kind switch
        {
            RoomValueKind.Integer => payload.Integer,
            RoomValueKind.Text => payload.Text,
            _ => null,
        };
        EventReceived?.Invoke(code, content, sender);
    }

    private void OnPlayerLeft(RoomPlayer player) => PlayerLeftRoom?.Invoke(player.NickName);
}
