using System.Collections;
using System.Globalization;
using Brindor.Engine;

namespace Brindor.Game.Platform.Ads;

/// <summary>
/// A full-screen house video: a progress bar fills over its length; the player may skip it at any time.
/// Once it has run to the end the skip control gives way to a close control. Runs on unscaled time.
/// </summary>
public sealed class VideoAdScreen : Component
{
    public Image? progressBar;
    public Text? timeLeft;
    public SceneObject? skipButton;
    public SceneObject? closeButton;
    public float seconds = 15f;
    /// <summary>Called the moment the video reaches its end.</summary>
    public Action? onCompleted;
    /// <summary>Called when the screen goes: true when it was watched to the end, false when skipped.</summary>
    public Action<bool>? onEnded;

    private double _startedAt = double.NaN;

    public bool IsComplete { get; private set; }
    public bool IsEnded { get; private set; }

    /// <summary>How much of the video has played, 0 to 1.</summary>
    public float Progress => IsComplete ? 1f : double.IsNaN(_startedAt) ? 0f
        : (float)Math.Clamp((Time.UnscaledTime - _startedAt) / Math.Max(seconds, 1e-3), 0, 1);

    protected override void Start()
    {
        _startedAt = Time.UnscaledTime;
        closeButton?.SetActive(false);
        skipButton?.SetActive(true);
        Refresh();
        StartCoroutine(Play());
    }

    protected override void Update() => Refresh();

    private IEnumerator Play()
    {
        yield return new WaitForSecondsRealtime(seconds);
        IsComplete = true;
        Refresh();
        skipButton?.SetActive(false);
        closeButton?.SetActive(true);
        onCompleted?.Invoke();
    }

    private void Refresh()
    {
        float progress = Progress;
        if (progressBar is not null) progressBar.FillAmount = progress;
        if (timeLeft is not null)
        {
            int left = (int)Math.Ceiling(seconds * (1 - progress) - 1e-4);
            timeLeft.Value = IsComplete ? "Thanks for watching!" : left.ToString(CultureInfo.InvariantCulture) + " s";
        }
    }

    /// <summary>The skip control's handler: ends the video before its end.</summary>
    public void Skip()
    {
        if (IsEnded || IsComplete) return;
        End(false);
    }

    /// <summary>The close control's handler, offered once the video has run to the end.</summary>
    public void Close()
    {
        if (IsEnded || !IsComplete) return;
        End(true);
    }

    private void End(bool watched)
    {
        IsEnded = true;
        StopAllCoroutines();
        GameObject.Destroy();
        onEnded?.Invoke(watched);
    }

    /// <summary>The video screen's progress, buttons, length and what to tell when it ends, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required Image progressBar { get; init; }
        public required Text timeLeft { get; init; }
        public required SceneObject skipButton { get; init; }
        public required SceneObject closeButton { get; init; }
        public required float seconds { get; init; }
        public required Action? onCompleted { get; init; }
        public required Action<bool> onEnded { get; init; }
    }

    /// <summary>Takes the video screen's objects and answers from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        progressBar = widgets.progressBar;
        timeLeft = widgets.timeLeft;
        skipButton = widgets.skipButton;
        closeButton = widgets.closeButton;
        seconds = widgets.seconds;
        onCompleted = widgets.onCompleted;
        onEnded = widgets.onEnded;
    }
}
