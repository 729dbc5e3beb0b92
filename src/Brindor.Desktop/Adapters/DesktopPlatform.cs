using Brindor.Desktop.Window;
using Brindor.Engine;

namespace Brindor.Desktop.Adapters;

/// <summary>What the game can ask of the desktop: a shake for vibration, the browser, quitting, canvas pictures.</summary>
public sealed class DesktopPlatform : IDevicePlatform
{
    private readonly Func<double> _now;
    private readonly UrlOpener _urls;
    private readonly string _dataDir;
    private readonly Queue<string> _screenshots = new();

    public DesktopPlatform(Func<double> now, UrlOpener urls, string dataDir)
    {
        _now = now;
        _urls = urls;
        _dataDir = dataDir;
    }

    public ScreenShake Shake { get; } = new();
    public bool QuitRequested { get; private set; }

    public void Vibrate() => Shake.Start(_now());

    public void OpenUrl(string address) => _urls.Open(address);

    public void Quit() => QuitRequested = true;

    /// <summary>Saves the next drawn canvas; a relative path lands in the data folder.</summary>
    public void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        _screenshots.Enqueue(Path.IsPathRooted(path) ? path : Path.Combine(_dataDir, path));
    }

    /// <summary>The pictures asked for since the last frame was drawn.</summary>
    public bool TakeScreenshotRequest(out string path) => _screenshots.TryDequeue(out path!);
}
