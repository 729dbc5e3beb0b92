using System.Diagnostics;
using System.Globalization;
using Brindor.Bench.Relay;
using Brindor.Services.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Brindor.Bench.Silo;

/// <summary>
/// What a local Orleans silo would cost the desktop's embedded host: each run is a fresh process that starts the
/// embedded service host, alone or beside a single-node silo that has served its first grain call, and reports
/// the time from its own start to that point and its resident memory then; the silo runs also time grain calls,
/// to a grain on the same silo and to one on a second silo that joins over loopback. Runs alternate between the two kinds, so both see the same machine.
/// </summary>
internal static class SiloProbe
{
    public const string ChildVerb = "silo-child";

    public static async Task<int> RunAsync(string[] args)
    {
        int runs = args.Length > 1 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var alone = new List<double[]>();
        var withSilo = new List<double[]>();
        for (int i = 0; i < runs; i++)
        {
            alone.Add(await ChildAsync("host"));
            withSilo.Add(await ChildAsync("silo"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"silo runs={runs} host-alone: start={Median(alone, 0):F0} ms rss={Median(alone, 1):F1} MB | host+silo: start={Median(withSilo, 0):F0} ms rss={Median(withSilo, 1):F1} MB grain-call={Median(withSilo, 2):F1} us grain-call-other-silo={Median(withSilo, 3):F1} us"));
        return 0;
    }

    private static double Median(List<double[]> runs, int field)
    {
        var values = runs.Select(r => r[field]).Order().ToArray();
        return values[values.Length / 2];
    }

    private static async Task<double[]> ChildAsync(string kind)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var a in new[] { typeof(SiloProbe).Assembly.Location, ChildVerb, kind }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string? line;
        while ((line = await process.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("probe ", StringComparison.Ordinal)) { }
        await process.WaitForExitAsync();
        if (line is null) throw new InvalidOperationException($"The {kind} run printed no figures (exit code {process.ExitCode}).");
        return line["probe ".Length..].Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The measured process: prints "start-ms rss-MB grain-call-us other-silo-call-us".</summary>
    public static async Task<int> ChildAsync(string[] args)
    {
        bool silo = args.Length > 0 && args[0] == "silo";
        string data = Directory.CreateTempSubdirectory("brindor-silo-probe-").FullName;
        await using var host = await ServiceHost.StartAsync(new ServiceHostOptions { DataDirectory = data });
        IHost? orleans = null;
        double callMicros = 0;
        if (silo)
        {
            // Bare, as the embedded host itself is: no console logging, no settings files.
            int primaryPort = FreePort();
            orleans = Silo(primaryPort, primaryPort);
            await orleans.StartAsync();
            var grain = orleans.Services.GetRequiredService<IGrainFactory>().GetGrain<IProbeGrain>(0);
            await grain.Ping(0);
            Report(StartMilliseconds(), callMicros: 0, print: false, out double startMs, out double rss);
            const int calls = 50_000;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++) await grain.Ping(i);
            callMicros = watch.Elapsed.TotalMicroseconds / calls;

            // A second silo joins; a grain placed there is called from the first, over loopback, as a hub on
            // one node calls a room on another.
            using var second = Silo(FreePort(), primaryPort);
            await second.StartAsync();
            var secondAddress = second.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
            var remote = orleans.Services.GetRequiredService<IGrainFactory>().GetGrain<IProbeGrain>(1);
            RequestContext.Set(Orleans.Runtime.Placement.IPlacementDirector.PlacementHintKey, secondAddress);
            await remote.Ping(0);
            RequestContext.Remove(Orleans.Runtime.Placement.IPlacementDirector.PlacementHintKey);
            const int remoteCalls = 20_000;
            watch.Restart();
            for (int i = 0; i < remoteCalls; i++) await remote.Ping(i);
            double remoteMicros = watch.Elapsed.TotalMicroseconds / remoteCalls;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"probe {startMs:F1} {rss:F1} {callMicros:F2} {remoteMicros:F2}"));
            await second.StopAsync();
            await orleans.StopAsync();
        }
        else
        {
            Report(StartMilliseconds(), 0, print: true, out _, out _);
        }
        orleans?.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>A bare silo (no console logging, no settings files, as the embedded host is) of a localhost cluster.</summary>
    private static IHost Silo(int siloPort, int primaryPort)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        builder.UseOrleans(s => s.UseLocalhostClustering(siloPort, FreePort(), new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, primaryPort))
            .Configure<ClusterOptions>(o => o.ClusterId = o.ServiceId = "probe"));
        return builder.Build();
    }

    private static double StartMilliseconds() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static void Report(double startMs, double callMicros, bool print, out double start, out double rss)
    {
        start = startMs;
        rss = new ProcessMeter(Environment.ProcessId).ResidentMegabytes();
        if (print) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"probe {start:F1} {rss:F1} {callMicros:F2} 0"));
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}

public interface IProbeGrain : IGrainWithIntegerKey
{
    Task<int> Ping(int value);
}

internal sealed class ProbeGrain : Grain, IProbeGrain
{
    public Task<int> Ping(int value) => Task.FromResult(value + 1);
}
