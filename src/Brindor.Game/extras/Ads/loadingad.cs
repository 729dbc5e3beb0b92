using Brindor.Engine;

namespace Brindor.Game.Extras.Ads;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>Buttons of a loading or pause screen ask the advertising manager for an ad.</summary>
public sealed class loadingad : Component
{
    public void loadingads() => AdsManager.Instance?.onloadinggame();

    public void pausead() => AdsManager.Instance?.onlevelpausenew();
}
