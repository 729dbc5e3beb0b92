/*
 * Connects a voice call to the sound hardware by handing device buffers straight to the delegates
 * given to Start. Opening only makes a wrapper; the engine and the device are first touched in
 * Start, which returns false when either is unavailable. Captured samples are pushed out from the
 * device's event, while playback is pulled through a Feed placed in the device's mixer. Both
 * wrappers borrow the one engine, so they must be stopped before the outer object is disposed.
 */
using Brindor.Protocol.Realtime;
using SoundFlow.Abstracts;
using SoundFlow.Abstracts.Devices;
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Enums;
using SoundFlow.Structs;

namespace Brindor.Desktop.Voice;

/// <summary>
/// The system's default microphone and loudspeaker through SoundFlow (miniaudio underneath, which picks
/// PulseAudio, PipeWire or ALSA). One audio engine serves both and is made on first use; when it cannot be
/// made there simply are no devices.
/// </summary>
public sealed class SoundFlowVoiceDevices : IVoiceDevices, IDisposable
{
    private static readonly AudioFormat VoiceFormat = new() { Format = SampleFormat.F32, Channels = 1, SampleRate = VoiceLimits.SampleRate };
    /// <summary>
    /// Half a voice frame per period: 20 ms at 48 kHz is 960 samples, so the device is asked for
    /// 480, or 10 ms. Callers must therefore accept pieces that are not whole frames.
    /// </summary>
    private static readonly MiniAudioDeviceConfig Config = new() { PeriodSizeInFrames = (uint)VoiceLimits.SamplesPerFrame / 2 };

    /// <summary>
    /// The factory runs once and its null is cached too, so after a failed creation every later
    /// Start returns false without another attempt.
    /// </summary>
    private readonly Lazy<MiniAudioEngine?> _engine = new(() =>
    {
        try { return new MiniAudioEngine(); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException) { return null; }
    });

    public IVoiceCapture OpenCapture() => new Microphone(_engine);
    public IVoicePlayback OpenPlayback() => new Loudspeaker(_engine);

    public void Dispose()
    {
        // Reading Value unasked would create an engine only to dispose it.
        if (_engine.IsValueCreated) _engine.Value?.Dispose();
    }

    /// <summary>
    /// Exceptions that Start reports as no device; other types pass through to the caller.
    /// </summary>
    private static bool Refused(Exception e) => e is InvalidOperationException or ArgumentException or DllNotFoundException or EntryPointNotFoundException;

    private sealed class Microphone(Lazy<MiniAudioEngine?> engine) : IVoiceCapture
    {
        private AudioCaptureDevice? _device;
        private AudioProcessCallback? _callback;

        public bool Start(Action<ReadOnlySpan<float>> samples)
        {
            Stop();
            if (engine.Value is not { } e) return false;
            try
            {
                var device = e.InitializeCaptureDevice(null, VoiceFormat, Config);
                // Kept in a field because Stop must unsubscribe this same delegate instance.
                _callback = (s, _) => samples(s);
                device.OnAudioProcessed += _callback;
                device.Start();
                _device = device;
                return true;
            }
            catch (Exception x) when (Refused(x)) { return false; }
        }

        public void Stop()
        {
            // The exchange lets only one caller take the device, so repeated or concurrent stops
            // do nothing.
            var device = Interlocked.Exchange(ref _device, null);
            if (device is null) return;
            device.OnAudioProcessed -= _callback;
            device.Stop();
            device.Dispose();
        }

        public void Dispose() => Stop();
    }

    private sealed class Loudspeaker(Lazy<MiniAudioEngine?> engine) : IVoicePlayback
    {
        private AudioPlaybackDevice? _device;
        private Feed? _feed;

        public bool Start(Action<Span<float>> fill)
        {
            Stop();
            if (engine.Value is not { } e) return false;
            try
            {
                var device = e.InitializePlaybackDevice(null, VoiceFormat, Config);
                var feed = new Feed(e, fill);
                // Attached before the device starts, so the first buffer requested already has a
                // source.
                device.MasterMixer.AddComponent(feed);
                device.Start();
                _device = device;
                _feed = feed;
                return true;
            }
            catch (Exception x) when (Refused(x)) { return false; }
        }

        public void Stop()
        {
            var device = Interlocked.Exchange(ref _device, null);
            if (device is null) return;
            device.Stop();
            if (_feed is { } feed) device.MasterMixer.RemoveComponent(feed);
            device.Dispose();
            _feed?.Dispose();
            _feed = null;
        }

        public void Dispose() => Stop();
    }

    /// <summary>The call's mix as a component of the loudspeaker's mixer.</summary>
    private sealed class Feed(AudioEngine engine, Action<Span<float>> fill) : SoundComponent(engine, VoiceFormat)
    {
        public override string Name { get; set; } = "Voice chat";

        protected override void GenerateAudio(Span<float> buffer, int channels)
        {
            if (channels == 1)
            {
                fill(buffer);
                return;
            }
            // The device wanted more channels than asked for: the voice goes to each of them.
            int frames = buffer.Length / channels;
            // Up to 4096 floats (16 KB) stay on the stack, which avoids an allocation per
            // callback; larger buffers use the heap.
            Span<float> mono = frames <= 4096 ? stackalloc float[frames] : new float[frames];
            fill(mono);
            // Samples are interleaved: in stereo, mono[3] goes to buffer[6] and buffer[7].
            for (int i = 0; i < frames; i++)
                for (int c = 0; c < channels; c++) buffer[i * channels + c] = mono[i];
        }
    }
}
