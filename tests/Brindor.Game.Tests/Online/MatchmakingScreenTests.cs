using Brindor.Game.Online;
using Brindor.Game.Session;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

public sealed class MatchmakingScreenTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public void Dispose() => _world.Dispose();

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
            var session = GameManager.Instance;
            session.type = type;
            session.JoinedByID = joinedByCode;
            ((ControlAvatars)session.controlAvatars!).reset();
        });
        Assert.Equal(required, device.Session.requiredPlayers);
        Assert.True(device.Shows("MatchPlayersCanvas"));
        Assert.Equal(codePanel, device.Shows("RoomIDObject"));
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
        Assert.True(host.Host.CanClick("StartPrivateButton"));

        guest.Run(() => OnlineServices.Current!.Rooms.LeaveRoom());
        _world.RunUntil(() => !host.Shows("OppoAvatar0"), 5, "the card gone");
        Assert.True(host.Shows("InviteToJoinButton0"));
        Assert.Equal(1, host.Session.currentPlayersCount);
        Assert.Equal("", host.Session.opponentsIDs[0]);
        Assert.False(host.Host.CanClick("StartPrivateButton"));
        Assert.Contains("PLAYER DISCONNECTED " + guest.AccountId, host.Log);
    }
}
