/*
 * Sends a request as JSON with the protocol's serializer options, adds the session ticket as a
 * bearer token when there is one, and reads the typed answer.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brindor.Protocol.Http;

namespace Brindor.Services.Tests.Support;

/// <summary>JSON posts against any host, for tests that run hosts of their own.</summary>
public static class Api
{
    public static async Task<TResult> PostAsync<TRequest, TResult>(HttpClient client, string route, TRequest request,
        string? sessionTicket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = JsonContent.Create(request, options: ProtocolJson.Options),
        };
        if (sessionTicket is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionTicket);
        using var response = await client.SendAsync(message);
        // A failed call throws with the route, status and response body in the message, so a
        // failing test shows the host's own error.
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{route} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<TResult>(ProtocolJson.Options))!;
    }
}
