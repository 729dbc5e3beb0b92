using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Rooms;
using Brindor.Services.Security;
using Brindor.Services.Voice;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Brindor.Services.Realtime;

/// <summary>Registers and maps the realtime hubs (rooms, chat, voice) on the service host.</summary>
public static class RealtimeSetup
{
    public static IServiceCollection AddBrindorRealtime(this IServiceCollection services)
    {
        services.AddOptions<RealtimeOptions>().BindConfiguration(RealtimeOptions.Section);
        services.AddSingleton(sp => new RoomService(sp.GetRequiredService<IOptions<RealtimeOptions>>().Value, sp.GetService<TimeProvider>()));
        // A cluster node registers its grains' rooms first; on its own the host keeps them in this process.
        services.TryAddSingleton<IRoomsCore, LocalRooms>();
        services.AddSingleton(sp => new ChatService(sp.GetRequiredService<IOptions<RealtimeOptions>>().Value));
        services.AddSingleton(sp => new VoiceService(sp.GetRequiredService<IOptions<RealtimeOptions>>().Value));
        services.AddSingleton(sp => new VoiceRelay(sp.GetService<TimeProvider>()));
        // One process keeps presence and channels in memory; a cluster node puts its grain-backed cores here instead.
        services.TryAddSingleton<IChatCore>(sp => sp.GetRequiredService<ChatService>());
        services.TryAddSingleton<IVoiceCore, LocalVoiceCore>();

        services.AddServiceTokenAuthentication();
        services.AddSingleton<RealtimeHubFilter>();
        // The rooms hub writes to its members' connections itself; whatever lifetime manager delivers the
        // rest (this node's own, or a scale-out one) sits under the directory.
        services.AddSingleton<HubConnectionDirectory<RoomsHub>>(sp =>
            new HubConnectionDirectory<RoomsHub>(sp.GetService<IHubScaleOut>()?.LifetimeManager<RoomsHub>(sp)
                ?? ActivatorUtilities.CreateInstance<DefaultHubLifetimeManager<RoomsHub>>(sp)));
        services.AddSingleton<HubLifetimeManager<RoomsHub>>(sp => sp.GetRequiredService<HubConnectionDirectory<RoomsHub>>());
        services.AddSignalR().AddJsonProtocol().AddMessagePackProtocol();
        // A connection whose socket broke waits this long for its client to resume it, then counts as dropped.
        services.AddOptions<ConnectionOptions>().Configure<IOptions<RealtimeOptions>>((connection, realtime) =>
            connection.DisconnectTimeout = realtime.Value.ResumeWindow);
        services.AddOptions<HubOptions>().Configure<IOptions<RealtimeOptions>>((hub, realtime) =>
        {
            var o = realtime.Value;
            hub.MaximumReceiveMessageSize = RealtimeLimits.MaxMessageBytes;
            hub.KeepAliveInterval = o.KeepAliveInterval;
            hub.ClientTimeoutInterval = o.ClientTimeout;
            hub.HandshakeTimeout = o.HandshakeTimeout;
            hub.StatefulReconnectBufferSize = o.ResumeBufferBytes;
            // Refusals reach the caller as HubExceptions with their reason; other faults stay on the host.
            hub.EnableDetailedErrors = false;
            hub.AddFilter<RealtimeHubFilter>();
        });
        // The hub drops a client that stopped pinging, but only once it has pinged at all; a peer that never
        // did is held to the WebSocket's own keep-alive: pinged as often, and dropped when its pongs stop.
        services.AddOptions<Microsoft.AspNetCore.Builder.WebSocketOptions>().Configure<IOptions<RealtimeOptions>>((socket, realtime) =>
        {
            socket.KeepAliveInterval = realtime.Value.KeepAliveInterval;
            socket.KeepAliveTimeout = realtime.Value.ClientTimeout;
        });
        return services;
    }

    public static WebApplication MapBrindorRealtime(this WebApplication app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
        var options = app.Services.GetRequiredService<IOptions<RealtimeOptions>>().Value;
        void Transport(HttpConnectionDispatcherOptions o) => Endpoint(o, resumable: true);
        void Endpoint(HttpConnectionDispatcherOptions o, bool resumable)
        {
            o.Transports = HttpTransportType.WebSockets;
            // A cut-off connection leaves at once rather than after a long wait for the close handshake of a
            // peer that has stopped reading; a send stuck on a full socket gives up after the set time.
            o.WebSockets.CloseTimeout = TimeSpan.FromSeconds(1);
            o.TransportSendTimeout = options.SendTimeout;
            // A client that asks for it gets its connection back after a blip with nothing lost either way:
            // both sides keep what the other has not acknowledged and send it again on the new socket. Not for
            // voice, where audio sent again late is worth nothing.
            o.AllowStatefulReconnects = resumable;
        }
        app.MapHub<RoomsHub>(RealtimePaths.Rooms, Transport).RequireAuthorization(ServiceTokenAuthentication.PolicyFor(ServiceTokens.RoomsAudience));
        app.MapHub<ChatHub>(RealtimePaths.Chat, Transport).RequireAuthorization(ServiceTokenAuthentication.PolicyFor(ServiceTokens.ChatAudience));
        app.MapHub<VoiceHub>(RealtimePaths.Voice, o => Endpoint(o, resumable: false)).RequireAuthorization(ServiceTokenAuthentication.PolicyFor(ServiceTokens.VoiceAudience));
        return app;
    }
}
