using Brindor.Desktop.Voice;
using Brindor.Engine;
using Brindor.Protocol.Realtime;
using Brindor.Services.Voice;

namespace Brindor.Desktop.Tests.Voice;

/// <summary>Two desktop voice calls joined through the host's voice channel rules, with a tone in place of a voice.</summary>
public sealed class VoiceCallTests : IDisposable
{
    private readonly VoiceService _channels = new();
    private readonly VoiceRelay _relay = new();
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    /// <summary>A member of channel "room-1" whose microphone plays <paramref name="signal"/> and whose loudspeaker records.</summary>
    private (DesktopVoiceAudio Audio, RecordingLoudspeaker Speaker, VoiceMember Member) Caller(string id, Func<long, float>? signal, Func<VoiceAudio, VoiceAudio?>? wire = null)
    {
        var speaker = new RecordingLoudspeaker();
        var devices = new StandInVoiceDevices(() => signal is null ? null : new SignalMicrophone(signal), () => speaker);
        var audio = new DesktopVoiceAudio(devices, null);
        _owned.Add(audio);
        var member = _channels.Connect(id, id, new VoiceCallClient(audio), () => { });
        _channels.Join(member, "room-1");
        audio.Begin(capture: signal is not null, sent =>
        {
            if ((wire is null ? sent : wire(sent)) is { } passed) _relay.Relay(member, passed);
        });
        return (audio, speaker, member);
    }

    private static float[] WaitForSound(RecordingLoudspeaker speaker, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int wanted = (int)(seconds * VoiceLimits.SampleRate);
        while (DateTime.UtcNow < deadline)
        {
            var heard = Signal.FromFirstSound(speaker.Played());
            if (heard.Length >= wanted) return heard[..wanted];
            Thread.Sleep(50);
        }
        Assert.Fail("The receiver heard too little: " + Signal.FromFirstSound(speaker.Played()).Length + " samples.");
        return [];
    }

    [Fact]
    public void A_tone_spoken_by_one_member_is_heard_by_the_other_at_its_pitch_and_not_by_the_speaker()
    {
        var (_, aSpeaker, _) = Caller("A", Signal.Tone(440));
        var (b, bSpeaker, _) = Caller("B", null);

        var heard = WaitForSound(bSpeaker, 1.0);
        // Past the codec's start-up the tone must be clean and about as loud as it was sent (0.3 peak).
        var steady = heard.AsSpan(VoiceLimits.SampleRate / 5);
        Assert.Equal(440, Signal.DominantFrequency(steady), 5.0);
        Assert.InRange(Signal.TypicalFrameRms(steady), 0.15, 0.3);
        Assert.True(Signal.Power(steady, 440) > 50 * Signal.Power(steady, 1000));

        Assert.Equal(0, Signal.Rms(aSpeaker.Played()));
        Assert.Contains(b.TakeVolumes(), v => v.Uid == 1 && v.Volume > 150);
    }

    [Fact]
    public void Two_speakers_are_mixed_into_one_sound()
    {
        Caller("A", Signal.Tone(440, 0.2f));
        Caller("B", Signal.Tone(700, 0.2f));
        var (_, cSpeaker, _) = Caller("C", null);

        var steady = WaitForSound(cSpeaker, 1.5).AsSpan(VoiceLimits.SampleRate / 2);
        double a = Signal.Power(steady, 440), b = Signal.Power(steady, 700), other = Signal.Power(steady, 1100);
        Assert.True(a > 20 * other && b > 20 * other, $"440 Hz {a}, 700 Hz {b}, 1100 Hz {other}");
        // Both at the level sent, within what the codec does to two pure tones.
        Assert.InRange(a / b, 0.1, 10.0);
    }

