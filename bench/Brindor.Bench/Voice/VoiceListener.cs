/*
 * Receives audio on one hub connection and records the delay and count of packets whose send stamp
 * falls in the measuring window. Construct it before the hub starts, then call SetWindow.
 */
using System.Diagnostics;
using Brindor.Bench.Relay;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Bench.Voice;

/// <summary>One member of a channel who only listens: times each frame from its send and counts what came.</summary>
internal sealed class VoiceListener
{
    /// <summary>
    /// With both ends at the maximum, no real timestamp falls inside, so nothing counts until
    /// SetWindow.
    /// </summary>
    private long _windowStart = long.MaxValue, _windowEnd = long.MaxValue;

    public VoiceListener(HubConnection hub)
    {
        Hub = hub;
        hub.On<int, VoiceAudio>(nameof(IVoiceClient.AudioReceived), (_, audio) => Heard(audio));
    }

    public HubConnection Hub { get; }
    public LatencyHistogram Latency { get; } = new();
    /// <summary>
    /// A field, so that it can be passed by ref to Interlocked.
    /// </summary>
    public long ReceivedInWindow;

    public void SetWindow(long start, long end)
    {
        Volatile.Write(ref _windowStart, start);
        Volatile.Write(ref _windowEnd, end);
    }

    private void Heard(VoiceAudio audio)
    {
        long now = Stopwatch.GetTimestamp();
        foreach (var packet in audio.Packets)
        {
            long sentAt = BitConverter.ToInt64(packet, 0);
            // Judged by send time, so a packet sent just before the end counts even if it arrives
            // after.
            if (sentAt < Volatile.Read(ref _windowStart) || sentAt >= Volatile.Read(ref _windowEnd)) continue;
            Interlocked.Increment(ref ReceivedInWindow);
            // Ticks become microseconds.
            lock (Latency) Latency.Add((now - sentAt) * 1_000_000.0 / Stopwatch.Frequency);
        }
    }
}
