/*
 * Checks which members hear a relayed audio message and which verdict the sender gets. Member
 * connects a listening client to a real VoiceService and optionally joins it to a channel; the
 * relay then takes that member and a message built by Audio, and what arrived is read from the
 * client's queue. The relay runs on a StepClock that moves only through Advance, so the rate limit
 * is tested without waiting. Service, clock and relay are new for each test case, because xUnit
 * creates a new instance of the class.
 */
using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Voice;

namespace Brindor.Services.Tests.Realtime;

public class VoiceRelayTests
{
    private readonly VoiceService _voice = new();
    private readonly StepClock _clock = new();
    private readonly VoiceRelay _relay;

    public VoiceRelayTests() => _relay = new VoiceRelay(_clock);

    /// <summary>
    /// A null channel leaves the member connected but in no channel. Join order matters to callers,
    /// as the first to join a channel gets uid 1.
    /// </summary>
    private (VoiceMember Member, ListeningVoiceClient Ears) Member(string id, string? channel)
    {
        var ears = new ListeningVoiceClient();
        var member = _voice.Connect(id, id, ears, () => { });
        if (channel is not null) _voice.Join(member, channel);
        return (member, ears);
    }

    /// <summary>
    /// Builds one packet per size, filled with the low byte of the sequence: Audio(7, 60) is a
    /// single packet of 60 bytes of value 7, and sequence 300 fills with 44.
    /// </summary>
    private static VoiceAudio Audio(int sequence, params int[] sizes) =>
        new() { Sequence = sequence, Packets = sizes.Select(n => Enumerable.Repeat((byte)sequence, n).ToArray()).ToArray() };

    [Fact]
    public void Audio_reaches_the_other_members_of_the_channel_only()
    {
        var (a, aEars) = Member("A", "room-1");
        var (_, bEars) = Member("B", "room-1");
        var (_, cEars) = Member("C", "room-1");
        var (_, strangerEars) = Member("D", "room-2");
        var (_, loneEars) = Member("E", null);

        Assert.Equal(VoiceAudioVerdict.Relayed, _relay.Relay(a, Audio(7, 60)));

        Assert.Empty(aEars.Heard);
        Assert.Empty(strangerEars.Heard);
        Assert.Empty(loneEars.Heard);
        foreach (var ears in new[] { bEars, cEars })
        {
            var (uid, audio) = Assert.Single(ears.Heard);
            // The listener is told the sender's uid in the channel, which is 1 because A joined
            // first.
            Assert.Equal(1, uid);
            Assert.Equal(7, audio.Sequence);
            Assert.Equal(60, Assert.Single(audio.Packets).Length);
        }
    }

    [Fact]
    public void A_member_who_left_neither_sends_nor_hears()
    {
        var (a, aEars) = Member("A", "room-1");
        var (b, bEars) = Member("B", "room-1");
        _voice.Leave(b);

        // With B gone A is alone, and a message that nobody hears still counts as Relayed.
        Assert.Equal(VoiceAudioVerdict.Relayed, _relay.Relay(a, Audio(1, 60)));
        Assert.Equal(VoiceAudioVerdict.NotInChannel, _relay.Relay(b, Audio(1, 60)));
        Assert.Empty(aEars.Heard);
        Assert.Empty(bEars.Heard);
    }

    /// <summary>
    /// Covers a missing message, a missing or empty packet list, an empty packet, a null behind a
    /// good packet, and one step over each limit: a packet one byte too long and a message with one
    /// packet too many.
    /// </summary>
    public static TheoryData<VoiceAudio?> Broken => new()
    {
        null,
        new VoiceAudio { Packets = null! },
        new VoiceAudio { Packets = [] },
        new VoiceAudio { Packets = [[]] },
        new VoiceAudio { Packets = [new byte[60], null!] },
        new VoiceAudio { Packets = [new byte[VoiceLimits.MaxPacketBytes + 1]] },
        new VoiceAudio { Packets = Enumerable.Range(0, VoiceLimits.MaxPacketsPerMessage + 1).Select(_ => new byte[60]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_or_oversized_message_is_dropped_and_the_next_one_still_goes(VoiceAudio? audio)
    {
        var (a, _) = Member("A", "room-1");
        var (_, bEars) = Member("B", "room-1");

        Assert.Equal(VoiceAudioVerdict.Malformed, _relay.Relay(a, audio));
        Assert.Empty(bEars.Heard);
        // A packet of exactly MaxPacketBytes passes, so the limit is inclusive, and the refused
        // message has not blocked the sender.
        Assert.Equal(VoiceAudioVerdict.Relayed, _relay.Relay(a, Audio(2, VoiceLimits.MaxPacketBytes)));
        Assert.Single(bEars.Heard);
    }

    [Fact]
    public void Real_time_speech_passes_and_a_flood_is_cut_back_to_the_rate()
    {
        var (a, _) = Member("A", "room-1");
        var (_, bEars) = Member("B", "room-1");

        // Ten seconds of speech at one packet per 20 ms never meets the limit.
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal(VoiceAudioVerdict.Relayed, _relay.Relay(a, Audio(i, 60)));
            _clock.Advance(TimeSpan.FromMilliseconds(20));
        }

        // A flood within one instant gets one burst through, then nothing until the allowance refills.
        int passed = 0;
        // The clock stands still during this loop, so no allowance comes back and the count is the
        // burst alone.
        for (int i = 0; i < 200; i++) if (_relay.Relay(a, Audio(i, 60)) == VoiceAudioVerdict.Relayed) passed++;
        // Getting the full burst also shows that the ten seconds of speech left the allowance
        // undiminished.
        Assert.Equal(VoiceLimits.BurstPackets, passed);
        _clock.Advance(TimeSpan.FromSeconds(1));
        passed = 0;
        for (int i = 0; i < 200; i++) if (_relay.Relay(a, Audio(i, 60)) == VoiceAudioVerdict.Relayed) passed++;
        // One second is enough to refill the allowance completely, yet no more than one burst
        // passes.
        Assert.Equal(VoiceLimits.BurstPackets, passed);
        // Counts deliveries and not verdicts: 500 speech messages plus two bursts, so nothing
        // refused reached B.
        Assert.Equal(500 + 2 * VoiceLimits.BurstPackets, bEars.Heard.Count);
    }

    /// <summary>A voice client that keeps the audio it is sent.</summary>
    private sealed class ListeningVoiceClient : IVoiceClient
    {
        public readonly ConcurrentQueue<(int Uid, VoiceAudio Audio)> Heard = new();
        public Task UserJoined(int uid, string userId) => Task.CompletedTask;
        public Task UserOffline(int uid, int reason) => Task.CompletedTask;

        public Task AudioReceived(int uid, VoiceAudio audio)
        {
            Heard.Enqueue((uid, audio));
            return Task.CompletedTask;
        }
    }

    /// <summary>A clock whose timestamps move only when the test says so.</summary>
    private sealed class StepClock : TimeProvider
    {
        private long _ticks;
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks unconverted: 20 ms
        /// is 200,000 units. Only timestamps are controlled; the wall clock of the base class still
        /// runs.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
