namespace Brindor.Game.Session;

/// <summary>The board game the match table drives, one call per change of turn.</summary>
public interface IMiniGame
{
    /// <summary>The local player's seat has the turn.</summary>
    void setMyTurn();

    /// <summary>Another seat has the turn.</summary>
    void setOpponentTurn();

    /// <summary>Not used by the Ludo game.</summary>
    void CheckShot();

    /// <summary>A computer seat has the turn; first is false for an extra roll within the same turn.</summary>
    void BotTurn(bool first);
}
