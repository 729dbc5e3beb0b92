namespace Brindor.Game.Platform.Ads;

/// <summary>Where the video-ad network's banner sits.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
