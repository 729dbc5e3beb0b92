using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Online;

/// <summary>Shows the player's own id, which a friend types to add this player.</summary>
public sealed class PlayerIdLabel : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<Text>() is { } label) label.Value = "Your id: " + (GameManager.Instance.playfabManager?.PlayFabId ?? "");
    }
}
