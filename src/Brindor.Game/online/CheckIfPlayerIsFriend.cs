using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>
/// The table's small menu: it offers to add the other player as a friend unless the match is offline or
/// the two are friends already; without that button the menu is shorter.
/// </summary>
public sealed class CheckIfPlayerIsFriend : Component
{
    public const float ShortHeight = 260;

    public SceneObject? mainObject, AddFriendButton;

    protected override void Start()
    {
        var session = GameManager.Instance;
        session.smallMenu = mainObject;
        session.friendButtonMenu = AddFriendButton;
        if (session.offlineMode)
        {
            Shorten();
            return;
        }
        string? other = FirstOtherPlayer();
        var device = Device;
        session.RequireBackend().GetFriendsList(new GetFriendsRequest(), result =>
        {
            if (GameObject.IsDestroyed || other is null || !result.Friends.Any(f => f.AccountId == other)) return;
            device.Log.Log("Already friends");
            Shorten();
        }, error => device.Log.Log("Get friends error: " + error.Message));
    }

    /// <summary>The first player of the room who is not this one, as the room lists them.</summary>
    public static string? FirstOtherPlayer()
    {
        var room = MatchRoom.OrSolo();
        return room.PlayerNames.FirstOrDefault(n => n != room.LocalPlayerName);
    }

    /// <summary>The menu without its add-friend button: the button goes and the menu keeps its width at the short height.</summary>
    public static void Shorten()
    {
        var session = GameManager.Instance;
        session.friendButtonMenu?.SetActive(false);
        if (session.smallMenu is { IsDestroyed: false } menu) menu.SizeDelta = new Vector2(menu.SizeDelta.X, ShortHeight);
    }
}
