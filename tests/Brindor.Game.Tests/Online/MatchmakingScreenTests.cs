/*
 * Checks what the matchmaking screen shows while a player waits, by clicking through real menus on
 * simulated devices and reading visibility, button state and text back. The first test sets the
 * session by hand and resets the opponent cards without entering a room; the others go through
 * rooms, following a guest who comes and goes, a wait that ends with a computer opponent, and a
 * cancel. Time moves only when a test runs or steps the world or a device, so an assertion sees
 * the screen as of the last frame run.
 */
using Brindor.Game.Online;
using Brindor.Game.Session;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

public sealed class MatchmakingScreenTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The last array holds the waiting mark of each of the three opponent cards. A two-seat table
    /// waits for one opponent, hence true, false, false; four seats need all three. Both private
    /// cases have four seats, but only the player who did not join by code gets the code panel and
    /// the invitations.
    /// </summary>
    [Theory]
    [InlineData(MyGameType.TwoPlayer, false, 2, false, false, new[] { true, false, false })]
    [InlineData(MyGameType.FourPlayer, false, 4, false, false, new[] { true, true, true })]
    [InlineData(MyGameType.Private, false, 4, true, true, new[] { true, true, true })]
    [InlineData(MyGameType.Private, true, 4, false, false, new[] { true, true, true })]
    public void A_new_wait_sets_the_seat_count_the_code_panel_the_invitations_and_the_waiting_marks(
        MyGameType type, bool joinedByCode, int required, bool codePanel, bool invitations, bool[] waiting)
    {
        var device = _world.NewDevice("screen");
        device.SignInAsGuest();
        device.Run(() =>
        {
            // Type and JoinedByID have to be set before reset, which is the call that lays out the
            // screen from them.
            var session = GameManager.Instance;
            session.type = type;
            session.JoinedByID = joinedByCode;
            ((ControlAvatars)session.controlAvatars!).reset();
        });
        Assert.Equal(required, device.Session.requiredPlayers);
        Assert.True(device.Shows("MatchPlayersCanvas"));
        Assert.Equal(codePanel, device.Shows("RoomIDObject"));
        // No room has been entered here, so the panel can only show its placeholder and not a
        // code.
        if (codePanel) Assert.Equal(ControlAvatars.FetchingText, device.TextOf("RoomIDText"));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(invitations, device.Shows("InviteToJoinButton" + i));
            Assert.Equal(waiting[i], device.Shows("OppoProgressBar" + i));
            Assert.False(device.Shows("OppoAvatar" + i));
        }
        Assert.False(device.Host.CanClick("StartPrivateButton"));
        Assert.False(device.Shows("CancelPrivateButton"));
    }

    [Fact]
    public void A_guest_leaving_a_private_room_frees_the_seat_and_brings_its_invitation_back()
    {
        var host = _world.NewDevice("host", 1);
        host.SignInAsGuest();
        var guest = _world.NewDevice("guest", 2);
        guest.SignInAsGuest();
        host.Play("PrivateRoomButton");
        _world.RunUntil(() => host.InRoom, 5, "the private room");
        Assert.Equal(MatchmakingStatus.StartWaits, host.TextOf("MatchStatusText"));
        // The name of a private room is also the code a guest types in.
        string code = host.Rooms.CurrentRoom!.Name;
        guest.Host.Click("PrivateRoomButton");
        guest.Host.Step();
        guest.Host.Click("EnterCodeButton");
        guest.Host.Type("RoomCodeInput", code);
        guest.Host.Click("JoinByCodeButton");
        _world.RunUntil(() => host.Shows("OppoAvatar0"), 5, "the guest's card");
        Assert.False(host.Shows("InviteToJoinButton0"));
        Assert.True(host.Shows("InviteToJoinButton1"));
        Assert.Equal(2, host.Session.currentPlayersCount);
        // Two players, host included, are enough to start, although the private room has four
        // seats.
        Assert.True(host.Host.CanClick("StartPrivateButton"));
        // The status line is read one frame after the card appeared, which gives it a chance to
        // follow the new player count.
        host.Host.Step();
        Assert.Equal(MatchmakingStatus.StartReady, host.TextOf("MatchStatusText"));

        // The guest leaves through the room service directly, so the host learns of it only from
        // the room and not from any button the guest pressed.
        guest.Run(() => OnlineServices.Current!.Rooms.LeaveRoom());
        _world.RunUntil(() => !host.Shows("OppoAvatar0"), 5, "the card gone");
        // The slot must return fully to its state before the guest came: invitation shown, id
        // cleared, count back to 1 and start button disabled.
        Assert.True(host.Shows("InviteToJoinButton0"));
        Assert.Equal(1, host.Session.currentPlayersCount);
        Assert.Equal("", host.Session.opponentsIDs[0]);
        Assert.False(host.Host.CanClick("StartPrivateButton"));
        Assert.Contains("PLAYER DISCONNECTED " + guest.AccountId, host.Log);
    }

    [Fact]
    public void The_wait_for_a_random_table_shows_its_time_then_the_opponent_found_and_the_count_to_the_start()
    {
        var device = _world.NewDevice("alone");
        device.SignInAsGuest();
        device.Play("TwoPlayerButton");
        _world.RunUntil(() => device.InRoom, 5, "the room");
        device.RunFor(2.2);
        // Both 2 and 3 are accepted, because the wait may have begun slightly before the test
        // noticed the room, and 2.2 s on top of that can cross into the next second.
        Assert.Matches(@"^Searching for players · 0:0[2-3]$", device.TextOf("MatchStatusText"));
        Assert.True(device.Shows("OppoProgressBar0"));

        _world.RunUntil(() => device.TextOf("MatchStatusText").StartsWith("Opponent found!", StringComparison.Ordinal), 20, "the computer seat");
        Assert.Matches(@"^Opponent found! The match starts in [1-3]$", device.TextOf("MatchStatusText"));
        // The countdown still belongs to the menu scene; the table opens only when it has run out.
        Assert.Equal(Scenes.Menu.MenuScene.Name, device.Scene);
        _world.RunUntil(() => device.Scene == Scenes.Match.GameScene.Name, 10, "the table");
    }

    [Fact]
    public void A_cancel_says_it_is_leaving_during_its_wait()
    {
        var device = _world.NewDevice("cancel");
        device.SignInAsGuest();
        device.Play("TwoPlayerButton");
        _world.RunUntil(() => device.InRoom, 5, "the room");
        device.Host.Click("CancelMatchingButton");
        device.Host.Step();
        // One frame after the click the text must already have changed, while the screen itself
        // stays open until the cancel's wait is over.
        Assert.Equal(MatchmakingStatus.Leaving, device.TextOf("MatchStatusText"));
        _world.RunUntil(() => !device.Shows("MatchPlayersCanvas"), 5, "the screen to close");
    }
}
