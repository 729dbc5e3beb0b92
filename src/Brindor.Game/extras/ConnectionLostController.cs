using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Platform.Http;
using Brindor.Game.Session;

namespace Brindor.Game.Extras;

/// <summary>
/// The connection watchdog. It fetches a well-known page at start and whenever sign-in fails; when the page
/// cannot be fetched it shows the no-connection window. The window offers Retry beside Close and, while it
/// shows, looks again every few seconds: once the page answers, the window goes and the sign-in starts over
/// with the remembered kind, so a connection that comes back needs no restart of the program. The fetch runs
/// off the frame loop, bounded by the probe's time-out, and its answer comes back through the main-thread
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

    /// <summary>The window's line under its message: what the last retry found.</summary>
    public Text? status;

    /// <summary>Seconds between the looks the shown window takes by itself.</summary>
    public float retryEvery = 5f;

    public const string StillOffline = "Still no connection. Trying again by itself…";
    public const string Checking = "Checking the connection…";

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
            if (html.Length == 0) ShowWindow();
        });
    }

    private void ShowWindow()
    {
        if (canvas == null) return;
        canvas.SetActive(true);
        if (!IsInvoking(nameof(LookAgain))) InvokeRepeating(nameof(LookAgain), retryEvery, retryEvery);
    }

    /// <summary>The window's Retry: looks at once.</summary>
    public void retry()
    {
        if (status != null) status.Value = Checking;
        LookAgain();
    }

    private bool _looking;

    private void LookAgain()
    {
        if (canvas is not { ActiveSelf: true })
        {
            CancelInvoke(nameof(LookAgain));
            return;
        }
        if (_looking) return;
        _looking = true;
        GetHtmlFromUri(Address, html =>
        {
            _looking = false;
            if (html.Length == 0)
            {
                if (status != null) status.Value = StillOffline;
                return;
            }
            Reconnect();
        });
    }

    /// <summary>The connection is back: the window goes and the sign-in starts over with the remembered kind.</summary>
    private void Reconnect()
    {
        CancelInvoke(nameof(LookAgain));
        canvas?.SetActive(false);
        if (status != null) status.Value = "";
        Log.Log("The connection is back; signing in again");
        GameManager.Instance.playfabManager?.switchUser();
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

    /// <summary>The no-connection window and its status line, handed over at once by the builder.</summary>
    public sealed class Widgets
    {
        public required SceneObject canvas { get; init; }
        public required Text status { get; init; }
    }

    /// <summary>Takes the window's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        canvas = widgets.canvas;
        status = widgets.status;
    }
}
