using Brindor.Services.Cluster.Chat;
using Brindor.Services.Cluster.Rooms;
using Brindor.Services.Cluster.Voice;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Serialization;
using StackExchange.Redis;

namespace Brindor.Services.Cluster;

/// <summary>
/// Makes the service host a node of a cluster: an Orleans silo in the same process (membership in the shared
/// PostgreSQL database), the hubs' messages between nodes through SignalR's Redis backplane, and the hubs'
/// cores on grains. A host on its own never comes here and loads none of it.
/// </summary>
public static class ClusterSetup
{
    public static void AddBrindorCluster(this IHostApplicationBuilder builder, ClusterSettings settings)
    {
        ClusterMembershipSchema.Apply(settings.ConnectionString);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = ClusterSettings.ServiceId;
            });
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = settings.ConnectionString;
            });
            silo.ConfigureEndpoints(settings.AdvertisedAddress, settings.SiloPort, settings.GatewayPort);
            // One activation per grain, also when a node dies: the cluster's own directory spreads its entries
            // over the nodes and loses a dead node's share, after which a room whose activation lives on could
            // be activated a second time, empty; entries kept in Redis outlive any node.
            silo.UseRedisGrainDirectoryAsDefault(o => o.ConfigurationOptions = ConfigurationOptions.Parse(settings.Redis));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A node killed outright is declared dead within several seconds, well inside the seat's
                // reconnection window, not the quarter of a minute the defaults allow; three missed probes of
                // two seconds each still let a busy node's pauses pass.
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 3;
            });
            // The protocol's messages cross between grains as they cross the wire to clients: as JSON.
            silo.Services.AddSerializer(s => s.AddJsonSerializer(
                isSupported: type => type.Namespace?.StartsWith("Brindor.Protocol", StringComparison.Ordinal) == true));
        });

        builder.Services.AddSignalR().AddStackExchangeRedis(settings.Redis, o =>
            o.Configuration.ChannelPrefix = RedisChannel.Literal("brindor:" + settings.ClusterId + ":"));
        builder.Services.AddSingleton<IHubScaleOut, RedisScaleOut>();

        // The rooms hub's core: the room, match and lobby grains.
        builder.Services.AddSingleton<ClusterRooms>();
        builder.Services.AddSingleton<IRoomsCore>(sp => sp.GetRequiredService<ClusterRooms>());
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterRooms>());

        // Presence and private messages, and voice channels: one grain per account and per channel.
        builder.Services.AddClusterChat();
        builder.Services.AddClusterVoice();
    }

    private sealed class RedisScaleOut : IHubScaleOut
    {
        public HubLifetimeManager<THub> LifetimeManager<THub>(IServiceProvider services) where THub : Hub =>
            ActivatorUtilities.CreateInstance<RedisHubLifetimeManager<THub>>(services);
    }
}
