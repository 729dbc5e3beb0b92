using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Platform.Http;
using Brindor.Game.Session;

namespace Brindor.Game.Extras;

/// <summary>
/// The connection watchdog. It fetches a well-known page at start and whenever sign-in fails; when the page
/// cannot be fetched it shows the no-connection window, whose only way out is closing the game. The fetch
/// runs off the frame loop, bounded by the probe's time-out, and its answer comes back through the main-thread
/// queue, so the game sees the same order of effects without freezing.
/// </summary>
public sealed class ConnectionLostController : Component
{
    /// <summary>The no-connection window, hidden until needed.</summary>
    public SceneObject? canvas;

    /// <summary>How the page is fetched; the real HTTP probe unless a scene or test sets another.</summary>
    public IHttpProbe probe = new HttpProbe();

    /// <summary>The page fetched; the configured probe address unless set.</summary>
    public string? probeAddress;

    /// <summary>Probes started and not yet answered.</summary>
    public int probesInFlight { get; private set; }

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad();
        GameManager.Instance.connectionLost = this;
        GetHtmlFromUri(Address, html =>
        {
            if (html.Length == 0) showDialog();
        });
    }

    /// <summary>Probes again and shows the no-connection window when the page cannot be fetched.</summary>
    public void showDialog()
    {
        GameManager.Instance.connectionLost = this;
        GetHtmlFromUri(Address, html =>
        {
            if (html.Length == 0) canvas?.SetActive(true);
        });
    }

    /// <summary>Fetches resource and hands up to its first 80 characters (empty when it failed) to onResult on the main thread.</summary>
    public void GetHtmlFromUri(string resource, Action<string> onResult)
    {
        var device = Device;
        probesInFlight++;
        Task<string> fetch;
        try { fetch = probe.GetHtmlFromUri(resource); }
        catch (Exception e) { fetch = Task.FromException<string>(e); }
        fetch.ContinueWith(t =>
        {
            string html = t.IsCompletedSuccessfully ? t.Result : "";
            device.MainThread.Post(() =>
            {
                probesInFlight--;
                // A watchdog removed while its probe ran has nothing left to show.
                if (GameObject.IsDestroyed) return;
                onResult(html);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The window's button.</summary>
    public void closeApp() => Device.Platform.Quit();

    /// <summary>Removes the watchdog at once (switching user).</summary>
    public void destroy()
    {
        if (GameManager.Instance.connectionLost == this) GameManager.Instance.connectionLost = null;
        GameObject.DestroyImmediate();
    }

    private string Address => probeAddress ?? StaticStrings.connectionProbeAddress;
}
