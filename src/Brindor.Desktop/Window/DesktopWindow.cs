using System.Diagnostics;
using System.Numerics;
using Brindor.Desktop.Adapters;
using Brindor.Desktop.Audio;
using Brindor.Desktop.Input;
using Brindor.Desktop.Measuring;
using Brindor.Desktop.Rendering;
using Brindor.Engine;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Brindor.Desktop.Window;

/// <summary>What a window run needs to know besides the device.</summary>
public sealed record WindowSettings
{
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Leave the window untouched and measure the process over this many seconds, then stop.</summary>
    public int? IdleSeconds { get; init; }
    public IReadOnlyList<string>? Presses { get; init; }
}

/// <summary>The outcome of a window run, for the closing lines the program prints.</summary>
public sealed record WindowRunResult(int ExitCode, FrameTimes Times, RunFigures Figures, IdleFigures? Idle, string? ScreenshotError);

/// <summary>
/// The window: a fixed canvas (the device's canvas size) drawn into a render texture and scaled into the
/// window with bars on the sides left over, at the device's frame rate, F11 for full screen, Escape posted
/// to the game as its back key. One frame: input, the device's frame, audio upkeep, what changed on the
/// canvas, what changed on the window.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>A frame never covers more than this, so a stall (a dragged window) does not fling animations.</summary>
    public const double MaxFrameSeconds = 1.0 / 3;

    private readonly StartupTrace _trace;
    private RenderTexture2D _canvas;
    private bool _open;

    private DesktopWindow(StartupTrace trace) => _trace = trace;

    /// <summary>
    /// Opens the window on the calling thread, which must stay the one that draws. Returns null when no
    /// window could be made (no usable display or OpenGL).
    /// </summary>
    public static DesktopWindow? Open(int width, int height, StartupTrace trace)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Brindor");
        if (!Raylib.IsWindowReady()) return null;
        trace.Mark("window");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        return new DesktopWindow(trace) { _open = true };
    }

    /// <summary>
    /// Runs the device until the window is closed, the game quits, a stop is asked, or the asked frames
    /// are drawn (or the idle measurement is over). The scene is already built and its pictures painted
    /// (see <see cref="DesktopStartup"/>). The device runs every frame; the canvas and the window are
    /// drawn only where the scene changed.
    /// </summary>
    public WindowRunResult Run(Device device, DesktopPlatform platform, WindowSettings settings,
        FontSet fontSet, SpriteTextures textures, RaylibAudioOutput audio, Func<bool> stopRequested)
    {
        var log = device.Log;
        // The loop keeps its own pace: Raylib's wait spins through the end of every frame.
        Raylib.SetTargetFPS(0);
        var canvasSize = device.CanvasSize;
        _canvas = CanvasTexture.Load((int)canvasSize.X, (int)canvasSize.Y);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);

        fontSet.Upload();
        using var renderer = new SceneRenderer(fontSet, textures, canvasSize);
        renderer.Preload(device);
        bool preloaded = false;
        device.Scenes.SceneLoaded += _ =>
        {
            renderer.Preload(device);
            preloaded = true;
        };
        // A press in a field puts the caret at the character under the pointer, a drag selects, and a copied selection goes to the clipboard.
        device.RunOutsideFrame(() =>
        {
            device.Ui.TextIndexAt = renderer.IndexAt;
            device.Ui.CopyToClipboard = Raylib.SetClipboardText;
        });
        var presenter = WindowPresenter.ForCurrentWindow();
        _trace.Mark("pictures");
        // One unseen pass over the scene before the first frame: the GL driver compiles its pipeline and
        // the draw code is jitted here, at start-up, instead of stalling the first frames.
        renderer.Collect(device);
        Raylib.BeginTextureMode(_canvas);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Warm();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        // Nothing of the scene is on the canvas yet: the first frame draws it whole.
        renderer.Invalidate();
        _trace.Mark("warm");
        log.Log($"Text is drawn with {fontSet.Describe()} ({fontSet.Atlas.Count} glyphs in a {fontSet.Atlas.Size.Width}x{fontSet.Atlas.Size.Height} atlas); "
            + (presenter.Partial ? "the window gets only what changed." : "the window is drawn whole when anything changed."));

        var input = new WindowInput();
        var presses = settings.Presses is { } items ? new ScriptedPresses(items) : null;
        var times = new FrameTimes();
        var pacer = new FramePacer();
        double? firstFrameMs = null;
        string? screenshotError = null;
        var watch = new Stopwatch();
        var clock = Stopwatch.StartNew();
        double lastFrameAt = 0;
        long frames = 0;
        var loopStart = ProcessUsage.Now();
        ProcessUsage? idleFrom = null;
        int idleFrames = 0, idleRedrawn = 0;
        IdleFigures? idle = null;
        try
        {
            while (!Raylib.WindowShouldClose() && !platform.QuitRequested && !stopRequested())
            {
                watch.Restart();
                var box = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), canvasSize);
                input.Pump(device, box);
                presses?.BeforeFrame(device);
                if (input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
                // A window coming back to the front may have been painted over meanwhile.
                if (input.FocusGained) presenter.Invalidate();
                int targetFps = Math.Max(device.Time.TargetFrameRate, 1);
                double at = clock.Elapsed.TotalSeconds;
                double seconds = frames == 0 ? 1.0 / targetFps : Math.Min(at - lastFrameAt, MaxFrameSeconds);
                lastFrameAt = at;
                device.Frame(seconds);
                audio.Update();
                if (frames == 0) _trace.Mark("first frame run");

                var damage = renderer.Collect(device);
                if (!damage.IsEmpty) DrawCanvas(renderer, damage);
                if (frames == 0) _trace.Mark("first canvas");
                double busy = watch.Elapsed.TotalMilliseconds;

                // Saving pictures is file work the game asked for, not part of the frame's cost.
                bool last = settings.Frames is int n && frames + 1 >= n;
                while (platform.TakeScreenshotRequest(out string requested)) Capture(requested, log);
                if (last && settings.Screenshot != null)
                {
                    screenshotError = Capture(settings.Screenshot, log);
                    log.Log($"Glyphs drawn so far: {fontSet.DescribeUse()}.");
                    log.Log(MemoryReport.Line(textures, fontSet));
                    if (DamageCheck.Asked) log.Log($"Drawn in parts, the canvas differs from the scene drawn whole in {DamageCheck.DifferingPixels(_canvas, renderer)} pixels.");
                }

                watch.Restart();
                var shake = platform.Shake.Offset(Raylib.GetTime()) * box.Scale;
                bool drawn = presenter.Present(_canvas.Texture, box, shake, damage);
                times.Add(busy + watch.Elapsed.TotalMilliseconds);

                if (++frames == 1)
                {
                    firstFrameMs = _trace.SinceStart;
                    _trace.Mark("first frame");
                    log.Log(_trace.ToString());
                }
                // Once a new scene's first picture is up, what its start-up freed goes back to the system.
                if (preloaded || frames == 1 || textures.UploadAhead(max: 2))
                {
                    preloaded = false;
                    // Painting a scene's pictures leaves tens of megabytes of large pixel arrays behind, which
                    // only a full collection frees; the aggressive one also gives their memory back at once.
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    NativeHeap.GiveBack();
                }
                if (settings.IdleSeconds is int idleSeconds && at >= IdleSettleSeconds)
                {
                    idleFrom ??= ProcessUsage.Now();
                    idleFrames++;
                    if (drawn) idleRedrawn++;
                    // Counted from the first idle sample, which a long frame at the settle mark may have delayed.
                    if (Stopwatch.GetElapsedTime(idleFrom.Value.WallTicks).TotalSeconds >= idleSeconds)
                    {
                        idle = new IdleFigures(idleFrom.Value, ProcessUsage.Now(), idleFrames, idleRedrawn);
                        log.Log(MemoryReport.Line(textures, fontSet));
                        break;
                    }
                }
                if (last) break;
                pacer.Wait(targetFps);
            }
        }
        finally
        {
            device.Audio.Output = null;
            textures.Dispose();
        }
        var figures = new RunFigures(firstFrameMs, loopStart, ProcessUsage.Now(), (int)frames);
        return new WindowRunResult(screenshotError == null ? 0 : 1, times, figures, idle, screenshotError);
    }

    /// <summary>The start-up work of the first second is not what an idle screen costs; idle is measured after it.</summary>
    public const double IdleSettleSeconds = 2.0;

    private void DrawCanvas(SceneRenderer renderer, Damage damage)
    {
        Raylib.BeginTextureMode(_canvas);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Draw(damage);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private string? Capture(string path, DeviceLog log)
    {
        try
        {
            CanvasCapture.Save(_canvas, path);
            log.Log($"Canvas saved to {path}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The canvas could not be saved to {path}: {e.Message}");
            return e.Message;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
        Raylib.CloseWindow();
    }
}
