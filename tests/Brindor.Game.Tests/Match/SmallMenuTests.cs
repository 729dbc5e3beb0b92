/*
 * Drives the table's small menu through a MatchWorld and checks the add-friend button, the panel
 * height and what an add sends to the room and the backend. The backend answers nothing by itself:
 * a test takes the last recorded call and completes it inside Run, then reads the scene. The two
 * helpers search inactive objects as well, because a hidden button is exactly what they have to
 * read.
 */
using Brindor.Game.Match;
using Brindor.Game.Online;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Match;

/// <summary>The table's small menu offers to add the other player unless the match is offline or the two are friends already.</summary>
public sealed class SmallMenuTests
{
    private static bool Shown(MatchWorld w, string name) => w.Device.Scenes.FindIncludingInactive(name)!.ActiveSelf;
    private static float Height(MatchWorld w) => w.Device.Scenes.FindIncludingInactive("SmallMenuPanel")!.SizeDelta.Y;

    [Theory]
    [InlineData("amy", true)]
    [InlineData("bob", false)]
    public void The_add_button_goes_when_the_other_player_is_a_friend_already(string friend, bool already)
    {
        // The friends list is still unanswered here, so the button's state is only judged after
        // the answer and one more Step.
        var w = new MatchWorld(["amy"]);
        var call = w.Backend.Last(nameof(Foundation.RecordingBackend.GetFriendsList));
        w.Run(() => call.Succeed(new GetFriendsResult([new FriendInfo(friend, friend, null)])));
        w.Host.Step();
        Assert.Equal(!already, Shown(w, "MenuAddFriendButton"));
        Assert.Equal(already ? CheckIfPlayerIsFriend.ShortHeight : 340, Height(w));
        Assert.Equal(already, w.Device.Log.Lines.Contains("Already friends"));
    }

    [Fact]
    public void Offline_the_menu_has_no_add_button()
    {
        // The flag is set in prepare, and the test completes no friends call, so the short menu
        // comes from the flag alone.
        var w = new MatchWorld(["amy"], prepare: (s, _) => s.offlineMode = true);
        Assert.False(Shown(w, "MenuAddFriendButton"));
        Assert.Equal(CheckIfPlayerIsFriend.ShortHeight, Height(w));
    }

    [Fact]
    public void Adding_from_the_menu_tells_the_room_and_adds_the_first_other_player()
    {
        var w = new MatchWorld(["amy"]);
        w.Host.Click("MenuButton");
        w.Host.RunFor(0.5);
        w.Host.Click("MenuAddFriendButton");
        Assert.Equal([1], w.Room.SentWith(PlayFabAddFriend.AddedFriendEvent).Cast<int>());
        var add = w.Backend.Last(nameof(Foundation.RecordingBackend.AddFriend));
        Assert.Equal("amy", ((AddFriendRequest)add.Request).FriendAccountId);
        // The request is held open until here, after the room event has already been checked.
        w.Run(() => add.Succeed(new EmptyResult()));
        w.Host.RunFor(0.5);
        Assert.False(Shown(w, "MenuAddFriendButton"));
        Assert.False(Shown(w, "SmallMenuLayer"));
    }
}
