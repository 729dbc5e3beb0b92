namespace Brindor.Services;

/// <summary>
/// A refusal the caller can act on: a stable code (see Brindor.Protocol.Http.ErrorCodes) and a message fit
/// to show. Raised before anything is written, so a refused call changes nothing.
/// </summary>
public sealed class ServiceFailure(string code, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    public string Code { get; } = code;
    /// <summary>For a refusal that passes with time: when to try again.</summary>
    public TimeSpan? RetryAfter { get; } = retryAfter;
}
