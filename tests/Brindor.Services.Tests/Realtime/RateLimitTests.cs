using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

public sealed class RateLimitTests : IClassFixture<HostFixture>
{
    private readonly HostFixture _fixture;
    public RateLimitTests(HostFixture fixture) => _fixture = fixture;

    [Fact]
    public async Task Messages_past_a_connections_burst_are_refused_while_other_connections_go_on()
    {
        string dataDirectory = HostFixture.NewDataDirectory();
        await using var limited = await HostFixture.StartHostAsync(dataDirectory, _fixture.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "1",
            ["Realtime:MessageBurst"] = "5",
        }));
        try
        {
            async Task<HubConnection> Connect()
            {
                using var http = new HttpClient { BaseAddress = limited.BaseAddress };
                var login = await http.PostAsync(ApiRoutes.LoginWithCustomId, JsonContent.Create(
                    new LoginWithCustomIdRequest(HostFixture.TitleId, Guid.NewGuid().ToString(), true), options: ProtocolJson.Options));
                var session = await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options);
                var tokenAnswer = await SendWithTicket(http, ApiRoutes.IssueToken, new IssueTokenRequest(HostFixture.RoomsAppId), session!.SessionTicket);
                var token = (await tokenAnswer.Content.ReadFromJsonAsync<IssueTokenResult>(ProtocolJson.Options))!.Token;
                var hub = new HubConnectionBuilder()
                    .WithUrl(new Uri(limited.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
                    .Build();
                await hub.StartAsync();
                return hub;
            }

            await using var noisy = await Connect();
            await using var quiet = await Connect();
            for (int i = 0; i < 5; i++) await noisy.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList));

            var refused = await Assert.ThrowsAsync<HubException>(() => noisy.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList)));

            Assert.Contains("Rate limit exceeded", refused.Message);
            Assert.Empty(await quiet.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList)));
        }
        finally
        {
            HostFixture.TryDelete(dataDirectory);
        }
    }

    private static Task<HttpResponseMessage> SendWithTicket<T>(HttpClient http, string route, T body, string ticket)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = JsonContent.Create(body, options: ProtocolJson.Options),
        };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return http.SendAsync(message);
    }
}
