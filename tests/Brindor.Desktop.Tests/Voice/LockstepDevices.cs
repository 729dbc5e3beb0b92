using Brindor.Desktop.Voice;
using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Tests.Voice;

/// <summary>
/// A microphone and a loudspeaker the test moves frame by frame, so that a call runs the same on a machine
/// of any load: nothing arrives late, and what is lost is only what the test drops.
/// </summary>
internal sealed class LockstepDevices(Func<long, float> voice) : IVoiceDevices
{
    private Action<ReadOnlySpan<float>>? _microphone;
    private Action<Span<float>>? _loudspeaker;
    private long _sample;
    private readonly List<float> _played = new();

    public IVoiceCapture OpenCapture() => new Microphone(this);
    public IVoicePlayback OpenPlayback() => new Loudspeaker(this);

    public float[] Played => _played.ToArray();

    /// <summary>The microphone hears the next 20 ms, then the loudspeaker plays 20 ms.</summary>
    public void Step(LockstepDevices? listener = null)
    {
        var frame = new float[VoiceLimits.SamplesPerFrame];
        for (int i = 0; i < frame.Length; i++) frame[i] = voice(_sample + i);
        _sample += frame.Length;
        _microphone?.Invoke(frame);
        (listener ?? this).Play();
    }

    private void Play()
    {
        var frame = new float[VoiceLimits.SamplesPerFrame];
        _loudspeaker?.Invoke(frame);
        _played.AddRange(frame);
    }

    private sealed class Microphone(LockstepDevices devices) : IVoiceCapture
    {
        public bool Start(Action<ReadOnlySpan<float>> samples)
        {
            devices._microphone = samples;
            return true;
        }

        public void Stop() => devices._microphone = null;
        public void Dispose() => Stop();
    }

    private sealed class Loudspeaker(LockstepDevices devices) : IVoicePlayback
    {
        public bool Start(Action<Span<float>> fill)
        {
            devices._loudspeaker = fill;
            return true;
        }

        public void Stop() => devices._loudspeaker = null;
        public void Dispose() => Stop();
    }
}
