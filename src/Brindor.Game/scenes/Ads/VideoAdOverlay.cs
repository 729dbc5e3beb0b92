/*
 * Builds the video ad's widgets on a blocking full-screen root and binds them to a VideoAdScreen
 * component, which it returns. Nothing plays or counts here: the component receives the bar, the
 * label, both buttons, the length in seconds and the callbacks, and its Skip and Close methods
 * handle the clicks.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Scenes.Ads;

/// <summary>The video screen: the card playing, a progress bar along the bottom, time left, skip and close controls.</summary>
public static class VideoAdOverlay
{
    public const string RootName = "HouseVideo";
    public const string CardName = "VideoCard";
    public const string ProgressName = "VideoProgress";
    public const string TimeLeftName = "VideoTimeLeft";
    public const string SkipButtonName = "VideoSkipButton";
    public const string CloseButtonName = "VideoCloseButton";

    /// <summary>
    /// The completion callback may be null, while the ended callback is required and takes a bool.
    /// </summary>
    public static VideoAdScreen Build(Device device, HouseAdCard card, float seconds, bool testMode, Action? onCompleted, Action<bool> onEnded)
    {
        var root = AdWidgets.Screen(device, RootName);
        AdWidgets.Card(CardName, root, card, new Vector2(0, -20), new Vector2(1040, 585));

        var track = new SceneObject(ProgressName + "Track", root).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1040, 14));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Color.White.WithAlpha(0.25f);
        trackImage.CornerRadius = 7;
        trackImage.RaycastTarget = false;
        // A child stretched over the track, so it follows the track's size and position.
        var bar = new SceneObject(ProgressName, track);
        bar.Stretch();
        var barImage = bar.AddComponent<Image>();
        barImage.Color = card.Accent;
        // Progress is shown by the filled share of the image and not by resizing it: 0 is empty,
        // and 0.5 would cover the left half.
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillOrigin = FillOrigin.Left;
        barImage.FillAmount = 0;
        barImage.CornerRadius = 7;
        barImage.RaycastTarget = false;

        var timeLeft = AdWidgets.Label(TimeLeftName, root, "", 22, bold: true);
        timeLeft.GameObject.Place(new Vector2(0, 1), new Vector2(220, -70), new Vector2(360, 32));
        timeLeft.Alignment = TextAnchor.MiddleLeft;

        // Has to exist before the buttons, whose click handlers are its methods.
        var screen = root.AddComponent<VideoAdScreen>();
        var skip = AdWidgets.RoundButton(SkipButtonName, root, "Skip", new Vector2(1, 0), new Vector2(-100, 40), new Vector2(140, 52), screen.Skip);
        var close = AdWidgets.RoundButton(CloseButtonName, root, "X", new Vector2(1, 0), new Vector2(-60, 40), new Vector2(56, 56), screen.Close);
        // Close shares the top right corner with Skip, so it starts hidden and only Skip can be
        // pressed at first.
        close.GameObject.SetActive(false);

        screen.Bind(new VideoAdScreen.Widgets
        {
            progressBar = barImage,
            timeLeft = timeLeft,
            skipButton = skip.GameObject,
            closeButton = close.GameObject,
            seconds = seconds,
            onCompleted = onCompleted,
            onEnded = onEnded,
        });
        if (testMode) AdWidgets.TestMark(root);
        return screen;
    }
}
