/*
 * Starts and stops a clip through the device's AudioMixer and works out from the unscaled clock
 * whether it is still sounding, without asking the output.
 */
namespace Brindor.Engine;

/// <summary>Plays one clip from its object.</summary>
public sealed class AudioSource : Component
{
    private double _startedAt = double.NegativeInfinity;

    public Sound? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// Negative infinity means not started. A 2.5 second clip begun at 10 plays until 12.5; a
    /// looping one until Stop.
    /// </summary>
    public bool IsPlaying => Clip != null && (Loop ? _startedAt > double.NegativeInfinity : Device.Time.UnscaledTime < _startedAt + Clip.Duration);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        _startedAt = Device.Time.UnscaledTime;
        Device.Audio.Play(this, Clip);
    }

    public void Stop()
    {
        _startedAt = double.NegativeInfinity;
        Device.Audio.Stop(this);
    }

    protected internal override void OnDestroy() => Device.Audio.Stop(this);
}
