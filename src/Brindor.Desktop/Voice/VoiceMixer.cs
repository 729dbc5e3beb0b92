using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Voice;

/// <summary>
/// Every other member's packets, each through its own jitter buffer and decoder, summed into one 20 ms frame
/// for the loudspeaker. Packets arrive on network threads and frames are taken on the audio thread.
/// </summary>
public sealed class VoiceMixer
{
    private readonly Dictionary<int, RemoteVoice> _voices = new();
    private readonly float[] _voice = new float[VoiceLimits.SamplesPerFrame];
    private readonly Func<double> _nowMs;
    private long _rxBytes;

    public VoiceMixer(Func<double> nowMs) => _nowMs = nowMs;

    public long RxBytes => Interlocked.Read(ref _rxBytes);

    public void Receive(int uid, VoiceAudio audio)
    {
        double now = _nowMs();
        lock (_voices)
        {
            if (!_voices.TryGetValue(uid, out var voice)) _voices[uid] = voice = new RemoteVoice();
            for (int i = 0; i < audio.Packets.Length; i++)
            {
                var packet = audio.Packets[i];
                Interlocked.Add(ref _rxBytes, packet.Length);
                voice.Buffer.Push(unchecked(audio.Sequence + i), packet, now);
            }
        }
    }

    public void Forget(int uid)
    {
        lock (_voices) _voices.Remove(uid);
    }

    public void Clear()
    {
        lock (_voices) _voices.Clear();
    }

    /// <summary>Mixes the next 20 ms of every member into <paramref name="frame"/>.</summary>
    public void Render(Span<float> frame)
    {
        frame.Clear();
        lock (_voices)
        {
            foreach (var voice in _voices.Values)
            {
                switch (voice.Buffer.Pop(out var packet))
                {
                    case JitterOutcome.Idle:
                        continue;
                    case JitterOutcome.Packet:
                        voice.Decoder.Decode(packet, _voice);
                        break;
                    default:
                        voice.Decoder.Conceal(_voice);
                        break;
                }
                voice.Volume.Measure(_voice);
                for (int i = 0; i < frame.Length; i++) frame[i] += _voice[i];
            }
        }
        for (int i = 0; i < frame.Length; i++) frame[i] = Math.Clamp(frame[i], -1f, 1f);
    }

    /// <summary>Each member's loudness since the last call.</summary>
    public void TakeVolumes(List<VoiceVolume> into)
    {
        lock (_voices)
            foreach (var (uid, voice) in _voices) into.Add(new VoiceVolume(uid, voice.Volume.Take()));
    }

    /// <summary>Packets concealed and dropped as late, over every member.</summary>
    public (int Concealed, int Late) Losses()
    {
        lock (_voices) return (_voices.Values.Sum(v => v.Buffer.Concealed), _voices.Values.Sum(v => v.Buffer.Late));
    }
}
