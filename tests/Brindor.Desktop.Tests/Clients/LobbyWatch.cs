using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Desktop.Tests.Clients;

/// <summary>
/// A guest of its own that only looks at the lobby's room list, so a test can let people come one after
/// another as each takes a seat, however long a process start and a sign-in take on a busy machine.
/// </summary>
public sealed class LobbyWatch : IAsyncDisposable
{
    private readonly HubConnection _hub;

    private LobbyWatch(HubConnection hub) => _hub = hub;

    public static async Task<LobbyWatch> StartAsync(Uri server)
    {
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(ServerProcess.ServerPath())!, "appsettings.json"))).RootElement.GetProperty("Brindor");
        using var http = new HttpClient { BaseAddress = server };
        var login = await http.PostAsJsonAsync(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(settings.GetProperty("TitleId").GetString()!, "lobby-watch-" + Guid.NewGuid().ToString("N"), true), ProtocolJson.Options);
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.IssueToken)
        {
            Content = JsonContent.Create(new IssueTokenRequest(settings.GetProperty("RoomsAppId").GetString()!), options: ProtocolJson.Options),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionTicket);
        var issued = await http.SendAsync(request);
        issued.EnsureSuccessStatusCode();
        string token = (await issued.Content.ReadFromJsonAsync<IssueTokenResult>(ProtocolJson.Options))!.Token;
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        await hub.StartAsync();
        return new LobbyWatch(hub);
    }

    /// <summary>Waits until the visible rooms seat at least this many people.</summary>
    public async Task UntilSeatedAsync(int people, TimeSpan timeout)
    {
        using var giveUp = new CancellationTokenSource(timeout);
        while ((await _hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList), giveUp.Token)).Sum(r => r.PlayerCount) < people)
            await Task.Delay(100, giveUp.Token);
    }

    public ValueTask DisposeAsync() => _hub.DisposeAsync();
}
