using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Rooms;
using Brindor.Services.Voice;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Brindor.Services.Realtime;

/// <summary>Registers and maps the realtime hubs (rooms, chat, voice) on the service host.</summary>
public static class RealtimeSetup
{
    public static IServiceCollection AddBrindorRealtime(this IServiceCollection services)
    {
        services.AddOptions<RealtimeOptions>().BindConfiguration(RealtimeOptions.Section);
        services.AddSingleton(sp => new RoomService(sp.GetRequiredService<IOptions<RealtimeOptions>>().Value, sp.GetService<TimeProvider>()));
        services.AddSingleton(sp => new ChatService(sp.GetRequiredService<IOptions<RealtimeOptions>>().Value));
        services.AddSingleton(sp => new VoiceService(sp.GetRequiredService<IOptions<RealtimeOptions>>().Value));
        services.AddSingleton<RealtimeHubFilter>();
        services.AddSingleton<ConnectionLifetimeManager<RoomsHub>>();
        services.AddSingleton<HubLifetimeManager<RoomsHub>>(sp => sp.GetRequiredService<ConnectionLifetimeManager<RoomsHub>>());
        services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = RealtimeLimits.MaxMessageBytes;
            o.EnableDetailedErrors = false;
        });
        Limit<RoomsHub>(services);
        Limit<ChatHub>(services);
        Limit<VoiceHub>(services);
        return services;
    }

    public static WebApplication MapBrindorRealtime(this WebApplication app)
    {
        app.UseMiddleware<ServiceTokenGate>();
        var options = app.Services.GetRequiredService<IOptions<RealtimeOptions>>().Value;
        void Transport(Microsoft.AspNetCore.Http.Connections.HttpConnectionDispatcherOptions o)
        {
            // A cut-off connection leaves its room at once: no five-second wait for a close handshake from a
            // peer that has stopped reading, and a send stuck on a full socket gives up after the set time.
            o.WebSockets.CloseTimeout = TimeSpan.FromSeconds(1);
            o.TransportSendTimeout = options.SendTimeout;
        }
        app.MapHub<RoomsHub>(RealtimePaths.Rooms, Transport);
        app.MapHub<ChatHub>(RealtimePaths.Chat, Transport);
        app.MapHub<VoiceHub>(RealtimePaths.Voice, Transport);
        return app;
    }

    /// <summary>The account the connection's token named; the token gate put it there before the hub ran.</summary>
    internal static string AccountIdOf(HubCallerContext context) =>
        context.GetHttpContext()?.Items[ServiceTokenGate.AccountIdItem] as string
        ?? throw new HubException("A valid service token is required.");

    private static void Limit<THub>(IServiceCollection services) where THub : Hub =>
        services.AddSignalR().AddHubOptions<THub>(o =>
        {
            o.MaximumReceiveMessageSize = RealtimeLimits.MaxMessageBytes;
            o.AddFilter<RealtimeHubFilter>();
        });
}
