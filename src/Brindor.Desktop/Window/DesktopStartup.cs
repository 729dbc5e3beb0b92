using Brindor.Desktop.Audio;
using Brindor.Desktop.Rendering;
using Brindor.Engine;

namespace Brindor.Desktop.Window;

/// <summary>
/// The work that can happen while the window opens, which is the slowest step of start-up: the audio
/// device, the start scene's build, the painting of its pictures and the glyphs of its texts. It runs on a worker thread, one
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
        var audio = RaylibAudioOutput.Open(d.Log);
        d.Audio.Output = audio;
        audio.SetMasterVolume(d.Audio.MasterVolume);
        trace.Mark("audio");
        d.Boot(startScene);
        trace.Mark("scene");
        var textures = new SpriteTextures(d.Log);
        textures.PrepareAhead(d);
        trace.Mark("painted");
        fonts.GetAwaiter().GetResult().Warm(d.Scenes.AllObjects(includeInactive: true)
            .SelectMany(o => o.Components).OfType<Text>().Select(text => (text.Value, text.Bold)).ToList());
        trace.Mark("glyphs");
        return new DesktopStartup { Device = d, Audio = audio, Textures = textures };
    }, TaskScheduler.Default);
}
