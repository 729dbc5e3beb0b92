namespace Brindor.Desktop.Voice;

/// <summary>A microphone: 48 kHz mono samples in whatever pieces the device hands over, on its own thread.</summary>
public interface IVoiceCapture : IDisposable
{
    /// <summary>False when no microphone answered.</summary>
    bool Start(Action<ReadOnlySpan<float>> samples);
    void Stop();
}

/// <summary>A loudspeaker that asks for 48 kHz mono samples on its own thread.</summary>
public interface IVoicePlayback : IDisposable
{
    /// <summary>False when no output device answered.</summary>
    bool Start(Action<Span<float>> fill);
    void Stop();
}

/// <summary>Opens the voice call's devices; each call asks afresh, so a device plugged in later is found.</summary>
public interface IVoiceDevices
{
    IVoiceCapture OpenCapture();
    IVoicePlayback OpenPlayback();
}
