using Brindor.Engine;

namespace Brindor.Game.Platform.Ads;

/// <summary>The feature a house ad promotes; it picks the card's picture.</summary>
public enum HouseAdIcon
{
    PrivateRoom,
    FortuneWheel,
    FourSeats,
    Tournament,
    ChatPacks,
    PassAndPlay,
}

/// <summary>One promotional card of the house-ad inventory: a headline, a line of text, colours and a picture.</summary>
public sealed record HouseAdCard(string Key, string Title, string Line, HouseAdIcon Icon, Color Background, Color Accent);
