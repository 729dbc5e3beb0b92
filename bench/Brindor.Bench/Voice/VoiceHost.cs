/*
 * Gets voice tokens and hub connections for the benchmarks. VoiceTokenAsync makes two requests in
 * order, a guest login and then a token request that carries the login's session ticket; the token
 * it returns is what Connection needs.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Bench.Voice;

/// <summary>Guests of the host under measurement, each with a connection to its voice hub.</summary>
internal static class VoiceHost
{
    /// <summary>
    /// The benchmarks also pass this to the server as its title setting, so logins name the title
    /// it runs.
    /// </summary>
    public const string TitleId = "B41D0";
    public const string VoiceAppId = "c3b5d7e9-1a2c-4e6f-8b0d-3f5a7c9e1b2d";

    /// <summary>A fresh guest's voice token.</summary>
    public static async Task<string> VoiceTokenAsync(HttpClient http)
    {
        // A new GUID per call gives each member its own custom id.
        var login = await http.PostAsJsonAsync(ApiRoutes.LoginWithCustomId, new LoginWithCustomIdRequest(TitleId, Guid.NewGuid().ToString(), true), ProtocolJson.Options);
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.IssueToken) { Content = JsonContent.Create(new IssueTokenRequest(VoiceAppId), options: ProtocolJson.Options) };
        // Set on this request, not on the client, because concurrent members share one HttpClient.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionTicket);
        var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<IssueTokenResult>(ProtocolJson.Options))!.Token;
    }

    /// <summary>Connected as the game connects (MessagePack over a WebSocket).</summary>
    public static HubConnection Connection(Uri server, string token) =>
        Brindor.Game.Platform.Hubs.ServiceHubConnection.Build(server, RealtimePaths.Voice, token, _ => { }, resumable: false);
}
