using System.Diagnostics;
using System.Globalization;
using Brindor.Bench.Relay;
using Brindor.Desktop.Voice;
using Brindor.Engine;
using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Realtime;

namespace Brindor.Bench.Voice;

/// <summary>
/// One call through the host on loopback: a speaker whose microphone plays tone bursts, and a listener whose
/// loudspeaker records. Measures mouth to ear (from a burst's first sample entering the microphone to its
/// first sample leaving the loudspeaker, so the 20 ms frame, encoding, relay, jitter buffer, decoding and
/// mixing all count), the audio bit rate one speaker sends, and the CPU both ends use.
/// </summary>
internal static class VoiceCallBenchmark
{
    // A burst of 200 ms every 500 ms; both are whole frames.
    private const int BurstPeriod = VoiceLimits.SampleRate / 2;
    private const int BurstLength = VoiceLimits.SampleRate / 5;

    public static async Task<int> RunAsync(string[] args)
    {
        int seconds = 10;
        bool throughCore = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--relay") throughCore = args[i + 1] == "core";
            else throw new ArgumentException($"unknown option {args[i]}");
        CodecCost();
        if (throughCore) return await InCoreAsync(seconds);

        var settings = new Dictionary<string, string> { ["Brindor__TitleId"] = VoiceHost.TitleId, ["Accounts__PasswordIterations"] = "1000" };
        await using var server = await RelayServerProcess.StartAsync(settings, null);
        Console.WriteLine($"server: {server.Description}, pid {server.Pid}, {server.Address}");
        var serverMeter = new ProcessMeter(server.Pid);
        var clientMeter = new ProcessMeter(Environment.ProcessId);
        using var http = new HttpClient { BaseAddress = server.Address };
        var clock = Stopwatch.StartNew();
        var call = new Call(clock);
        var speaker = await Member(server.Address, http, call.SpeakerAudio, microphone: true);
        var listener = await Member(server.Address, http, call.ListenerAudio, microphone: false);
        string channel = "bench-call-" + Guid.NewGuid().ToString("N");
        listener.Engine.JoinChannel(channel, "extra", 0);
        await Pump(() => listener.Engine.ChannelName is not null, listener.Device);
        speaker.Engine.JoinChannel(channel, "extra", 0);
        await Pump(() => speaker.Engine.ChannelName is not null, speaker.Device);

        var (kbps, clientCpu, serverCpu) = await call.MeasureAsync(seconds, clientMeter, serverMeter);
        speaker.Engine.Destroy();
        listener.Engine.Destroy();
        call.Print("host", clientCpu, serverCpu, kbps);
        return 0;
    }

