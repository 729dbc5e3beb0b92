using System.Diagnostics;
using System.Globalization;
using Brindor.Protocol.Realtime;

namespace Brindor.Bench.Relay;

/// <summary>
/// One simulated player: sends events carrying its sequence number and send time, and checks every event it
/// receives arrives once, in order per sender, within the measured window.
/// </summary>
internal sealed class RelayClient
{
    public const byte EventCode = 51;

    private readonly RelaySender[] _roomSenders;
    private readonly Dictionary<int, long> _lastSeen = new();
    private long _windowStart = long.MaxValue, _windowEnd = long.MaxValue;

    private RelayClient(IRelayHub hub, RelaySender[] roomSenders)
    {
        Hub = hub;
        _roomSenders = roomSenders;
        hub.OnEvent = OnEvent;
    }

    public IRelayHub Hub { get; }
    public int ActorNumber { get; set; }
    public LatencyHistogram Latency { get; } = new();
    public long ReceivedInWindow;
    public long OutOfOrder;

    public static async Task<RelayClient> ConnectAsync(Uri server, string token, RelaySender[] roomSenders, bool messagePack) =>
        new(messagePack ? await MessagePackHubClient.ConnectAsync(server, token) : await RawHubClient.ConnectAsync(server, token), roomSenders);

    public void SetWindow(long start, long end)
    {
        Volatile.Write(ref _windowStart, start);
        Volatile.Write(ref _windowEnd, end);
    }

    private void OnEvent(byte code, ReadOnlySpan<byte> text, int sender)
    {
        long now = Stopwatch.GetTimestamp();
        if (!System.Buffers.Text.Utf8Parser.TryParse(text[..8], out long seq, out _)
            || !System.Buffers.Text.Utf8Parser.TryParse(text.Slice(9, 19), out long sentAt, out _))
            throw new InvalidDataException("An event arrived with a payload this benchmark did not send.");
        // Events of one connection are handled one at a time, so this client's own state needs no lock.
        if (_lastSeen.TryGetValue(sender, out long last) && seq != last + 1) OutOfOrder++;
        _lastSeen[sender] = seq;
        if (sentAt >= Volatile.Read(ref _windowStart) && sentAt < Volatile.Read(ref _windowEnd))
        {
            ReceivedInWindow++;
            Latency.Add((now - sentAt) * 1_000_000.0 / Stopwatch.Frequency);
        }
        _roomSenders[sender].Delivered();
    }
}

/// <summary>What the room knows of one sender: how many it sent and how many deliveries came back, for its window.</summary>
internal sealed class RelaySender(int receivers, int window)
{
    private readonly SemaphoreSlim _window = new(window, int.MaxValue);
    private long _deliveries;
    public long SentInWindow;

    public Task WaitForRoomAsync() => _window.WaitAsync();

    public void Delivered()
    {
        if (Interlocked.Increment(ref _deliveries) % receivers == 0) _window.Release();
    }
}
