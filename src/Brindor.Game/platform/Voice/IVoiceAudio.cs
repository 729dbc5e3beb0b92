using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Voice;

/// <summary>How loud one voice was over the last stretch, 0 (silent) to 255.</summary>
public readonly record struct VoiceVolume(int Uid, int Volume);

/// <summary>Bytes of audio sent and received since the call began.</summary>
public readonly record struct VoiceTraffic(long TxBytes, long RxBytes);

/// <summary>
/// The sound side of a call: the microphone cut into encoded packets, and the packets of every other member
/// played back together. Receive may be called on any thread; outgoing audio is handed over on the audio
/// thread. Without a sound device it runs silently.
/// </summary>
public interface IVoiceAudio : IDisposable
{
    /// <summary>Starts playback, and the microphone when <paramref name="capture"/> is set and one answers.</summary>
    void Begin(bool capture, Action<VoiceAudio> send);
    void End();

    /// <summary>Turns the microphone on or off during a call (the permission was given or taken back).</summary>
    void SetCapture(bool capture);

    /// <summary>True while a microphone feeds the call.</summary>
    bool Capturing { get; }

    /// <summary>When set, the microphone's packets are not sent.</summary>
    bool Muted { get; set; }

    void Receive(int uid, VoiceAudio audio);

    /// <summary>Drops what is buffered for a member who left.</summary>
    void Forget(int uid);

    /// <summary>The local microphone's loudness (uid 0) and each member heard, since the last call.</summary>
    IReadOnlyList<VoiceVolume> TakeVolumes();

    VoiceTraffic Traffic { get; }
}

/// <summary>No sound at all: the call carries membership only.</summary>
public sealed class NoVoiceAudio : IVoiceAudio
{
    public bool Capturing => false;
    public bool Muted { get; set; }
    public VoiceTraffic Traffic => default;
    public void Begin(bool capture, Action<VoiceAudio> send) { }
    public void End() { }
    public void SetCapture(bool capture) { }
    public void Receive(int uid, VoiceAudio audio) { }
    public void Forget(int uid) { }
    public IReadOnlyList<VoiceVolume> TakeVolumes() => [];
    public void Dispose() { }
}
