using System.Collections;
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Online.Network;
using Brindor.Game.Session;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online;

/// <summary>
/// Taking the seat back after the room connection drops: the host keeps a dropped player's seat for a while,
/// so this device connects again with the token it has, joins its room by name, and gets the same seat and
/// number back with everything it missed, in order. The table meanwhile keeps what the player does and sends
/// it once the seat is back. Given up (the room gone or closed to it, or the time up), it signs in again as
/// any dropped connection does.
/// </summary>
public sealed partial class PlayFabManager
{
    /// <summary>How long this device keeps trying; the host keeps the seat for 20 s unless it is set otherwise.</summary>
    public const float RejoinWindowSeconds = 20f;
    private const float ReconnectRetrySeconds = 1f;

    /// <summary>The room this device stands in, to come back to if the connection drops.</summary>
    private string? _roomToRejoin;
    private bool _rejoining;
    private double _rejoinDeadline;

    /// <summary>The connection dropped and the seat is being taken back.</summary>
    public bool Rejoining => _rejoining;

    /// <summary>Players of the room this device stands in whose seats wait for them, with that room's name.</summary>
    private readonly HashSet<(string Room, string Player)> _away = new();

    /// <summary>Another player's connection dropped: its seat waits for it rather than leaving (or it is back).</summary>
    private void OnPlayerConnectionChanged(RoomPlayer player, bool connected)
    {
        Device.Log.Log((connected ? "Player back: " : "Player reconnecting: ") + player.NickName);
        var seat = (Rooms.CurrentRoom?.Name ?? "", player.NickName);
        if (connected) _away.Remove(seat);
        else _away.Add(seat);
    }

    /// <summary>That player of the room this device stands in is away and its seat waits for it (it has not left).</summary>
    public bool IsAway(string playerId) =>
        _away.Count > 0 && OnlineServices.Current?.Rooms.CurrentRoom is { } room && _away.Contains((room.Name, playerId)) && room.Players.Any(p => p.NickName == playerId);

    /// <summary>Starts or continues taking the seat back after a drop; false when there is none to take back.</summary>
    private bool Reconnect()
    {
        if (_roomToRejoin is null || string.IsNullOrEmpty(authToken) || string.IsNullOrEmpty(PlayFabId)) return false;
        double now = Device.Time.UnscaledTime;
        float delay = ReconnectRetrySeconds;
        if (!_rejoining)
        {
            _rejoining = true;
            _rejoinDeadline = now + RejoinWindowSeconds;
            delay = 0f;
            Device.Log.Log("Reconnecting to room " + _roomToRejoin);
            GameManager.Instance.reconnectingWindow?.SetActive(true);
            (Match.MatchRoom.Current as RoomMatchChannel)?.Hold();
        }
        else if (now + ReconnectRetrySeconds >= _rejoinDeadline)
        {
            Device.Log.Log("Reconnecting gave up");
            EndRejoin();
            return false;
        }
        StartCoroutine(ConnectAgain(delay));
        return true;
    }

    private IEnumerator ConnectAgain(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (_rejoining) Rooms.Connect(GameVersion, PlayFabId ?? "", authToken ?? "");
    }

    /// <summary>On a new connection while taking the seat back: join the room rather than the lobby.</summary>
    private bool RejoinOnConnect()
    {
        if (!_rejoining || _roomToRejoin is null) return false;
        Device.Log.Log("Rejoining room " + _roomToRejoin);
        Rooms.RejoinRoom(_roomToRejoin);
        return true;
    }

    private bool RejoinedRoom()
    {
        if (!_rejoining) return false;
        _rejoining = false;
        var room = Rooms.CurrentRoom;
        Device.Log.Log("Rejoined room " + room?.Name + " as player " + (room?.LocalActorNumber ?? 0).ToString(CultureInfo.InvariantCulture));
        GameManager.Instance.reconnectingWindow?.SetActive(false);
        (Match.MatchRoom.Current as RoomMatchChannel)?.Resume();
        return true;
    }

    /// <summary>The room would not take the seat back (gone, or the seat already left): sign in again.</summary>
    private bool RejoinFailed(string message)
    {
        if (!_rejoining) return false;
        Device.Log.Log("Rejoin failed: " + message);
        EndRejoin();
        // As after any lost room network: the window stays up while the device signs in again.
        GameManager.Instance.reconnectingWindow?.SetActive(true);
        switchUser();
        return true;
    }

    private void EndRejoin()
    {
        _rejoining = false;
        _roomToRejoin = null;
        GameManager.Instance.reconnectingWindow?.SetActive(false);
        (Match.MatchRoom.Current as RoomMatchChannel)?.Resume();
    }
}
