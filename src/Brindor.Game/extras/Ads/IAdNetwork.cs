namespace Brindor.Game.Extras.Ads;

/// <summary>One interstitial network of the mediation layer.</summary>
public interface IAdNetwork
{
    void init();
    void loadAd();
    void loadNextNetwork();
}
