using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Game.Platform.Hubs;

/// <summary>
/// A connection to one of the service host's hubs as the game makes it: the MessagePack hub protocol over a
/// WebSocket, straight to the hub without negotiating first, with the service token for that hub.
/// </summary>
public static class ServiceHubConnection
{
    public static HubConnection Build(Uri serviceAddress, string path, string token, Action<string> closed)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(serviceAddress, path), HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol()
            .Build();
        hub.Closed += e =>
        {
            closed(e is null ? "The connection was closed." : "The connection was lost: " + e.Message);
            return Task.CompletedTask;
        };
        return hub;
    }
}
