using Brindor.Rules.State;

namespace Brindor.Game.Match.Agreement;

/// <summary>What the state check needs of the device it runs on: the room, the log, and the board to set.</summary>
public interface IAgreementSide
{
    /// <summary>Whether this device is the room master, whose state the room takes when states part.</summary>
    bool IsMaster { get; }

    void Send(byte code, object payload);

    void Warning(string line);

    /// <summary>The one report of a parted state per match.</summary>
    void Report(string line);

    /// <summary>The ledger took another state: the board must show it.</summary>
    void Show(in MatchState state);
}
