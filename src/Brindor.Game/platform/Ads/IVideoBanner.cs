namespace Brindor.Game.Platform.Ads;

/// <summary>The video-ad network's banner: one per device, placed at an edge, shown for a placement.</summary>
public interface IVideoBanner
{
    void SetPosition(BannerPosition position);
    void Show(string placementId);
    void Hide();
    bool IsShowing { get; }
    string? PlacementId { get; }
}
