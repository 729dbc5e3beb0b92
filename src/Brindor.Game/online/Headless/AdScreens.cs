using Brindor.Engine;
using Brindor.Game.Scenes.Ads;

namespace Brindor.Game.Online.Headless;

/// <summary>Gets a scripted player past an ad in front of the screen, the way a person would: skip or close it.</summary>
public static class AdScreens
{
    private static readonly string[] Controls =
        [VideoAdOverlay.SkipButtonName, VideoAdOverlay.CloseButtonName, InterstitialAdOverlay.CloseButtonName];

    /// <summary>Whether an interstitial or a video ad stands in front of the screen.</summary>
    public static bool Showing(HeadlessHost host) =>
        host.Device.Scenes.Find(VideoAdOverlay.RootName) is { ActiveInHierarchy: true }
        || host.Device.Scenes.Find(InterstitialAdOverlay.RootName) is { ActiveInHierarchy: true };

    /// <summary>Presses whichever skip or close control of an ad can be pressed now; true when one was.</summary>
    public static bool Dismiss(HeadlessHost host)
    {
        foreach (var control in Controls)
            if (host.CanClick(control))
            {
                host.Click(control);
                return true;
            }
        return false;
    }
}
