namespace Brindor.Rules;

/// <summary>Which table's rules a match plays by.</summary>
public enum RuleVariant : byte
{
    /// <summary>The online table: protected places, blocks of two, computer seats from the shared lists.</summary>
    Online = 0,
    /// <summary>The pass-and-play table: every pawn on the arrival block is captured except on a "Star".</summary>
    Local = 1,
}
