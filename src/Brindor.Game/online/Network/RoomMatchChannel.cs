using Brindor.Game.Match;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online.Network;

/// <summary>The match's view of the room this device stands in, over the room networking client.</summary>
public sealed class RoomMatchChannel : IMatchChannel, IDisposable
{
    private readonly IRoomNetwork _rooms;

    public RoomMatchChannel(IRoomNetwork rooms)
    {
        _rooms = rooms;
        _rooms.EventReceived += OnEvent;
        _rooms.PlayerLeft += OnPlayerLeft;
    }

    public string LocalPlayerName => _rooms.NickName;
    public bool InRoom => _rooms.CurrentRoom is not null;
    public IReadOnlyList<string> PlayerNames => _rooms.CurrentRoom?.Players.Select(p => p.NickName).ToList() ?? new List<string>();

    public string? PlayerNameOf(int sender) =>
        _rooms.CurrentRoom?.Players.FirstOrDefault(p => p.ActorNumber == sender)?.NickName;

    /// <summary>Events sent through this channel so far (a client that runs its clock fast paces itself by it).</summary>
    public int SentCount { get; private set; }

    public void RaiseEvent(byte code, object? payload)
    {
        if (!InRoom) return;
        SentCount++;
        _rooms.RaiseEvent(code, payload switch
        {
            null => RoomValue.None,
            int i => RoomValue.Of(i),
            string s => RoomValue.Of(s),
            _ => throw new ArgumentException($"An event payload is nothing, an integer or a text, not {payload.GetType().Name}.", nameof(payload)),
        });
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
