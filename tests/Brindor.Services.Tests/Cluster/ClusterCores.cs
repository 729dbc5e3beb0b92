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
public class ClusterCores : IAsyncLifetime
{
    public TestCluster Cluster { get; private set; } = null!;

    /// <summary>Whether a silo killed outright must be declared dead within seconds, as a node's settings do.</summary>
    protected virtual bool DetectsLossQuickly => false;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(3);
        builder.AddSiloBuilderConfigurator<NodeCores>();
        builder.AddClientBuilderConfigurator<NodeCores>();
        // Only where a test kills a silo: in a busy suite such short probes can declare a live silo dead.
        if (DetectsLossQuickly) builder.AddSiloBuilderConfigurator<QuickLossDetection>();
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
        }

        public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder client) => ProtocolAsJson(client.Services);

        // As a node configures its silo: the protocol's types cross between grains as JSON.
        private static void ProtocolAsJson(IServiceCollection services) =>
            services.AddSerializer(s => s.AddJsonSerializer(isSupported: type => type.Namespace?.StartsWith("Brindor.Protocol", StringComparison.Ordinal) == true));
    }
}

/// <summary>The test cluster for tests that kill a silo: it is declared dead within seconds.</summary>
public sealed class ClusterCoresWithQuickLossDetection : ClusterCores
{
    protected override bool DetectsLossQuickly => true;
}

internal sealed class QuickLossDetection : ISiloConfigurator
{
    public void Configure(ISiloBuilder silo) =>
        silo.Configure<Orleans.Configuration.ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 3;
        });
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
        while (notices.Count < count)
        {
            try { await Task.Delay(20, deadline.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"{count} notices never came; heard: {string.Join(" | ", notices)}"); }
        }
        return notices.ToList();
    }
}