    [Fact]
    public void Playback_continues_through_a_tenth_of_the_packets_lost()
    {
        // In lockstep, so only the dropped packets are missing, however busy the machine is.
        var random = new Random(7);
        int lost = 0;
        var speakerDevices = new LockstepDevices(Signal.Tone(440));
        var listenerDevices = new LockstepDevices(_ => 0);
        double now = 0;
        var speaker = new DesktopVoiceAudio(speakerDevices, null);
        var listener = new DesktopVoiceAudio(listenerDevices, null, () => now);
        _owned.Add(speaker);
        _owned.Add(listener);
        listener.Begin(capture: false, _ => { });
        // Straight across: the relay's own clock would take a run this fast for a flood.
        speaker.Begin(capture: true, sent =>
        {
            if (random.NextDouble() < 0.1) lost++;
            else listener.Receive(1, sent);
        });
        for (int i = 0; i < 200; i++, now += VoiceLimits.FrameMilliseconds) speakerDevices.Step(listenerDevices);

        var heard = Signal.FromFirstSound(listenerDevices.Played);
        // The sound goes on through every gap: a lost frame is guessed from the ones before, so it may be
        // weaker, and two lost in a row fade; never as long as the pause that ends a talk spurt.
        int frame = VoiceLimits.SamplesPerFrame, weak = 0, run = 0, longestRun = 0, frames = 0;
        for (int start = VoiceLimits.SampleRate / 5; start + frame <= heard.Length; start += frame, frames++)
        {
            bool quiet = Signal.Rms(heard.AsSpan(start, frame)) < 0.05;
            weak += quiet ? 1 : 0;
            run = quiet ? run + 1 : 0;
            longestRun = Math.Max(longestRun, run);
        }
        Assert.True(frames > 150, $"only {frames} frames heard");
        Assert.True(longestRun <= 2 && weak <= frames / 20, $"{weak} of {frames} frames near silent, {longestRun} in a row");
        Assert.Equal(440, Signal.DominantFrequency(heard.AsSpan(VoiceLimits.SampleRate / 5)), 5.0);
        Assert.InRange(lost, 10, 40);
        // Every lost packet concealed, plus the few guessed frames that grow the buffer back after losses.
        Assert.Equal(0, listener.Losses.Late);
        Assert.InRange(listener.Losses.Concealed, lost, lost + lost / 2 + 2);
    }

    [Fact]
    public void Garbage_from_a_peer_is_played_over_without_harm()
    {
        var (b, bSpeaker, _) = Caller("B", null);
        var junk = new Random(3);
        for (int i = 0; i < 100; i++)
        {
            var packet = new byte[1 + junk.Next(VoiceLimits.MaxPacketBytes)];
            junk.NextBytes(packet);
            b.Receive(9, new VoiceAudio { Sequence = i, Packets = [packet] });
        }
        b.Receive(9, new VoiceAudio { Sequence = 100, Packets = null! });
        // A real speaker afterwards is still heard.
        Caller("A", Signal.Tone(440));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && Math.Abs(Signal.DominantFrequency(Tail(bSpeaker)) - 440) > 5) Thread.Sleep(50);
        Assert.Equal(440, Signal.DominantFrequency(Tail(bSpeaker)), 5.0);
    }

    private static float[] Tail(RecordingLoudspeaker speaker)
    {
        var played = speaker.Played();
        return played.Length < VoiceLimits.SampleRate / 2 ? played : played[^(VoiceLimits.SampleRate / 2)..];
    }

    [Fact]
    public void Without_a_sound_device_the_call_runs_silently_and_says_so_once()
    {
        var device = new Device();
        var audio = new DesktopVoiceAudio(StandInVoiceDevices.None(), device.Log);
        _owned.Add(audio);
        for (int i = 0; i < 2; i++)
        {
            audio.Begin(capture: true, _ => Assert.Fail("Nothing can be sent without a microphone."));
            Assert.False(audio.Capturing);
            audio.Receive(1, new VoiceAudio { Sequence = 0, Packets = [new byte[20]] });
            audio.End();
        }
        var lines = device.Log.Entries.Select(e => e.Message).ToList();
        Assert.Single(lines, l => l == "No sound device answered; voice chat runs silently.");
        Assert.Single(lines, l => l == "No microphone answered; voice chat is listen-only.");
    }
}
