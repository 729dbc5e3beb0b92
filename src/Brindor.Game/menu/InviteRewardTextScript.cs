using Brindor.Engine;
using Brindor.Game.Config;

namespace Brindor.Game.Menu;

/// <summary>The label that tells what inviting a friend earns.</summary>
public sealed class InviteRewardTextScript : Component
{
    protected override void Start()
    {
        if (GameObject.GetComponent<Text>() is { } label)
            label.Value = "Earn " + StaticStrings.rewardCoinsForFriendInvite + " coins";
    }
}
