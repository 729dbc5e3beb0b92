/*
 * Turns each started sound into a history entry and, when an output is attached, a call to it.
 * AudioSource calls Play and Stop here; the entry is written even without an output, so headless
 * runs can be inspected. The history is a ring indexed by a running total, which overwrites the
 * oldest entry once full.
 */
namespace Brindor.Engine;

/// <summary>Where sounds go: the window plays them, headless devices only remember them.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, Sound clip, float volume, bool loop);
    void Stop(AudioSource source);
    void SetMasterVolume(float volume);
}

public readonly record struct PlayedSound(double Time, string Clip, float Volume, string Source);

/// <summary>The device's audio state: master volume, the sink, and a record of what was played.</summary>
public sealed class AudioMixer
{
    private readonly Device _device;
    private const int KeptSounds = 1024;
    private readonly PlayedSound[] _played = new PlayedSound[KeptSounds];
    private long _playedTotal;
    private float _masterVolume = 1f;

    internal AudioMixer(Device device) => _device = device;

    public IAudioOutput? Output { get; set; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            Output?.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Sounds started, newest last (the last 1024).</summary>
    public IReadOnlyList<PlayedSound> Played
    {
        get
        {
            int count = (int)Math.Min(_playedTotal, KeptSounds);
            var list = new List<PlayedSound>(count);
            // After 1030 sounds, count is 1024 and first is 6, so slots 6 to 1023 are read, then 0
            // to 5.
            long first = _playedTotal - count;
            for (long i = first; i < _playedTotal; i++) list.Add(_played[i % KeptSounds]);
            return list;
        }
    }

    public int CountPlayed(string clipName) => Played.Count(p => p.Clip == clipName);

    internal void Play(AudioSource source, Sound clip)
    {
        // The entry holds the effective volume, while the output gets the source's own volume,
        // since it receives the master volume separately.
        _played[_playedTotal % KeptSounds] = new PlayedSound(_device.Time.Time, clip.Name, source.Volume * _masterVolume, source.Name);
        _playedTotal++;
        Output?.Play(source, clip, source.Volume, source.Loop);
    }

    internal void Stop(AudioSource source) => Output?.Stop(source);
}
