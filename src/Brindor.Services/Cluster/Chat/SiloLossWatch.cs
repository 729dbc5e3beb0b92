using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Chat;

/// <summary>
/// Watches the cluster's membership and, when a node is declared dead, has this node tell the grains again
/// what its own connections are: grains that lived on the lost node come back elsewhere knowing nothing.
/// </summary>
internal sealed class SiloLossWatch(IClusterMembershipService membership, Func<Task> restore, ILogger<SiloLossWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        bool first = true;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var lost = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                // The first snapshot lists the nodes that died before this one started: nothing of ours was on them.
                if (first || lost.Count == 0)
                {
                    first = false;
                    continue;
                }
                await RestoreAsync(string.Join(", ", lost.Select(m => m.SiloAddress)), stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    /// <summary>
    /// Telling a grain again is harmless, so a try that failed is simply made again: right after a loss the calls
    /// may still find the lost node's activations until the directory has let them go.
    /// </summary>
    private async Task RestoreAsync(string lost, CancellationToken stoppingToken)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await restore();
                return;
            }
            catch (Exception e) when (attempt < RestoreAttempts)
            {
                log.LogInformation(e, "Telling the grains again of this node's connections after losing {Nodes} failed; trying again", lost);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Telling the grains again of this node's connections after losing {Nodes} failed {Attempts} times", lost, attempt);
                return;
            }
            await Task.Delay(RetryPause, stoppingToken);
        }
    }

    private const int RestoreAttempts = 5;
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(2);
}
