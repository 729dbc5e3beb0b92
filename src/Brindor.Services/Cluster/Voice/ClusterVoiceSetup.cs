using Brindor.Services.Cluster.Chat;
using Brindor.Services.Realtime;
using Brindor.Services.Voice;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Voice;

public static class ClusterVoiceSetup
{
    /// <summary>Puts voice channels in the cluster's grains, in place of the in-memory voice core.</summary>
    public static IServiceCollection AddClusterVoice(this IServiceCollection services)
    {
        services.TryAddSingleton(sp => new VoiceRelay(sp.GetService<TimeProvider>()));
        services.TryAddSingleton(sp => new ClusterVoiceCore(sp.GetRequiredService<IGrainFactory>(), sp.GetRequiredService<ILocalSiloDetails>(),
            sp.GetRequiredService<VoiceRelay>(), sp.GetService<IOptions<RealtimeOptions>>()?.Value ?? new RealtimeOptions()));
        services.Replace(ServiceDescriptor.Singleton<IVoiceCore>(sp => sp.GetRequiredService<ClusterVoiceCore>()));
        // Added, not AddHostedService: that keeps one service per type, and chat and voice each watch for themselves.
        services.AddSingleton<IHostedService>(sp => new SiloLossWatch(sp.GetRequiredService<IClusterMembershipService>(),
            sp.GetRequiredService<ClusterVoiceCore>().RestoreAsync, sp.GetRequiredService<ILogger<SiloLossWatch>>()));
        return services;
    }
}
