using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Online;
using Brindor.Game.Platform.Social;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>Sharing the game's store page to the social network, and the reward for a completed share (the table's and the result scene's).</summary>
public static class StoreLinkShare
{
    /// <summary>The game's page in the app store.</summary>
    public static string StoreLink => "https://play.google.com/store/apps/details?id=" + StaticStrings.AndroidPackageName;

    /// <summary>Shares the link for a player signed in through the social network; anyone else shares nothing.</summary>
    public static void Share(Device device, Action<SocialShareResult> callback)
    {
        if (device.Store.GetString(PlayFabManager.LoggedTypeKey) != PlayFabManager.FacebookKind) return;
        OnlineServices.Current?.Social?.ShareLink(new Uri(StoreLink), StaticStrings.facebookShareLinkTitle, "", null, callback);
    }

    /// <summary>A share that went through without a post of its own earns the reward; the rest is only logged.</summary>
    public static void Reward(Device device, SocialShareResult result)
    {
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            device.Log.Log("ShareLink Error: " + result.Error);
        }
        else if (!string.IsNullOrEmpty(result.PostId))
        {
            device.Log.Log(result.PostId);
        }
        else
        {
            GameManager.Instance.playfabManager?.addCoinsRequest(StaticStrings.rewardCoinsForShareViaFacebook);
            device.Log.Log("ShareLink success!");
        }
    }
}
