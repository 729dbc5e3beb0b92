using Brindor.Game.Match;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>
/// When the finish window offers a rematch, and the outcome it hands to the result scene. Only two people
/// who are both still in the room can play again; tournaments, championships and computer seats end at the
/// finish window.
/// </summary>
public static class RematchOffer
{
    public static bool Offered(IReadOnlyList<PlayerObject> seats, IMatchChannel room, GameManager session) =>
        !session.offlineMode
        && !GameConfigrationController.istournament && !GameConfigrationController.ischampion
        && seats.Count == 2 && seats.All(s => !s.isBot)
        && seats.All(s => room.PlayerNames.Contains(s.id));

    /// <summary>Writes who won and who the opponent is into the session, for the result scene to show.</summary>
    public static void RecordOutcome(GameManager session, IReadOnlyList<PlayerObject> playersFinished, IReadOnlyList<PlayerObject> seats, string me)
    {
        session.iWon = playersFinished.Count > 0 && playersFinished[0].id == me;
        // Nobody placed: neither won.
        session.iDraw = playersFinished.Count == 0;
        var opponent = seats.FirstOrDefault(s => s.id != me);
        session.nameOpponent = opponent?.name ?? "";
        session.avatarOpponent = opponent?.avatar;
    }
}
