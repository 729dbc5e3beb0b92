using Brindor.Engine;
using RaySound = Raylib_cs.Sound;
using Raylib_cs;

namespace Brindor.Desktop.Audio;

/// <summary>
/// Plays the engine's sounds through Raylib's audio device. Each clip becomes one Raylib sound the first
/// time it plays (kept by the clip's id); each source plays through its own alias of it, so two sources
/// can sound the same clip at once and stopping one leaves the other. Without a sound device everything
/// here is a silent no-op.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<int, RaySound> _clips = new();
    private readonly Dictionary<AudioSource, (int Clip, RaySound Voice, bool Loop)> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _scratch = new();
    private readonly DeviceLog? _log;

    public bool Ready { get; }

    private RaylibAudioOutput(bool ready, DeviceLog? log)
    {
        Ready = ready;
        _log = log;
    }

    /// <summary>Opens the audio device; reports (once) when there is none.</summary>
    public static RaylibAudioOutput Open(DeviceLog? log)
    {
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log?.Warning("No sound device answered; the game runs silently.");
        return new RaylibAudioOutput(ready, log);
    }

    public void Play(AudioSource source, Brindor.Engine.Sound clip, float volume, bool loop)
    {
        if (!Ready || clip.Samples.Length == 0) return;
        var sound = ClipSound(clip);
        if (sound is not RaySound baseSound) return;
        if (_voices.TryGetValue(source, out var voice) && voice.Clip != clip.Id)
        {
            Raylib.StopSound(voice.Voice);
            Raylib.UnloadSoundAlias(voice.Voice);
            _voices.Remove(source);
        }
        if (!_voices.TryGetValue(source, out voice))
            voice = (clip.Id, Raylib.LoadSoundAlias(baseSound), loop);
        voice.Loop = loop;
        _voices[source] = voice;
        Raylib.SetSoundVolume(voice.Voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.Voice);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Voice);
        Raylib.UnloadSoundAlias(voice.Voice);
    }

    public void SetMasterVolume(float volume)
    {
        if (Ready) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Restarts looping sounds that reached their end; the window calls this once a frame.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        _scratch.Clear();
        foreach (var (source, voice) in _voices)
            if (voice.Loop && !Raylib.IsSoundPlaying(voice.Voice)) _scratch.Add(source);
        foreach (var source in _scratch)
        {
            if (source.IsActiveAndEnabled) Raylib.PlaySound(_voices[source].Voice);
            else Stop(source);
        }
    }

    private RaySound? ClipSound(Brindor.Engine.Sound clip)
    {
        if (_clips.TryGetValue(clip.Id, out var sound)) return sound.FrameCount == 0 ? null : sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0) _log?.Warning($"Sound '{clip.Name}' could not be loaded.");
        _clips[clip.Id] = sound;
        return sound.FrameCount == 0 ? null : sound;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            Raylib.StopSound(voice.Voice);
            Raylib.UnloadSoundAlias(voice.Voice);
        }
        _voices.Clear();
        foreach (var sound in _clips.Values)
            if (sound.FrameCount != 0) Raylib.UnloadSound(sound);
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