    /// <summary>What one speaker costs in the codec alone: ten seconds of speech-like bursts encoded, and decoded once by a listener.</summary>
    private static void CodecCost()
    {
        var encoder = new OpusFrameEncoder();
        var decoder = new OpusFrameDecoder();
        var frame = new float[VoiceLimits.SamplesPerFrame];
        var heard = new float[VoiceLimits.SamplesPerFrame];
        int frames = 10_000 / VoiceLimits.FrameMilliseconds;
        var packets = new byte[frames][];
        double encodeMs = 0, decodeMs = 0;
        for (int pass = 0; pass < 2; pass++) // the first pass warms the JIT
        {
            var watch = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < frame.Length; i++) frame[i] = Burst((long)f * frame.Length + i);
                packets[f] = encoder.Encode(frame);
            }
            encodeMs = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            foreach (var packet in packets) decoder.Decode(packet, heard);
            decodeMs = watch.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"voice-codec encode_cpu_pct={encodeMs / 10_000 * 100:F2} decode_cpu_pct={decodeMs / 10_000 * 100:F2} (of one core, per speaker)"));
    }

    /// <summary>The same call with the host's relay rules called in this process: the audio path without sockets.</summary>
    private static async Task<int> InCoreAsync(int seconds)
    {
        var call = new Call(Stopwatch.StartNew());
        var channels = new Brindor.Services.Voice.VoiceService();
        var relay = new Brindor.Services.Voice.VoiceRelay();
        var listener = channels.Connect("l", "listener", new VoiceCallClient(call.ListenerAudio), () => { });
        var speaker = channels.Connect("s", "speaker", new VoiceCallClient(call.SpeakerAudio), () => { });
        channels.Join(listener, "call");
        channels.Join(speaker, "call");
        call.ListenerAudio.Begin(false, _ => { });
        call.SpeakerAudio.Begin(true, audio => relay.Relay(speaker, audio));
        var (kbps, cpu, _) = await call.MeasureAsync(seconds, new ProcessMeter(Environment.ProcessId), new ProcessMeter(0));
        call.SpeakerAudio.Dispose();
        call.ListenerAudio.Dispose();
        call.Print("core", cpu, double.NaN, kbps);
        return 0;
    }

    /// <summary>The two ends: a speaker whose microphone plays the bursts, a listener whose loudspeaker records.</summary>
    private sealed class Call
    {
        public readonly SignalMicrophone Microphone;
        public readonly RecordingLoudspeaker Loudspeaker;
        public readonly DesktopVoiceAudio SpeakerAudio, ListenerAudio;

        public Call(Stopwatch clock)
        {
            double Now() => clock.Elapsed.TotalMilliseconds;
            Microphone = new SignalMicrophone(Burst) { Clock = Now };
            Loudspeaker = new RecordingLoudspeaker { Clock = Now };
            SpeakerAudio = new DesktopVoiceAudio(new StandInVoiceDevices(() => Microphone, () => null), null);
            ListenerAudio = new DesktopVoiceAudio(new StandInVoiceDevices(() => null, () => Loudspeaker), null);
        }

        /// <summary>After a second to settle: the speaker's bit rate and the CPU of both processes, in percent of a core.</summary>
        public async Task<(double Kbps, double ClientCpu, double ServerCpu)> MeasureAsync(int seconds, ProcessMeter client, ProcessMeter server)
        {
            await Task.Delay(1000);
            double clientStart = client.CpuSeconds(), serverStart = server.CpuSeconds();
            long tx = SpeakerAudio.Traffic.TxBytes;
            var wall = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            double elapsed = wall.Elapsed.TotalSeconds;
            return ((SpeakerAudio.Traffic.TxBytes - tx) * 8 / elapsed / 1000,
                (client.CpuSeconds() - clientStart) / elapsed * 100,
                (server.CpuSeconds() - serverStart) / elapsed * 100);
        }

        public void Print(string relay, double clientCpu, double serverCpu, double kbps)
        {
            var latencies = MouthToEar(Microphone, Loudspeaker);
            latencies.Sort();
            double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"voice-call relay={relay} bursts={latencies.Count} mouth_to_ear_p50_ms={P(0.5):F1} mouth_to_ear_p95_ms={P(0.95):F1} speaker_kbps={kbps:F1} client_cpu_pct={clientCpu:F2} server_cpu_pct={serverCpu:F2} concealed={ListenerAudio.Losses.Concealed} late={ListenerAudio.Losses.Late}"));
        }
    }

    private static float Burst(long n) =>
        n % BurstPeriod < BurstLength ? 0.3f * (float)Math.Sin(2 * Math.PI * 440 * n / VoiceLimits.SampleRate) : 0f;

    private static async Task<(Device Device, VoiceEngine Engine)> Member(Uri server, HttpClient http, IVoiceAudio audio, bool microphone)
    {
        var device = new Device();
        var engine = new VoiceEngine(new SignalRVoiceTransport(server), device.MainThread, VoiceHost.VoiceAppId, audio) { Token = await VoiceHost.VoiceTokenAsync(http) };
        engine.EnableLocalAudio(microphone);
        return (device, engine);
    }

    private static async Task Pump(Func<bool> done, Device device)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed.TotalSeconds > 20) throw new TimeoutException("The call did not connect.");
            device.Frame(1 / 60.0);
            await Task.Delay(5);
        }
    }

    /// <summary>For each burst heard: when its first loud sample left the loudspeaker, less when it entered the microphone.</summary>
    private static List<double> MouthToEar(SignalMicrophone microphone, RecordingLoudspeaker loudspeaker)
    {
        var played = loudspeaker.Played();
        var frameTimes = loudspeaker.FrameTimes();
        int frame = VoiceLimits.SamplesPerFrame;
        var onsets = new List<double>();
        bool loud = false;
        for (int f = 0; f < frameTimes.Length; f++)
        {
            int first = -1;
            for (int i = 0; i < frame; i++)
                if (Math.Abs(played[f * frame + i]) > 0.05f) { first = i; break; }
            if (first >= 0 && !loud)
                // The frame was asked for as the one before it ended, so its samples play over the next 20 ms.
                onsets.Add(frameTimes[f] + first * 1000.0 / VoiceLimits.SampleRate);
            if (first >= 0) loud = true;
            else if (RunOfQuiet(played, f, frame)) loud = false;
        }
        // The microphone handed each frame over when its last sample was in; its first sample came 20 ms earlier.
        var bursts = microphone.FrameTimes.Where(p => p.Key % BurstPeriod == 0).Select(p => p.Value - VoiceLimits.FrameMilliseconds).OrderBy(t => t).ToList();
        var latencies = new List<double>();
        foreach (double ear in onsets)
        {
            double mouth = bursts.LastOrDefault(b => b <= ear, double.NaN);
            if (!double.IsNaN(mouth) && ear - mouth < 500) latencies.Add(ear - mouth);
        }
        return latencies;
    }

    // Quiet for 100 ms: the burst is over (a concealed frame inside a burst is never this long).
    private static bool RunOfQuiet(float[] played, int f, int frame)
    {
        int from = Math.Max(0, (f - 4) * frame), to = (f + 1) * frame;
        for (int i = from; i < to; i++)
            if (Math.Abs(played[i]) > 0.05f) return false;
        return true;
    }
}
