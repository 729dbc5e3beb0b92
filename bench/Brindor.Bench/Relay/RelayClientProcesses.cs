/*
 * Starts copies of this benchmark as child processes, each with its share of the rooms, and merges
 * their reports. Each child prints the Seated line once its players are in, then waits on standard
 * input; when all are ready, the parent writes one line to each, so their windows start close
 * together. Figures come back through files in a temporary folder, which is deleted at the end
 * along with any child still running.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brindor.Bench.Relay;

/// <summary>
/// Spreads the rooms over several client processes against one server, starts their measured windows
/// together, and adds up what they saw.
/// </summary>
internal static class RelayClientProcesses
{
    /// <summary>
    /// Matched against a child's whole output line, so it must be printed alone on its line.
    /// </summary>
    public const string Seated = "seated-and-ready";

    public static async Task<int> RunAsync(RelayOptions o, IReadOnlyList<Uri> servers, int serverPid) =>
        (await MeasureAsync(o, servers, serverPid, onWindow: null)).Print(o);

    /// <summary>
    /// Runs the load and adds up what the client processes saw. <paramref name="onWindow"/>, when given, is
    /// awaited from the start of the measured window to its end (to measure the servers' processes over it).
    /// </summary>
    public static async Task<RelayFigures> MeasureAsync(RelayOptions o, IReadOnlyList<Uri> servers, int serverPid, Func<Task>? onWindow)
    {
        // No more processes than rooms, so each child has at least one.
        int n = Math.Min(o.ClientProcesses, o.Rooms);
        string folder = Directory.CreateTempSubdirectory("brindor-relay-clients-").FullName;
        var children = new List<(Process Process, string Report, TaskCompletionSource Ready)>();
        try
        {
            for (int i = 0; i < n; i++)
            {
                // The first children take the remainder: 10 rooms over 4 processes become 3, 3, 2
                // and 2.
                int rooms = o.Rooms / n + (i < o.Rooms % n ? 1 : 0);
                string report = Path.Combine(folder, $"client-{i}.txt");
                var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
                // Run from its own executable, the benchmark starts that again; otherwise dotnet
                // is given the assembly's path.
                if (Environment.ProcessPath!.EndsWith("Brindor.Bench", StringComparison.Ordinal)) start.FileName = Environment.ProcessPath;
                else
                {
                    start.FileName = "dotnet";
                    start.ArgumentList.Add(typeof(RelayClientProcesses).Assembly.Location);
                }
                // The server URL keeps a child from starting a server, and the report path makes
                // it wait for the start line.
                foreach (string a in new[]
                {
                    "relay", "--server-url", string.Join(',', servers), "--server-pid", serverPid.ToString(CultureInfo.InvariantCulture),
                    "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--players", o.Players.ToString(CultureInfo.InvariantCulture),
                    "--interval-ms", o.IntervalMs.ToString(CultureInfo.InvariantCulture), "--seconds", o.Seconds.ToString(CultureInfo.InvariantCulture),
                    "--warmup-seconds", o.WarmupSeconds.ToString(CultureInfo.InvariantCulture), "--payload-bytes", o.PayloadBytes.ToString(CultureInfo.InvariantCulture),
                    "--window", o.Window.ToString(CultureInfo.InvariantCulture), "--client-processes", "1", "--report", report,
                    "--protocol", o.MessagePack ? "messagepack" : "json", "--spread", o.RoomPerNode ? "rooms" : "players",
                })
                    start.ArgumentList.Add(a);
                var process = Process.Start(start) ?? throw new InvalidOperationException("A client process did not start.");
                var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                process.OutputDataReceived += (_, e) => { if (e.Data == Seated) ready.TrySetResult(); };
                process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"client {children.Count}: {e.Data}"); };
                // Both redirected streams must be drained, or a child could block on a full pipe.
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                children.Add((process, report, ready));
            }
            // A child that dies or hangs before seating never signals, so the wait ends in a
            // TimeoutException and the finally block kills the rest.
            await Task.WhenAll(children.Select(c => c.Ready.Task)).WaitAsync(TimeSpan.FromMinutes(2));
            Console.WriteLine($"seated {o.Rooms * o.Players} players in {o.Rooms} rooms over {n} client processes");
            foreach (var c in children) await c.Process.StandardInput.WriteLineAsync("go");
            if (onWindow is not null)
            {
                // Skips the warm-up, so onWindow begins about when the children's windows do.
                await Task.Delay(TimeSpan.FromSeconds(o.WarmupSeconds));
                await onWindow();
            }
            foreach (var c in children) await c.Process.WaitForExitAsync();
            // A child also exits with 1 when deliveries were lost, but it has written its report
            // by then. Only a failure without a report is an error here.
            foreach (var c in children)
                if (c.Process.ExitCode != 0 && !File.Exists(c.Report)) throw new InvalidOperationException($"A client process failed with code {c.Process.ExitCode}.");
            return RelayFigures.Merge(children.Select(c => RelayFigures.Load(File.ReadAllText(c.Report))).ToArray());
        }
        finally
        {
            foreach (var c in children)
            {
                if (!c.Process.HasExited) c.Process.Kill();
                c.Process.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
