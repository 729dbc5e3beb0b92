using Brindor.Desktop.Voice;

namespace Brindor.Desktop.Tests.Voice;

public class JitterBufferTests
{
    /// <summary>Pops once per 20 ms after each arrival step and writes what played: the packet's number, L (lost) or - (idle).</summary>
    private static string Play(params int[][] arrivalsPerTick)
    {
        var buffer = new JitterBuffer();
        var played = new List<string>();
        double now = 0;
        foreach (var tick in arrivalsPerTick)
        {
            foreach (int sequence in tick) buffer.Push(sequence, [(byte)sequence], now);
            played.Add(buffer.Pop(out var packet) switch
            {
                JitterOutcome.Packet => packet![0].ToString(),
                JitterOutcome.Lost => "L",
                _ => "-",
            });
            now += 20;
        }
        return string.Join(" ", played);
    }

    [Theory]
    // In order: waits for two frames, plays one per tick, then guesses on while the speaker seems to pause.
    [InlineData("0|1|2|3|4|-|-", "- 0 1 2 3 4 L")]
    // Swapped on the way: played in order all the same.
    [InlineData("0|2|1|3|4|-|-", "- 0 1 2 3 4 L")]
    // A packet twice: played once.
    [InlineData("0|1|1|2|3|-|-", "- 0 1 2 3 L L")]
    // A gap: concealed, and the next one follows.
    [InlineData("0|1|3|4|5|-|-", "- 0 1 L 3 4 5")]
    // The lost one turning up after its turn is dropped, and a guessed frame more makes room for the next late one.
    [InlineData("0|1|3|4|2,5|-|-|-", "- 0 1 L L 3 4 5")]
    public void Packets_play_in_order_once_each_at_a_steady_pace(string arrivals, string expected)
    {
        var ticks = arrivals.Split('|').Select(t => t == "-" ? Array.Empty<int>() : t.Split(',').Select(int.Parse).ToArray()).ToArray();
        Assert.Equal(expected, Play(ticks));
    }

    [Fact]
    public void A_silence_ends_the_talk_spurt_and_the_next_one_fills_afresh()
    {
        // Numbers run on through the pause, as the sender's clock does.
        var ticks = new List<int[]> { new[] { 0 }, new[] { 1 } };
        for (int i = 2; i < 40; i++) ticks.Add([]);
        ticks.Add([40]);
        ticks.Add([41]);
        ticks.Add([]);
        string idle = string.Join(" ", Enumerable.Repeat("-", 34));
        Assert.Equal($"- 0 1 L L L L {idle} 40 41", Play(ticks.ToArray()));
    }

    [Fact]
    public void A_burst_after_a_stall_is_caught_up_by_skipping_frames_rather_than_kept_as_delay()
    {
        var buffer = new JitterBuffer();
        double now = 0;
        for (int i = 0; i < 10; i++) buffer.Push(i, [(byte)i], now);
        for (int tick = 0, next = 10; tick < 40; tick++, next++)
        {
            buffer.Pop(out _);
            now += 20;
            buffer.Push(next, [(byte)next], now);
        }
        Assert.InRange(buffer.Queued, 1, buffer.TargetDepth + 1);
        Assert.InRange(buffer.Skipped, 1, 9);
    }

    [Fact]
    public void A_late_packet_deepens_the_buffer_by_one_guessed_frame()
    {
        var buffer = new JitterBuffer();
        for (int i = 0; i < 3; i++) buffer.Push(i, [(byte)i], i * 20);
        Assert.Equal(2, buffer.TargetDepth);
        buffer.Pop(out _);
        buffer.Pop(out _);
        buffer.Pop(out _);
        Assert.Equal(JitterOutcome.Lost, buffer.Pop(out _));
        buffer.Push(3, [3], 60);
        Assert.Equal(1, buffer.Late);
        Assert.Equal(3, buffer.TargetDepth);
        buffer.Push(4, [4], 80);
        Assert.Equal(JitterOutcome.Lost, buffer.Pop(out _)); // the guessed frame that makes room
        Assert.Equal(JitterOutcome.Packet, buffer.Pop(out var packet));
        Assert.Equal(4, packet![0]);
    }
}
