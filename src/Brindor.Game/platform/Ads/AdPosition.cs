namespace Brindor.Game.Platform.Ads;

/// <summary>Where a display-ad banner sits.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
