using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Realtime.Wire;
using Brindor.Services.Rooms;
using Brindor.Services.Voice;
using Microsoft.AspNetCore.Builder;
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
        return services;
    }

    public static WebApplication MapBrindorRealtime(this WebApplication app)
    {
        app.UseMiddleware<ServiceTokenGate>();
        var settings = app.Services.GetRequiredService<IOptions<RealtimeOptions>>().Value;
        HubEndpoint.Map(app, RealtimePaths.Rooms, new RoomsHub(app.Services.GetRequiredService<RoomService>()), settings);
        HubEndpoint.Map(app, RealtimePaths.Chat, new ChatHub(app.Services.GetRequiredService<ChatService>()), settings);
        HubEndpoint.Map(app, RealtimePaths.Voice, new VoiceHub(app.Services.GetRequiredService<VoiceService>()), settings);
        return app;
    }
}
