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
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? StartScene { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
}

/// <summary>The outcome of a window run, for the closing lines the program prints.</summary>
public sealed record WindowRunResult(int ExitCode, FrameTimes Times, double? FirstFrameMs, string? ScreenshotError);

/// <summary>
/// The window: a fixed canvas (the device's canvas size) drawn into a render texture and scaled into the
/// window with bars on the sides left over, 60 frames a second, F11 for full screen, Escape posted to the
/// game as its back key. One frame: input, the device's frame, audio upkeep, the canvas, the window.
/// </summary>
public sealed class DesktopWindow
{
    /// <summary>A frame never covers more than this, so a stall (a dragged window) does not fling animations.</summary>
    public const double MaxFrameSeconds = 1.0 / 3;

    private static readonly RayColor CanvasClear = new(16, 20, 28, 255);

    private readonly Device _device;
    private readonly DesktopPlatform _platform;
    private readonly WindowSettings _settings;

    public DesktopWindow(Device device, DesktopPlatform platform, WindowSettings settings)
    {
        _device = device;
        _platform = platform;
        _settings = settings;
    }

    /// <summary>Opens the window and runs until it is closed, the game quits, or the asked frames are drawn.</summary>
    public WindowRunResult Run(Task<(PreparedFace? Regular, PreparedFace? Bold)> fonts, Func<bool> stopRequested, DateTime processStart)
    {
        var log = _device.Log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_settings.Width, _settings.Height, "Brindor");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (no usable display or OpenGL).");
            return new WindowRunResult(2, new FrameTimes(), null, null);
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Raylib.SetTargetFPS(Math.Max(_device.Time.TargetFrameRate, 1));
        int targetFps = _device.Time.TargetFrameRate;

        var canvasSize = _device.CanvasSize;
        var canvas = Raylib.LoadRenderTexture((int)canvasSize.X, (int)canvasSize.Y);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        var audio = RaylibAudioOutput.Open(log);
        _device.Audio.Output = audio;
        audio.SetMasterVolume(_device.Audio.MasterVolume);
        var fontSet = FontSet.Upload(fonts.GetAwaiter().GetResult());
        log.Log($"Text is drawn with {fontSet.Describe()}.");
        var renderer = new SceneRenderer(fontSet, log);
        var input = new WindowInput();
        var times = new FrameTimes();
        double? firstFrameMs = null;
        string? screenshotError = null;

        try
        {
            _device.Boot(_settings.StartScene);
            renderer.Preload(_device);
            var watch = new Stopwatch();
            long frames = 0;
            while (!Raylib.WindowShouldClose() && !_platform.QuitRequested && !stopRequested())
            {
                watch.Restart();
                var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var box = Letterbox.Fit(window, canvasSize);
                input.Pump(_device, box);
                if (input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
                if (_device.Time.TargetFrameRate != targetFps)
                {
                    targetFps = _device.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(targetFps, 1));
                }
                double seconds = frames == 0 ? 1.0 / Math.Max(targetFps, 1) : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
                _device.Frame(seconds);
                audio.Update();

                Raylib.BeginTextureMode(canvas);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.ClearBackground(CanvasClear);
                renderer.Draw(_device);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                double busy = watch.Elapsed.TotalMilliseconds;

                bool last = _settings.Frames is int n && frames + 1 >= n;
                while (_platform.TakeScreenshotRequest(out string requested)) Capture(canvas, requested, log);
                if (last && _settings.Screenshot != null) screenshotError = Capture(canvas, _settings.Screenshot, log);

                watch.Restart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RayColor.Black);
                var (min, size) = box.Destination;
                var shake = _platform.Shake.Offset(Raylib.GetTime()) * box.Scale;
                Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, canvasSize.X, -canvasSize.Y),
                    new Rectangle(min.X + shake.X, min.Y + shake.Y, size.X, size.Y), Vector2.Zero, 0, RayColor.White);
                times.Add(busy + watch.Elapsed.TotalMilliseconds);
                Raylib.EndDrawing();

                frames++;
                if (frames == 1)
                {
                    firstFrameMs = (DateTime.Now - processStart).TotalMilliseconds;
                    log.Log($"First frame drawn {firstFrameMs:0} ms after the program started.");
                }
                if (last) break;
            }
        }
        finally
        {
            _device.Audio.Output = null;
            renderer.Dispose();
            audio.Dispose();
            Raylib.UnloadRenderTexture(canvas);
            Raylib.CloseWindow();
        }
        return new WindowRunResult(screenshotError == null ? 0 : 1, times, firstFrameMs, screenshotError);
    }

    private static string? Capture(RenderTexture2D canvas, string path, DeviceLog log)
    {
        try
        {
            CanvasCapture.Save(canvas, path);
            log.Log($"Canvas saved to {path}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The canvas could not be saved to {path}: {e.Message}");
            return e.Message;
        }
    }
}
