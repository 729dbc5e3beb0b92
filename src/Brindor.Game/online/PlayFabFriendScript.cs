using Brindor.Engine;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online;

/// <summary>One friend's card on the friends screen: whose it is and whether that friend is online.</summary>
public sealed class PlayFabFriendScript : Component
{
    public const string OnlineText = "Online";
    public const string OfflineText = "Offline";
    public static readonly Color OnlineColour = Color.FromHex(0x49B86B);
    public static readonly Color OfflineColour = Color.FromHex(0xD04848);

    public string playfabID = "";
    public Image? statusIndicator;
    public Text? statusIndicatorText;

    /// <summary>Offline and Online change the card; any other status leaves it as it was.</summary>
    public void SetStatus(int status)
    {
        switch (status)
        {
            case ChatUserStatus.Offline: Show(OfflineText, OfflineColour); break;
            case ChatUserStatus.Online: Show(OnlineText, OnlineColour); break;
        }
    }

    private void Show(string label, Color colour)
    {
        if (statusIndicatorText != null) statusIndicatorText.Value = label;
        if (statusIndicator != null) statusIndicator.Color = colour;
    }

    /// <summary>A friend card's presence dot and text, handed over at once by the card's maker.</summary>
    public sealed class Widgets
    {
        public required Image statusIndicator { get; init; }
        public required Text statusIndicatorText { get; init; }
    }

    /// <summary>Takes the card's objects from its maker, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        statusIndicator = widgets.statusIndicator;
        statusIndicatorText = widgets.statusIndicatorText;
    }
}
