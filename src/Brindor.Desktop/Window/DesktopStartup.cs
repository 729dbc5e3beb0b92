using Brindor.Desktop.Audio;
using Brindor.Desktop.Rendering;
using Brindor.Engine;

namespace Brindor.Desktop.Window;

/// <summary>
/// The work that can happen while the window opens, which is the slowest step of start-up: the audio
/// device (beside the rest), the start scene's build, the painting of its pictures and the glyphs of its texts. It runs on a worker thread, one
/// step after another; the window's thread takes the device over once it is done and the two never
/// touch the device at the same time.
/// </summary>
public sealed class DesktopStartup
{
    public required Device Device { get; init; }
    public required RaylibAudioOutput Audio { get; init; }
    public required SpriteTextures Textures { get; init; }

    public static Task<DesktopStartup> Begin(Task<Device> device, Task<FontSet> fonts, string? startScene, StartupTrace trace) => device.ContinueWith(t =>
    {
        var d = t.GetAwaiter().GetResult();
        // The sound device can take a while to answer (or to say there is none): it opens beside the scene's build.
        var opening = Task.Run(() => RaylibAudioOutput.Open(d.Log));
        d.Boot(startScene);
        trace.Mark("scene");
        var textures = new SpriteTextures(d.Log);
        textures.PrepareAhead(d);
        trace.Mark("painted");
        fonts.GetAwaiter().GetResult().Warm(d.Scenes.AllObjects(includeInactive: true)
            .SelectMany(o => o.Components).OfType<Text>().Select(text => (text.Value, text.Bold)).ToList());
        trace.Mark("glyphs");
        var audio = opening.GetAwaiter().GetResult();
        d.Audio.Output = audio;
        audio.SetMasterVolume(d.Audio.MasterVolume);
        // A loop the scene started while it was built, before the device answered, is heard from now.
        foreach (var source in d.Scenes.AllObjects(includeInactive: false).SelectMany(o => o.Components).OfType<AudioSource>())
            if (source is { Loop: true, IsPlaying: true, Clip: { } clip }) audio.Play(source, clip, source.Volume, loop: true);
        trace.Mark("audio");
        return new DesktopStartup { Device = d, Audio = audio, Textures = textures };
    }, TaskScheduler.Default);
}
