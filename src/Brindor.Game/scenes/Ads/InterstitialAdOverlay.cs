/*
 * Builds the interstitial as a blocking full-screen root with the card, an empty countdown label
 * and a hidden close button, then binds these to an InterstitialAdScreen component, which gets the
 * close delay and the closed callback and is returned to the caller.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Scenes.Ads;

/// <summary>The interstitial screen: the card full size, a countdown, then a close control at the top right.</summary>
public static class InterstitialAdOverlay
{
    public const string RootName = "HouseInterstitial";
    public const string CardName = "InterstitialCard";
    public const string CountdownName = "InterstitialCountdown";
    public const string CloseButtonName = "InterstitialCloseButton";

    public static InterstitialAdScreen Build(Device device, HouseAdCard card, float closeDelay, bool testMode, Action onClosed)
    {
        var root = AdWidgets.Screen(device, RootName);
        AdWidgets.Card(CardName, root, card, new Vector2(0, 10), new Vector2(1040, 585));

        var countdown = AdWidgets.Label(CountdownName, root, "", 24, bold: true);
        countdown.GameObject.Place(new Vector2(1, 0), new Vector2(-110, 40), new Vector2(180, 44));

        // Added before the close button, which needs this component's Close as its click handler.
        var screen = root.AddComponent<InterstitialAdScreen>();
        var close = AdWidgets.RoundButton(CloseButtonName, root, "X", new Vector2(1, 0), new Vector2(-60, 40), new Vector2(56, 56), screen.Close);
        screen.Bind(new InterstitialAdScreen.Widgets { countdown = countdown, closeButton = close.GameObject, closeDelay = closeDelay, onClosed = onClosed });
        // Hidden at the start, so the ad opens without a way to close it; the screen holds the
        // button through Bind.
        close.GameObject.SetActive(false);
        if (testMode) AdWidgets.TestMark(root);
        return screen;
    }
}
