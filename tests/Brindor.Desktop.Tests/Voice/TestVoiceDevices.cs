/*
 * Stands in for sound hardware in the voice tests. A pacer drives each fake device: the microphone
 * computes a frame from a function of the sample index and hands it to its callback, while the
 * loudspeaker has its callback fill a frame and appends that to a recording. Both stamp frames
 * with a clock the test can replace. The device factory asks the test's functions for a device
 * and, on null, gives one whose start reports failure.
 */
using System.Collections.Concurrent;
using Brindor.Desktop.Voice;
using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Tests.Voice;

/// <summary>A microphone that "hears" a synthesized signal in real time, 20 ms at a time.</summary>
internal sealed class SignalMicrophone(Func<long, float> sampleAt) : IVoiceCapture
{
    private FramePacer? _pacer;
    private long _sample;

    /// <summary>When each frame was handed over, by its first sample's index.</summary>
    public readonly ConcurrentDictionary<long, double> FrameTimes = new();
    public Func<double> Clock { get; set; } = () => 0;

    public bool Start(Action<ReadOnlySpan<float>> samples)
    {
        var frame = new float[VoiceLimits.SamplesPerFrame];
        _pacer = new FramePacer("Test microphone", () =>
        {
            // The index runs on from frame to frame, so a tone keeps its phase and has no click at
            // the seams.
            for (int i = 0; i < frame.Length; i++) frame[i] = sampleAt(_sample + i);
            FrameTimes[_sample] = Clock();
            _sample += frame.Length;
            samples(frame);
        });
        return true;
    }

    /// <summary>
    /// The exchange empties the field before disposing, so a second Stop, or Dispose after Stop,
    /// finds null and does nothing.
    /// </summary>
    public void Stop() => Interlocked.Exchange(ref _pacer, null)?.Dispose();
    public void Dispose() => Stop();
}

/// <summary>A loudspeaker that keeps everything it is given to play, with the time each piece was asked for.</summary>
internal sealed class RecordingLoudspeaker : IVoicePlayback
{
    private FramePacer? _pacer;
    private readonly List<float> _played = new();
    private readonly List<double> _frameTimes = new();
    public Func<double> Clock { get; set; } = () => 0;

    public bool Start(Action<Span<float>> fill)
    {
        // One buffer serves each frame, so samples that fill leaves untouched still hold the
        // previous frame's values.
        var frame = new float[VoiceLimits.SamplesPerFrame];
        _pacer = new FramePacer("Test loudspeaker", () =>
        {
            fill(frame);
            // Keeps a frame and its time together, and keeps Played from copying the list halfway
            // through an append.
            lock (_played)
            {
                _played.AddRange(frame);
                _frameTimes.Add(Clock());
            }
        });
        return true;
    }

    public float[] Played()
    {
        lock (_played) return _played.ToArray();
    }

    public void Stop() => Interlocked.Exchange(ref _pacer, null)?.Dispose();
    public void Dispose() => Stop();
}

/// <summary>Devices a test hands out, or none at all.</summary>
internal sealed class TestVoiceDevices(Func<IVoiceCapture?> capture, Func<IVoicePlayback?> playback) : IVoiceDevices
{
    /// <summary>
    /// Counts requests, including those answered with an absent device.
    /// </summary>
    public int CaptureOpened, PlaybackOpened;

    public static TestVoiceDevices None() => new(() => null, () => null);

    public IVoiceCapture OpenCapture()
    {
        Interlocked.Increment(ref CaptureOpened);
        return capture() ?? new Absent();
    }

    public IVoicePlayback OpenPlayback()
    {
        Interlocked.Increment(ref PlaybackOpened);
        return playback() ?? new Absent();
    }

    private sealed class Absent : IVoiceCapture, IVoicePlayback
    {
        public bool Start(Action<ReadOnlySpan<float>> samples) => false;
        public bool Start(Action<Span<float>> fill) => false;
        public void Stop() { }
        public void Dispose() { }
    }
}
