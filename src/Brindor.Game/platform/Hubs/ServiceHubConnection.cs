using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Game.Platform.Hubs;

/// <summary>
/// A connection to one of the service host's hubs as the game makes it: the MessagePack hub protocol over a
/// WebSocket, with the service token for that hub. Rooms and chat resume after a blip: when the socket breaks,
/// the client opens another to the same connection at once, and what either side sent that the other had not
/// acknowledged is sent again, so a short loss of network loses nothing and the host sees no drop (resuming
/// needs the connection id the negotiation hands out, so those negotiate first). Voice does not: audio sent
/// again late is worth nothing, and it would wait in both sides' buffers.
/// </summary>
public static class ServiceHubConnection
{
    public static HubConnection Build(Uri serviceAddress, string path, string token, Action<string> closed, bool resumable = true)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(serviceAddress, path), HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = !resumable;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol();
        if (resumable) builder.WithStatefulReconnect();
        var hub = builder.Build();
        hub.Closed += e =>
        {
            closed(e is null ? "The connection was closed." : "The connection was lost: " + e.Message);
            return Task.CompletedTask;
        };
        return hub;
    }
}
