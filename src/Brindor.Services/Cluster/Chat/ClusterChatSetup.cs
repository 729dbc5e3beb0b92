using Brindor.Services.Chat;
using Brindor.Services.Realtime;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Chat;

public static class ClusterChatSetup
{
    /// <summary>Puts presence and private messages in the cluster's grains, in place of the in-memory chat core.</summary>
    public static IServiceCollection AddClusterChat(this IServiceCollection services)
    {
        services.TryAddSingleton(sp => new ClusterChatCore(sp.GetRequiredService<IGrainFactory>(), sp.GetRequiredService<ILocalSiloDetails>(),
            sp.GetService<IOptions<RealtimeOptions>>()?.Value ?? new RealtimeOptions()));
        services.Replace(ServiceDescriptor.Singleton<IChatCore>(sp => sp.GetRequiredService<ClusterChatCore>()));
        // Added, not AddHostedService: that keeps one service per type, and chat and voice each watch for themselves.
        services.AddSingleton<IHostedService>(sp => new SiloLossWatch(sp.GetRequiredService<IClusterMembershipService>(),
            sp.GetRequiredService<ClusterChatCore>().RestoreAsync, sp.GetRequiredService<ILogger<SiloLossWatch>>()));
        return services;
    }
}
