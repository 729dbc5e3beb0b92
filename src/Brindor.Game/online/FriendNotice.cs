using Brindor.Engine;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>
/// The notice after asking to add a friend. A refused request says so: a player must not be told a
/// friend was added when the list did not change.
/// </summary>
public static class FriendNotice
{
    public const string TextName = "AddedFriendText";
    public const string Added = "Friend added";
    public const string AlreadyFriends = "You are friends already";
    public const string NotAdded = "Could not add this friend";

    public static void Show(SceneObject? window, ApiError? error)
    {
        if (window == null || window.IsDestroyed) return;
        string text = error is null ? Added : error.Code == ErrorCodes.AlreadyFriends ? AlreadyFriends : NotAdded;
        if (window.FindDeep(TextName)?.GetComponent<Text>() is { } label) label.Value = text;
        window.SetActive(true);
    }
}
