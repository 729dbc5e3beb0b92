namespace Brindor.Rules.State;

[Flags]
public enum SeatFlags : byte
{
    None = 0,
    /// <summary>Played by every device from the shared bot lists.</summary>
    Computer = 1,
    Left = 2,
    Finished = 4,
    /// <summary>The seat has captured at least once.</summary>
    CanEnterHome = 8,
    /// <summary>Local: the chain under way has captured, so it earns another even if it ends on a walk below six.</summary>
    CapturedInChain = 16,
}
