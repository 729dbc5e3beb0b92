using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// On a seat's card: while that seat's player is away (its connection dropped and the room keeps the seat for
/// it), the card is dimmed under a "RECONNECTING" label; gone once the player is back or the seat has left.
/// </summary>
public sealed class SeatConnectionMark : Component
{
    public GameGUIController? table;
    /// <summary>The dimming cover with its label, shown while the seat's player is away.</summary>
    public SceneObject? mark;

    protected override void Update()
    {
        if (mark == null) return;
        bool away = SeatId() is { } id && GameManager.Instance.playfabManager?.IsAway(id) == true;
        if (mark.ActiveSelf != away) mark.SetActive(away);
    }

    private string? SeatId()
    {
        if (table == null) return null;
        foreach (var seat in table.playerObjects)
            if (seat.AvatarObject == GameObject) return seat.isBot ? null : seat.id;
        return null;
    }
}
