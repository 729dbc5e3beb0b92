using System.Diagnostics;
using System.Numerics;
using Brindor.Desktop.Adapters;
using Brindor.Desktop.Audio;
using Brindor.Desktop.Input;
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
    public IReadOnlyList<string>? Presses { get; init; }
}

/// <summary>The outcome of a window run, for the closing lines the program prints.</summary>
public sealed record WindowRunResult(int ExitCode, FrameTimes Times, double? FirstFrameMs, string? ScreenshotError);

/// <summary>
/// The window: a fixed canvas (the device's canvas size) drawn into a render texture and scaled into the
/// window with bars on the sides left over, 60 frames a second, F11 for full screen, Escape posted to the
/// game as its back key. One frame: input, the device's frame, audio upkeep, the canvas, the window.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>A frame never covers more than this, so a stall (a dragged window) does not fling animations.</summary>
    public const double MaxFrameSeconds = 1.0 / 3;

    private static readonly RayColor CanvasClear = new(16, 20, 28, 255);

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
    /// are drawn. The scene is already built and its pictures painted (see <see cref="DesktopStartup"/>).
    /// </summary>
    public WindowRunResult Run(Device device, DesktopPlatform platform, WindowSettings settings,
        PreparedFonts fonts, SpriteTextures textures, RaylibAudioOutput audio, Func<bool> stopRequested)
    {
        var log = device.Log;
        int targetFps = device.Time.TargetFrameRate;
        Raylib.SetTargetFPS(Math.Max(targetFps, 1));
        var canvasSize = device.CanvasSize;
        _canvas = Raylib.LoadRenderTexture((int)canvasSize.X, (int)canvasSize.Y);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);

        var fontSet = FontSet.Upload(fonts);
        using var renderer = new SceneRenderer(fontSet, textures);
        renderer.Preload(device);
        device.Scenes.SceneLoaded += _ => renderer.Preload(device);
        _trace.Mark("pictures");
        // One unseen pass over the scene before the first frame: the GL driver compiles its pipeline and
        // the draw code is jitted here, at start-up, instead of stalling the first frames.
        Raylib.BeginTextureMode(_canvas);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Draw(device);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        _trace.Mark("warm");
        log.Log($"Text is drawn with {fontSet.Describe()} ({fontSet.AtlasSize.Width}x{fontSet.AtlasSize.Height} atlas).");

        var input = new WindowInput();
        var presses = settings.Presses is { } items ? new ScriptedPresses(items) : null;
        var times = new FrameTimes();
        double? firstFrameMs = null;
        string? screenshotError = null;
        var watch = new Stopwatch();
        long frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !platform.QuitRequested && !stopRequested())
            {
                watch.Restart();
                var box = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), canvasSize);
                input.Pump(device, box);
                presses?.BeforeFrame(device);
                if (input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
                if (device.Time.TargetFrameRate != targetFps)
                {
                    targetFps = device.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(targetFps, 1));
                }
                double seconds = frames == 0 ? 1.0 / Math.Max(targetFps, 1) : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
                device.Frame(seconds);
                audio.Update();

                Raylib.BeginTextureMode(_canvas);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                // An opaque quad costs software GL less than clearing the colour and depth buffers.
                Raylib.DrawRectangle(0, 0, (int)canvasSize.X, (int)canvasSize.Y, CanvasClear);
                renderer.Draw(device);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                double busy = watch.Elapsed.TotalMilliseconds;

                // Saving pictures is file work the game asked for, not part of the frame's cost.
                bool last = settings.Frames is int n && frames + 1 >= n;
                while (platform.TakeScreenshotRequest(out string requested)) Capture(requested, log);
                if (last && settings.Screenshot != null) screenshotError = Capture(settings.Screenshot, log);

                watch.Restart();
                Raylib.BeginDrawing();
                var (min, size) = box.Destination;
                var shake = platform.Shake.Offset(Raylib.GetTime()) * box.Scale;
                var dest = new Rectangle(min.X + shake.X, min.Y + shake.Y, size.X, size.Y);
                Raylib.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, canvasSize.X, -canvasSize.Y), dest, Vector2.Zero, 0, RayColor.White);
                DrawBars(dest, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                times.Add(busy + watch.Elapsed.TotalMilliseconds);
                Raylib.EndDrawing();

                if (++frames == 1)
                {
                    firstFrameMs = _trace.SinceStart;
                    _trace.Mark("first frame");
                    log.Log(_trace.ToString());
                }
                if (last) break;
            }
        }
        finally
        {
            device.Audio.Output = null;
            textures.Dispose();
        }
        return new WindowRunResult(screenshotError == null ? 0 : 1, times, firstFrameMs, screenshotError);
    }

    /// <summary>Black over whatever of the window the canvas leaves uncovered; cheaper than clearing the whole window.</summary>
    private static void DrawBars(Rectangle canvas, int width, int height)
    {
        float right = canvas.X + canvas.Width, bottom = canvas.Y + canvas.Height;
        if (canvas.Y > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, width, MathF.Ceiling(canvas.Y)), RayColor.Black);
        if (bottom < height) Raylib.DrawRectangleRec(new Rectangle(0, MathF.Floor(bottom), width, height - MathF.Floor(bottom)), RayColor.Black);
        if (canvas.X > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, MathF.Ceiling(canvas.X), height), RayColor.Black);
        if (right < width) Raylib.DrawRectangleRec(new Rectangle(MathF.Floor(right), 0, width - MathF.Floor(right), height), RayColor.Black);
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
