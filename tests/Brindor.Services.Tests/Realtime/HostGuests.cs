using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Realtime;

/// <summary>A guest signed in on a host of a test's own (started with other settings than the shared fixture's).</summary>
internal sealed record HostGuest(string AccountId, string Token)
{
    /// <summary>Signs a new guest in on the host and fetches its token for the application (the rooms unless named).</summary>
    public static async Task<HostGuest> SignInAsync(ServiceHost host, string appId = HostFixture.RoomsAppId)
    {
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var login = await http.PostAsJsonAsync(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(HostFixture.TitleId, Guid.NewGuid().ToString(), true), ProtocolJson.Options);
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.IssueToken)
        {
            Content = JsonContent.Create(new IssueTokenRequest(appId), options: ProtocolJson.Options),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionTicket);
        var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return new HostGuest(session.AccountId, (await answer.Content.ReadFromJsonAsync<IssueTokenResult>(ProtocolJson.Options))!.Token);
    }
}
