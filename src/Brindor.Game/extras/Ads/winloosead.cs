using Brindor.Engine;

namespace Brindor.Game.Extras.Ads;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>Put on a finish screen: asks the advertising manager for the end-of-match ad when the screen starts.</summary>
public sealed class winloosead : Component
{
    protected override void Start() => AdsManager.Instance?.onlevelwinnew();
}
