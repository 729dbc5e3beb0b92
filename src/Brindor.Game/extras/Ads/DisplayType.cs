namespace Brindor.Game.Extras.Ads;

/// <summary>How the mediation layer picks the network for a request: rotate on, or start at the first slot every time.</summary>
public enum DisplayType
{
    SEQUENCE = 0,
    FALLBACK = 1,
}
