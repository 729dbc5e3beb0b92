using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>The table's small menu: shown and hidden by its animations, with the action that adds the other player as a friend.</summary>
public sealed class PlayFabAddFriend : Component
{
    public const string ShowMenuAnimation = "ShowMenuAnimation";
    public const string HideMenuAnimation = "hideMenuAnimation";
    /// <summary>Told to the room when a player adds the other; no device acts on it.</summary>
    public const byte AddedFriendEvent = Match.RoomEventCodes.AddedFriend;

    public SceneObject? menuObject;

    public void AddFriend()
    {
        hideMenu();
        var session = GameManager.Instance;
        if (session.offlineMode) return;
        MatchRoom.OrSolo().RaiseEvent(AddedFriendEvent, 1);
        if (CheckIfPlayerIsFriend.FirstOtherPlayer() is not { } other) return;
        var device = Device;
        session.RequireBackend().AddFriend(new AddFriendRequest(other), _ =>
        {
            device.Log.Log("Added friend successfully");
            CheckIfPlayerIsFriend.Shorten();
        }, error => device.Log.Log("Error adding friend: " + error.Code));
    }

    public void showMenu() => Play(ShowMenuAnimation);

    public void hideMenu() => Play(HideMenuAnimation);

    private void Play(string state)
    {
        if (menuObject?.GetComponent<Animator>() is { } animator && animator.HasState(state)) animator.Play(state);
    }
}
