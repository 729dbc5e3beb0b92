namespace Brindor.Protocol.Http;

/// <summary>
/// A cash-out request as the player composed it. RequestId is the client's own (1 to 64 letters, digits or
/// dashes): the same id again is answered as before and never mailed twice. Balance is the balance the text
/// names; when PaysOut is true it must be the stored balance, and the host sets that balance to 0 in the same
/// step as it accepts the request.
/// </summary>
public sealed record CashOutRequest(string RequestId, string Text, int Balance, bool PaysOut);

/// <summary>Accepted: the operator's mailbox has the request. Balance is the stored balance now; Repeated when the id was sent before.</summary>
public sealed record CashOutResult(string RequestId, int Balance, bool Repeated);
