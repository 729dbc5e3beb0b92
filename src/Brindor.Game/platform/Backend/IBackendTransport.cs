namespace Brindor.Game.Platform.Backend;

/// <summary>What came back from the host: the status and the raw body.</summary>
public sealed record TransportAnswer(int Status, string Body)
{
    public bool IsSuccess => Status is >= 200 and < 300;
}

/// <summary>
/// Carries JSON to the service host and back. Over HTTP in the program; in-process in tests, where the same
/// JSON goes straight to the host's core.
/// </summary>
public interface IBackendTransport
{
    /// <summary>POSTs a JSON body to a route (e.g. "/records/get"), with the bearer token when given.</summary>
    Task<TransportAnswer> PostAsync(string route, string json, string? bearer, CancellationToken ct);

    /// <summary>GETs a path with its query (e.g. "/social/graph/me?fields=name").</summary>
    Task<TransportAnswer> GetAsync(string pathAndQuery, string? bearer, CancellationToken ct);
}
