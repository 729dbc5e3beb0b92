using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Voice;

/// <summary>
/// A microphone that "hears" a given signal (a tone, a recorded phrase) in real time, 20 ms at a time, for
/// calls without a person at the machine. Keeps when it handed over each frame.
/// </summary>
public sealed class SignalMicrophone(Func<long, float> sampleAt) : IVoiceCapture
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
            for (int i = 0; i < frame.Length; i++) frame[i] = sampleAt(_sample + i);
            FrameTimes[_sample] = Clock();
            _sample += frame.Length;
            samples(frame);
        });
        return true;
    }

    public void Stop() => Interlocked.Exchange(ref _pacer, null)?.Dispose();
    public void Dispose() => Stop();
}

/// <summary>A loudspeaker that keeps everything it is given to play, with the time each 20 ms frame was asked for.</summary>
public sealed class RecordingLoudspeaker : IVoicePlayback
{
    private FramePacer? _pacer;
    private readonly List<float> _played = new();
    private readonly List<double> _frameTimes = new();
    public Func<double> Clock { get; set; } = () => 0;

    public bool Start(Action<Span<float>> fill)
    {
        var frame = new float[VoiceLimits.SamplesPerFrame];
        _pacer = new FramePacer("Test loudspeaker", () =>
        {
            fill(frame);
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

    /// <summary>When each frame of <see cref="Played"/> was asked for, in order.</summary>
    public double[] FrameTimes()
    {
        lock (_played) return _frameTimes.ToArray();
    }

    public void Stop() => Interlocked.Exchange(ref _pacer, null)?.Dispose();
    public void Dispose() => Stop();
}

/// <summary>Devices made by the given functions in place of the machine's; null stands for no such device.</summary>
public sealed class StandInVoiceDevices(Func<IVoiceCapture?> capture, Func<IVoicePlayback?> playback) : IVoiceDevices
{
    public static StandInVoiceDevices None() => new(() => null, () => null);

    public IVoiceCapture OpenCapture() => capture() ?? new Absent();

    public IVoicePlayback OpenPlayback() => playback() ?? new Absent();

    private sealed class Absent : IVoiceCapture, IVoicePlayback
    {
        public bool Start(Action<ReadOnlySpan<float>> samples) => false;
        public bool Start(Action<Span<float>> fill) => false;
        public void Stop() { }
        public void Dispose() { }
    }
}
