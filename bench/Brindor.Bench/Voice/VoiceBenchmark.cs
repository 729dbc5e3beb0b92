/*
 * Measures how the voice relay in a separate server process copes with many channels at once.
 * RunAsync starts the server, joins the members of each room, fixes a time window and lets
 * SpeakAsync send stamped packets from before that window until it is cancelled. VoiceListener
 * applies the same window to the stamps it receives, so sent and received counts cover the same
 * packets. Server CPU is sampled at both ends of the window, and the counts are read only after
 * the sender has stopped and late frames have had a second to arrive.
 */
using System.Diagnostics;
using System.Globalization;
using Brindor.Bench.Relay;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Bench.Voice;

/// <summary>
/// Voice channels of four on the host in its own process, one member of each speaking: a 60-byte packet
/// (speech at the game's bit rate) every 20 ms, relayed to the other three. Ends with one summary line.
/// </summary>
internal static class VoiceBenchmark
{
    /// <summary>
    /// The first 8 bytes hold the send timestamp, the other 52 are random filler.
    /// </summary>
    private const int PacketBytes = 60;

    public static async Task<int> RunAsync(string[] args)
    {
        int rooms = 50, members = 4, seconds = 20, warmup = 3;
        string? serverDll = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Each option takes a value, so an option in last place throws here, before its name
            // is checked.
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--members": members = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server-dll": serverDll = value; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
            i++;
        }
        // Member 0 of a room speaks, so a second member is needed for anyone to listen.
        if (rooms < 1 || members < 2 || seconds < 1) throw new ArgumentException("--rooms 1+, --members 2+, --seconds 1+");

        var settings = new Dictionary<string, string> { ["Brindor__TitleId"] = VoiceHost.TitleId, ["Accounts__PasswordIterations"] = "1000" };
        await using var server = await RelayServerProcess.StartAsync(settings, serverDll);
        Console.WriteLine($"server: {server.Description}, pid {server.Pid}, {server.Address}");
        var meter = new ProcessMeter(server.Pid);
        using var http = new HttpClient { BaseAddress = server.Address };

        var speakers = new List<HubConnection>();
        var listeners = new List<VoiceListener>();
        // At most 16 members log in and join at a time across the rooms; within one room they join
        // one after another.
        using var gate = new SemaphoreSlim(16);
        await Task.WhenAll(Enumerable.Range(0, rooms).Select(async r =>
        {
            string channel = $"bench-voice-{r}";
            for (int m = 0; m < members; m++)
            {
                HubConnection hub;
                await gate.WaitAsync();
                try
                {
                    hub = VoiceHost.Connection(server.Address, await VoiceHost.VoiceTokenAsync(http));
                    // The listener registers its handler before the hub starts, so no frame can
                    // arrive unheard.
                    var listener = m == 0 ? null : new VoiceListener(hub);
                    await hub.StartAsync();
                    await hub.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), channel);
                    // Rooms join in parallel, so this one lock guards both lists.
                    lock (listeners)
                    {
                        if (listener is null) speakers.Add(hub);
                        else listeners.Add(listener);
                    }
                }
                finally { gate.Release(); }
            }
        }));
        Console.WriteLine($"joined {rooms * members} members in {rooms} channels");

        // The window is in Stopwatch ticks, the same clock that stamps the packets. With the
        // defaults it runs from 3 to 23 seconds from now.
        long windowStart = Stopwatch.GetTimestamp() + warmup * Stopwatch.Frequency;
        long windowEnd = windowStart + seconds * Stopwatch.Frequency;
        // Must come before speaking starts, as a listener rejects every packet until it has a
        // window.
        foreach (var l in listeners) l.SetWindow(windowStart, windowEnd);
        long sentInWindow = 0;
        using var stop = new CancellationTokenSource();
        var speaking = Task.Run(() => SpeakAsync(speakers, windowStart, windowEnd, () => Interlocked.Increment(ref sentInWindow), stop.Token));

        await Until(windowStart);
        double cpuStart = meter.CpuSeconds();
        var wall = Stopwatch.StartNew();
        await Until(windowEnd);
        double cpu = meter.CpuSeconds() - cpuStart;
        double elapsed = wall.Elapsed.TotalSeconds;
        // The sender must have ended before sentInWindow is read and the hubs are disposed.
        stop.Cancel();
        await speaking;
        await Task.Delay(TimeSpan.FromSeconds(1)); // the last frames of the window land

        // Each frame should reach every other member: 50 speakers at 50 frames a second for 20
        // seconds send 50,000, so 150,000 are expected with four members.
        long expected = sentInWindow * (members - 1);
        long received = listeners.Sum(l => Interlocked.Read(ref l.ReceivedInWindow));
        var latency = new LatencyHistogram();
        foreach (var l in listeners) latency.AddAll(l.Latency);
        foreach (var hub in speakers.Concat(listeners.Select(l => l.Hub))) await hub.DisposeAsync();

        // CPU is a percentage of one core, so a server busy on several can exceed 100.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"voice rooms={rooms} speakers={speakers.Count} frames_per_s={received / (double)seconds:F0} p50_ms={latency.Percentile(0.5):F2} p99_ms={latency.Percentile(0.99):F2} lost={Math.Max(0, expected - received)} server_cpu_pct={cpu / elapsed * 100:F1}"));
        return 0;
    }

    /// <summary>Every speaker sends one frame per 20 ms, spread over the period so they do not send in step.</summary>
    private static async Task SpeakAsync(List<HubConnection> speakers, long windowStart, long windowEnd, Action sentInWindow, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        int sequence = 0;
        var filler = new byte[PacketBytes - 8];
        Random.Shared.NextBytes(filler);
        // Cancellation interrupts the delay with an exception; catching it lets RunAsync await
        // this task normally.
        try
        {
            for (long frame = 0; !stop.IsCancellationRequested; frame++, sequence++)
            {
                for (int s = 0; s < speakers.Count; s++)
                {
                    // Due times count from the start of the clock, so delays do not add up and a
                    // late sender catches up. Of 50 speakers, number 25 sends frame 10 at (10 +
                    // 0.5) * 20 = 210 ms.
                    double due = (frame + s / (double)speakers.Count) * VoiceLimits.FrameMilliseconds;
                    double wait = due - clock.Elapsed.TotalMilliseconds;
                    if (wait > 1) await Task.Delay(TimeSpan.FromMilliseconds(wait), stop);
                    long now = Stopwatch.GetTimestamp();
                    // A new array each time, because the send below is not awaited and may still
                    // be using the last one.
                    var packet = new byte[PacketBytes];
                    BitConverter.TryWriteBytes(packet, now);
                    filler.CopyTo(packet, 8);
                    if (now >= windowStart && now < windowEnd) sentInWindow();
                    // Not awaited, so one slow connection does not hold up the other speakers. A
                    // send that fails still counts as sent and shows up as lost.
                    _ = speakers[s].SendAsync(nameof(IVoiceHub.SendAudio), new VoiceAudio { Sequence = sequence, Packets = [packet] }, stop);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private static async Task Until(long timestamp)
    {
        // A timestamp already past returns at once.
        long wait = timestamp - Stopwatch.GetTimestamp();
        if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
    }
}
