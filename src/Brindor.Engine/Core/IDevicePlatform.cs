namespace Brindor.Engine;

/// <summary>What the device can ask of the machine it runs on. The window supplies the real one.</summary>
public interface IDevicePlatform
{
    void Vibrate();
    void OpenUrl(string address);
    /// <summary>Asks the host to end the program after the current frame.</summary>
    void Quit();
    /// <summary>Saves the next drawn frame as a PNG at the given path.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>The headless platform: remembers every request so tests can see what the game asked for.</summary>
public sealed class RecordingPlatform : IDevicePlatform
{
    private readonly List<string> _openedUrls = new();
    private readonly List<string> _screenshots = new();

    public int Vibrations { get; private set; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<string> OpenedUrls => _openedUrls;
    public IReadOnlyList<string> Screenshots => _screenshots;

    public void Vibrate() => Vibrations++;
    public void OpenUrl(string address) => _openedUrls.Add(address);
    public void Quit() => QuitRequested = true;
    public void CaptureScreenshot(string path) => _screenshots.Add(path);
}
