namespace Brindor.Game.Extras.Ads;

// The game names this type in lower case.
#pragma warning disable CS8981

/// <summary>
/// A mediation network. When it has nothing to show it hands the request on to the next slot that holds a
/// network, until every active network has been tried once.
/// </summary>
public abstract class adNetwork : IAdNetwork
{
    public virtual void loadNextNetwork()
    {
        AdsController.displayAttempts++;
        int active = AdsController.activeNetworks;
        if (AdsController.displayAttempts >= active || active <= 0) return;
        var networks = AdsController.networks;
        for (int tries = 0; tries < networks.Length; tries++)
        {
            AdsController.currentAdIndex = (AdsController.currentAdIndex + 1) % active;
            var next = networks[AdsController.currentAdIndex];
            if (next is null) continue;
            next.loadAd();
            return;
        }
    }

    public abstract void init();
    public abstract void loadAd();
    public abstract void destroyAd();
}
