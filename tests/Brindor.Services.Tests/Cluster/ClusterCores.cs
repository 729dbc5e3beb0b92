using Brindor.Services.Cluster.Chat;
using Brindor.Services.Cluster.Voice;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Hosting;
using Orleans.Serialization;
using Orleans.TestingHost;

namespace Brindor.Services.Tests.Cluster;

/// <summary>
/// Three silos of one Orleans test cluster in this process, each with the chat and voice cores a cluster node
/// puts behind its hubs; grain calls between them go over real loopback connections.
/// </summary>
public sealed class ClusterCores : IAsyncLifetime
{
    public TestCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(3);
        builder.AddSiloBuilderConfigurator<NodeCores>();
        builder.AddClientBuilderConfigurator<NodeCores>();
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await Cluster.DisposeAsync();

    public ClusterChatCore Chat(int node) => Node(node).GetRequiredService<ClusterChatCore>();

    public ClusterVoiceCore Voice(int node) => Node(node).GetRequiredService<ClusterVoiceCore>();

    private IServiceProvider Node(int node) => ((InProcessSiloHandle)Cluster.Silos[node]).ServiceProvider;

    private sealed class NodeCores : ISiloConfigurator, IClientBuilderConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.ConfigureServices(services => ProtocolAsJson(services.AddClusterChat().AddClusterVoice()));
            // As a node is configured: a silo killed outright is declared dead within seconds.
            silo.Configure<Orleans.Configuration.ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 3;
            });
        }

        public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder client) => ProtocolAsJson(client.Services);

        // As a node configures its silo: the protocol's types cross between grains as JSON.
        private static void ProtocolAsJson(IServiceCollection services) =>
            services.AddSerializer(s => s.AddJsonSerializer(isSupported: type => type.Namespace?.StartsWith("Brindor.Protocol", StringComparison.Ordinal) == true));
    }
}

internal static class Notices
{
    /// <summary>Waits until <paramref name="notices"/> holds <paramref name="notice"/>.</summary>
    public static async Task Heard(System.Collections.Concurrent.ConcurrentQueue<string> notices, string notice)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        while (!notices.Contains(notice))
        {
            try { await Task.Delay(50, deadline.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"\"{notice}\" never came; heard: {string.Join(" | ", notices)}"); }
        }
    }

    /// <summary>Waits until <paramref name="notices"/> holds at least <paramref name="count"/> entries; grain notices travel one-way.</summary>
    public static async Task<List<string>> AtLeast(System.Collections.Concurrent.ConcurrentQueue<string> notices, int count)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (notices.Count < count) await Task.Delay(20, deadline.Token);
        return notices.ToList();
    }
}
