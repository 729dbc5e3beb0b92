/*
 * Sends requests to the host over HTTP and hands back whatever status and body arrive. Both public
 * calls only build a message; the private sender adds the bearer token, reads the whole body and
 * disposes request and response. An error status such as 404 is a normal answer, while a failed
 * connection, a time-out or a cancelled token throws to the caller.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Brindor.Game.Platform.Backend;

/// <summary>The transport to a real service host over HTTP.</summary>
public sealed class HttpBackendTransport : IBackendTransport, IDisposable
{
    private readonly HttpClient _client;
    /// <summary>
    /// True only when the constructor made the client; one passed in stays its owner's to dispose
    /// and keeps its own time-out.
    /// </summary>
    private readonly bool _ownsClient;

    public HttpBackendTransport(Uri baseAddress, HttpClient? client = null)
    {
        _ownsClient = client is null;
        _client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public Task<TransportAnswer> PostAsync(string route, string json, string? bearer, CancellationToken ct) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(BaseAddress, route))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        }, bearer, ct);

    public Task<TransportAnswer> GetAsync(string pathAndQuery, string? bearer, CancellationToken ct) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(BaseAddress, pathAndQuery)), bearer, ct);

    private async Task<TransportAnswer> SendAsync(HttpRequestMessage request, string? bearer, CancellationToken ct)
    {
        using (request)
        {
            if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await _client.SendAsync(request, ct);
            return new TransportAnswer((int)response.StatusCode, await response.Content.ReadAsStringAsync(ct));
        }
    }

    public void Dispose()
    {
        if (_ownsClient) _client.Dispose();
    }
}
