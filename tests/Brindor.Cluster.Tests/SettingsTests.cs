/*
 * Starts real server processes with settings that cannot work and checks how they end. The first
 * test runs a process to its exit and looks for the setting's name in its error output; the second
 * occupies a port and lets ClusterNode report the early exit as an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Brindor.Cluster.Tests.Support;
using Brindor.Services.Tests.Support;

namespace Brindor.Cluster.Tests;

/// <summary>A node with settings it cannot run a cluster with stops at once and says which setting and why.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Each --cluster row adds what the row before lacked, so the setting named second is the one
    /// left to complain about.
    /// </summary>
    [Theory]
    [InlineData("--cluster", "Storage:Provider")]
    [InlineData("--cluster --store postgres --connection Host=127.0.0.1", "Cluster:Redis")]
    [InlineData("--cluster --store postgres --connection Host=127.0.0.1 --Cluster:Redis=127.0.0.1:1 --Cluster:SiloPort=70000", "Cluster:SiloPort")]
    [InlineData("--cluster --store postgres --connection Host=127.0.0.1 --Cluster:Redis=127.0.0.1:1 --Cluster:Address=0.0.0.0", "Cluster:Address")]
    [InlineData("--cluster --store postgres --connection Host=127.0.0.1 --Cluster:Redis=127.0.0.1:1 --Cluster:Id=a/b", "Cluster:Id")]
    [InlineData("--Cluster:Enabled=maybe", "Cluster:Enabled")]
    public async Task A_node_refuses_settings_it_cannot_use(string arguments, string named)
    {
        string data = Directory.CreateTempSubdirectory("brindor-settings-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ClusterNode.ServerPath(), "--urls", "http://127.0.0.1:0", "--data-dir", data }.Concat(arguments.Split(' ')))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read at the same time; a child whose output nobody reads can block on a
        // full pipe and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        await output;
        Directory.Delete(data, recursive: true);

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(named, error);
    }

    [Fact]
    public async Task A_node_whose_silo_port_is_taken_stops_and_says_which_port()
    {
        // Port 0 lets the system choose a free port, and the listener holds it until the test
        // ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string id = "p" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        // This port comes after the free one Start passes, and the later value counts.
        // StartServingAsync would not do here, as it starts the node again when a port is in use.
        await using var node = ClusterNode.Start(id, PostgresServer.Instance.Database(id), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            "--Cluster:SiloPort=" + ((IPEndPoint)taken.LocalEndpoint).Port);

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(node.WaitUntilServingAsync);
        // A port in use ends with code 1, while refused settings end with 2.
        Assert.Equal(1, node.ExitCode);
        Assert.Contains("Brindor.Server: Address already in use (Cluster:SiloPort or Cluster:GatewayPort)", refused.Message);
    }
}
