using System.Collections;
using System.Globalization;
using Brindor.Engine;

namespace Brindor.Game.Platform.Ads;

/// <summary>
/// A full-screen house ad. Its close control appears once the countdown has run out; closing removes the
/// screen. The countdown runs on unscaled time, so a paused match does not trap the player behind an ad.
/// </summary>
public sealed class InterstitialAdScreen : Component
{
    public Text? countdown;
    public SceneObject? closeButton;
    public float closeDelay = 3f;
    public Action? onClosed;

    public bool CanClose { get; private set; }
    public bool IsClosed { get; private set; }

    protected override void Start()
    {
        closeButton?.SetActive(false);
        StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        float remaining = closeDelay;
        while (remaining > 0)
        {
            int shown = (int)Math.Ceiling(remaining);
            if (countdown is not null) countdown.Value = "Close in " + shown.ToString(CultureInfo.InvariantCulture);
            // Wait to the next whole second, so the count reads 3, 2, 1.
            float step = remaining - (shown - 1);
            yield return new WaitForSecondsRealtime(step);
            remaining -= step;
        }
        if (countdown is not null) countdown.Value = "";
        CanClose = true;
        closeButton?.SetActive(true);
    }

    /// <summary>The close control's handler; does nothing before the countdown has run out.</summary>
    public void Close()
    {
        if (!CanClose || IsClosed) return;
        IsClosed = true;
        GameObject.Destroy();
        onClosed?.Invoke();
    }

    /// <summary>The full-screen ad's countdown, close button, delay and what to tell when it closes, handed over at once by its builder.</summary>
    public sealed class Widgets
    {
        public required Text countdown { get; init; }
        public required SceneObject closeButton { get; init; }
        public required float closeDelay { get; init; }
        public required Action onClosed { get; init; }
    }

    /// <summary>Takes the full-screen ad's objects and answer from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        countdown = widgets.countdown;
        closeButton = widgets.closeButton;
        closeDelay = widgets.closeDelay;
        onClosed = widgets.onClosed;
    }
}
