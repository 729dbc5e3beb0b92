namespace Brindor.Rules.State;

public enum TurnPhase : byte
{
    /// <summary>The current seat rolls next.</summary>
    AwaitRoll = 0,
    /// <summary>The current seat spends a rolled value on a pawn.</summary>
    AwaitMove = 1,
    Over = 2,
}
