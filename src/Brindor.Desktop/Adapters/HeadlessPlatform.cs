using Brindor.Engine;

namespace Brindor.Desktop.Adapters;

/// <summary>The platform without a window: there is nothing to shake or capture, so those requests are logged.</summary>
public sealed class HeadlessPlatform : IDevicePlatform
{
    private readonly DeviceLog _log;
    private readonly UrlOpener _urls;

    public HeadlessPlatform(DeviceLog log, UrlOpener urls)
    {
        _log = log;
        _urls = urls;
    }

    public bool QuitRequested { get; private set; }

    public void Vibrate() { }

    public void OpenUrl(string address) => _urls.Open(address);

    public void Quit() => QuitRequested = true;

    public void CaptureScreenshot(string path) => _log.Warning($"No window to capture; '{path}' was not written.");
}
