using System.Collections.Concurrent;
using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Tests.Extras;

/// <summary>A call's sound side with a microphone that always answers and loudness the test sets per member.</summary>
public sealed class ScriptedVoiceAudio : IVoiceAudio
{
    private volatile bool _inCall;
    private volatile bool _capture;

    /// <summary>How loud each member (0: this device's microphone) is heard, until changed.</summary>
    public readonly ConcurrentDictionary<int, int> Loudness = new();
    public readonly ConcurrentQueue<(int Uid, VoiceAudio Audio)> Received = new();
    public Action<VoiceAudio>? Send { get; private set; }

    public bool Capturing => _inCall && _capture;
    public bool Muted { get; set; }
    public VoiceTraffic Traffic => default;

    public void Begin(bool capture, Action<VoiceAudio> send)
    {
        _inCall = true;
        _capture = capture;
        Send = send;
    }

    public void End()
    {
        _inCall = false;
        Send = null;
    }

    public void SetCapture(bool capture) => _capture = capture;
    public void Receive(int uid, VoiceAudio audio) => Received.Enqueue((uid, audio));
    public void Forget(int uid) => Loudness.TryRemove(uid, out _);
    public IReadOnlyList<VoiceVolume> TakeVolumes() => Loudness.Select(p => new VoiceVolume(p.Key, p.Value)).ToList();
    public void Dispose() => End();
}
