using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Realtime;

/// <summary>Registers and maps the realtime hubs (rooms, chat, voice) on the service host.</summary>
public static class RealtimeSetup
{
    public static IServiceCollection AddBrindorRealtime(this IServiceCollection services) => services;

    public static WebApplication MapBrindorRealtime(this WebApplication app) => app;
}
