/*
 * Exercises matchmaking from the menu to the start of a match, with several simulated devices
 * sharing one world of rooms, accounts and records. Random tables pair players by a room property
 * and fill empty seats with bots on a timer run by the room's master, while private rooms are
 * joined by code and started by their host. Most tests follow one pattern: sign in, play, wait for
 * a state, then compare the elapsed world time or the events sent with what is expected. Times
 * count from the moment a test notices a state, so they are checked with a small tolerance.
 */
using Brindor.Game.Online;
using Brindor.Game.Scenes.Menu;
using Brindor.Game.Session;
using Brindor.Game.Tests.Online.Support;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Records;
using Brindor.Services.Security;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Game.Tests.Online;

public sealed class MatchmakingTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rank goes into the device's store before the sign-in, so it is already there when the
    /// sign-in and the menus run. Devices that meet in one test get different seeds.
    /// </summary>
    private OnlineDevice SignedIn(string name, int seed = 1, int rank = 3)
    {
        var device = _world.NewDevice(name, seed);
        device.Run(() => device.Device.Store.SetInt("myrank", rank));
        device.SignInAsGuest();
        return device;
    }

    /// <summary>
    /// The first player uses the defaults of Play. Only the case that matches them in both mode and
    /// stake ends in one room; changing either one alone must keep the two apart.
    /// </summary>
    [Theory]
    [InlineData("ClassicToggle", 0, true)]
    [InlineData("QuickToggle", 0, false)]
    [InlineData("ClassicToggle", 1, false)]
    public void Random_players_meet_only_at_the_same_mode_seats_and_stake(string secondMode, int secondStakeSteps, bool together)
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        a.Play("TwoPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "a's room", a, b);
        b.Play("TwoPlayerButton", secondMode, secondStakeSteps);
        _world.RunUntil(() => b.InRoom, 5, "b's room", a, b);
        Assert.Equal(together, a.Rooms.CurrentRoom!.Name == b.Rooms.CurrentRoom!.Name);
        // Mode, seats and stake are joined into a single text, here Classic, TwoPlayer and 5, so
        // one differing part makes the whole property differ and no match is made.
        Assert.Equal("ClassicTwoPlayer5", a.Rooms.CurrentRoom.CustomProperties[RoomProperties.Match].Text);
        if (!together) return;
        _world.RunUntil(() => a.Scene == PlayFabManager.GameSceneName && b.Scene == PlayFabManager.GameSceneName, 10, "both matches", a, b);
        Assert.Equal(b.AccountId, a.Session.opponentsIDs[0]);
        Assert.Equal(a.AccountId, b.Session.opponentsIDs[0]);
        // Both devices must start from the same first player, dice and delays, or their matches
        // would drift apart. The values are present even though no bot joined this room.
        Assert.Equal(a.Session.firstPlayerInGame, b.Session.firstPlayerInGame);
        Assert.Equal(a.Session.botDiceValues, b.Session.botDiceValues);
        Assert.Equal(a.Session.botDelays, b.Session.botDelays);
        Assert.Equal(100, a.Session.botDiceValues.Count);
        Assert.DoesNotContain(a.Rooms.Sent, e => e.Code == PlayFabManager.BotsAddedEvent);
    }

    [Fact]
    public void Alone_in_a_two_seat_room_the_room_closes_at_5_s_bots_come_at_8_and_the_match_3_s_after()
    {
        var a = SignedIn("alone");
        a.Play("TwoPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "the room", a);
        // The later times are all measured from here, when the room was first seen, and not from
        // the click on the table.
        double joined = a.Now;
        _world.RunUntil(() => !a.Rooms.CurrentRoom!.IsOpen, 20, "the room closing", a);
        // The room closes three seconds before the bots are announced, so no human can take a seat
        // in between.
        Near(5.0, a.Now - joined);
        Assert.False(a.Rooms.CurrentRoom!.IsVisible);
        _world.RunUntil(() => a.Rooms.Sent.Any(e => e.Code == PlayFabManager.BotsAddedEvent), 20, "event 173", a);
        Near(8.0, a.Now - joined);
        _world.RunUntil(() => a.Session.opponentsIDs[0] == "_BOT0", 5, "the bot", a);
        double bot = a.Now - joined;
        // The seat fills up to 0.95 s after the event at 8 s, so the moment is recorded and not
        // assumed.
        Assert.InRange(bot, 8.0, 8.95);
        Assert.True(a.Shows("OppoAvatar0"));
        Assert.Matches("^Guest[0-9]{6}$", a.Session.opponentsNames[0]);
        _world.RunUntil(() => a.Scene == PlayFabManager.GameSceneName, 10, "the match", a);
        // The three seconds count from the bot being seated, not from the event: a bot seen at 8.4
        // s puts the match at about 11.4 s.
        Near(bot + 3.0, a.Now - joined);
        Assert.Contains(a.Rooms.Sent, e => e.Code == PlayFabManager.StartMatchEvent);
    }

    [Fact]
    public void A_four_seat_room_with_one_human_gets_its_bots_one_second_apart()
    {
        var a = SignedIn("four");
        a.Play("FourPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "the room", a);
        double joined = a.Now;
        Assert.Equal(4, a.Session.requiredPlayers);
        var shown = new double[3];
        for (int i = 0; i < 3; i++)
        {
            // The lambda gets its own copy, since a for loop's variable is shared by all closures
            // made in it.
            int slot = i;
            _world.RunUntil(() => a.Session.opponentsIDs[slot] == "_BOT" + slot, 20, "bot " + slot, a);
            shown[i] = a.Now - joined;
        }
        // The windows are 8.0 to 8.95, 9.0 to 9.95 and 10.0 to 10.95 s. They do not overlap, so
        // the bots must also appear in slot order.
        for (int i = 0; i < 3; i++) Assert.InRange(shown[i], 8.0 + i, 8.95 + i);
        _world.RunUntil(() => a.Scene == PlayFabManager.GameSceneName, 10, "the match", a);
        // The countdown waits for the last bot, so a full table of bots starts between about 11
        // and 14 s.
        Near(shown.Max() + 3.0, a.Now - joined);
        // One event covers all three bots; it is not repeated for each seat.
        Assert.Single(a.Rooms.Sent, e => e.Code == PlayFabManager.BotsAddedEvent);
    }

    [Fact]
    public void A_human_joining_before_the_timer_fires_cancels_the_bots()
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        a.Play("TwoPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "a's room", a, b);
        double joined = a.Now;
        // Three seconds is early enough for b to find the room open, as an unfilled one closes at
        // 5 s.
        _world.RunFor(3, a, b);
        b.Play("TwoPlayerButton");
        _world.RunUntil(() => a.Scene == PlayFabManager.GameSceneName && b.Scene == PlayFabManager.GameSceneName, 20, "both matches", a, b);
        // Starting before 8 s shows that the match did not wait for the bot timer.
        Assert.True(a.Now - joined < 8.0, $"the match started {a.Now - joined:0.0} s after the room opened");
        Assert.DoesNotContain(a.Rooms.Sent, e => e.Code == PlayFabManager.BotsAddedEvent);
        Assert.DoesNotContain(a.Session.opponentsIDs, GuestNames.IsBot);
        Assert.DoesNotContain(b.Session.opponentsIDs, GuestNames.IsBot);
        Assert.Contains(a.Rooms.Sent, e => e.Code == PlayFabManager.StartMatchEvent);
        // Only a, who opened the room, announces the start; b follows the event.
        Assert.DoesNotContain(b.Rooms.Sent, e => e.Code == PlayFabManager.StartMatchEvent);
    }

    // A player fresh from sign-in may join before its own record writes have landed.
    [Theory]
    [InlineData(2.0, "Late Larry")]
    [InlineData(-1.0, "Guest857643")]
    public void A_newcomer_whose_record_has_not_landed_is_seated_once_it_has_or_at_last_under_the_stand_in_name(double writtenAfter, string shown)
    {
        var a = SignedIn("a", 1);
        a.Play("TwoPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "a's room", a);
        var login = _world.Services.Services.GetRequiredService<AccountService>().LoginWithCustomId(OnlineWorld.TitleId, "late-device", true);
        // The newcomer is a bare room connection with an account made directly in the service. No
        // game runs behind it, so nothing writes its player record unless this test does.
        var late = new CoreRoomNetwork(_world.Rooms, _world.Tokens, new Brindor.Engine.MainThreadQueue());
        late.Connect("1", login.AccountId, _world.Tokens.Issue(login.AccountId, ServiceTokens.RoomsAudience, TimeSpan.FromHours(1)));
        // Joining with the property copied from a's room makes that room the match.
        late.JoinRandomRoom(new() { [RoomProperties.Match] = a.Rooms.CurrentRoom!.CustomProperties[RoomProperties.Match] });
        // The id arrives before the name, and this gap between the two is what the test examines.
        _world.RunUntil(() => a.Session.opponentsIDs[0] == login.AccountId, 1, "the newcomer's arrival", a);

        if (writtenAfter >= 0)
        {
            _world.RunFor(writtenAfter, a);
            // An arrived player without a name must hold back the match, although both seats are
            // taken.
            Assert.Equal(MenuScene.Name, a.Scene);
            _world.Services.Services.GetRequiredService<PlayerRecordService>().Update(login.AccountId, login.AccountId,
                new Dictionary<string, string> { ["LoggedType"] = "Guest", ["PlayerName"] = "Late Larry" }, UserDataPermission.Public);
        }
        _world.RunUntil(() => a.Session.opponentsNames[0] == shown, 10, "the newcomer's seat", a);
        Assert.Equal(shown, a.TextOf("OppoName0"));
        // Expected in both cases, because the record was missing when it was first looked for.
        Assert.Contains("ERROR", a.Log);
        _world.RunUntil(() => a.Scene == PlayFabManager.GameSceneName, 10, "the match", a);
        // Even under the fallback name the newcomer counts as a human, so the room needs no bots.
        Assert.DoesNotContain(a.Rooms.Sent, e => e.Code == PlayFabManager.BotsAddedEvent);
    }

    [Fact]
    public void A_second_human_in_a_four_seat_room_rearms_the_timer_and_every_device_seats_the_same_bots()
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        a.Play("FourPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "a's room", a, b);
        // These two seconds separate the old timer from the new one. Had b's arrival not restarted
        // it, the event would come about 6 s after b was seen, well outside the tolerance around
        // 8.
        _world.RunFor(2, a, b);
        b.Play("FourPlayerButton");
        _world.RunUntil(() => a.Session.opponentsIDs[0] == b.AccountId, 5, "b seen by a", a, b);
        double seen = a.Now;
        _world.RunUntil(() => a.Rooms.Sent.Any(e => e.Code == PlayFabManager.BotsAddedEvent), 20, "event 173", a, b);
        Near(8.0, a.Now - seen);
        _world.RunUntil(() => a.Scene == PlayFabManager.GameSceneName && b.Scene == PlayFabManager.GameSceneName, 20, "both matches", a, b);
        // Bots are numbered by the slot they fill, not by their own count: with a human in slot 0
        // the first bot is _BOT1. Each device lists the other human in slot 0, and the bots agree.
        Assert.Equal(new[] { b.AccountId, "_BOT1", "_BOT2" }, a.Session.opponentsIDs);
        Assert.Equal(new[] { a.AccountId, "_BOT1", "_BOT2" }, b.Session.opponentsIDs);
        Assert.Equal(a.Session.botDiceValues, b.Session.botDiceValues);
    }

    [Fact]
    public void The_next_master_of_a_random_room_takes_over_the_bot_timer()
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        a.Play("FourPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "a's room", a, b);
        b.Play("FourPlayerButton");
        // Waiting until b has seated a makes sure the departure below frees a filled slot.
        _world.RunUntil(() => b.Session.opponentsIDs[0] == a.AccountId, 5, "a seen by b", a, b);
        a.Run(() => OnlineServices.Current!.Rooms.LeaveRoom());
        _world.RunUntil(() => b.Rooms.IsMasterClient, 5, "b as master", a, b);
        double master = b.Now;
        Assert.Contains("Im new master client", b.Log);
        _world.RunUntil(() => b.Rooms.Sent.Any(e => e.Code == PlayFabManager.BotsAddedEvent), 20, "b's event 173", b);
        // The new master counts a full 8 s from taking over and does not carry on with the time
        // already spent.
        Near(8.0, b.Now - master);
        b.RunUntil(() => b.Scene == PlayFabManager.GameSceneName, 20, "b's match");
        // The slot a left is open again, so it gets _BOT0 and all three opponents are bots.
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2" }, b.Session.opponentsIDs);
    }

    [Fact]
    public void A_private_room_shows_its_code_never_gets_bots_and_starts_when_its_host_says()
    {
        var host = SignedIn("host", 1);
        var guest = SignedIn("guest", 2);
        host.Play("PrivateRoomButton");
        _world.RunUntil(() => host.InRoom, 5, "the private room", host, guest);
        // One frame lets the code panel replace its placeholder before the text is read.
        host.Host.Step();
        string code = host.TextOf("RoomIDText");
        Assert.Matches("^[0-9]{8}$", code);
        Assert.Equal(code, host.Rooms.CurrentRoom!.Name);
        Assert.True(host.Shows("InviteToJoinButton0"));
        Assert.False(host.Host.CanClick("StartPrivateButton"));

        host.Host.Click("ShareCodeButton");
        var (text, title) = Assert.Single(host.Shared.Shares);
        Assert.Equal("Share via", title);
        Assert.Contains(code, text);
        Assert.Contains("/store/apps/details?id=com.velmora.brindor", text);

        guest.Host.Click("PrivateRoomButton");
        guest.Host.Step();
        guest.Host.Click("EnterCodeButton");
        // Seven of the eight digits are typed first, which must leave the join button disabled.
        // Typing adds to what the field holds, so the second call supplies only the last digit.
        guest.Host.Type("RoomCodeInput", code[..7]);
        Assert.False(guest.Host.CanClick("JoinByCodeButton"));
        Assert.True(guest.Shows("CodeConfirmationText"));
        guest.Host.Type("RoomCodeInput", code[7..]);
        Assert.True(guest.Host.CanClick("JoinByCodeButton"));
        guest.Host.Click("JoinByCodeButton");
        _world.RunUntil(() => host.Session.opponentsIDs[0] == guest.AccountId && guest.Session.opponentsIDs[0] == host.AccountId, 5,
            "each other's cards", host, guest);
        // The code and the invitations belong to the host; a guest who joined by code sees
        // neither.
        Assert.False(guest.Shows("RoomIDObject"));
        Assert.False(guest.Shows("InviteToJoinButton0"));
        Assert.True(GameConfigrationIsPrivate(guest));

        // Fifteen seconds is past the 11 to 12 s at which a random two-seat room would have
        // started with its bot, so a bot timer running here would show.
        _world.RunFor(15, host, guest);
        Assert.DoesNotContain(host.Rooms.Sent, e => e.Code == PlayFabManager.BotsAddedEvent);
        Assert.Equal(MenuScene.Name, host.Scene);
        Assert.DoesNotContain(host.Session.opponentsIDs, GuestNames.IsBot);

        host.Host.Click("StartPrivateButton");
        _world.RunUntil(() => host.Scene == PlayFabManager.GameSceneName && guest.Scene == PlayFabManager.GameSceneName, 10, "both matches", host, guest);
        Assert.Contains(host.Rooms.Sent, e => e.Code == PlayFabManager.StartPrivateMatchEvent);
    }

    [Fact]
    public void A_code_no_room_has_shows_the_failure_dialog_and_joins_nothing()
    {
        var host = SignedIn("host", 1);
        var guest = SignedIn("guest", 2);
        host.Play("PrivateRoomButton");
        _world.RunUntil(() => host.InRoom, 5, "the private room", host, guest);
        string code = host.Rooms.CurrentRoom!.Name;
        // Only the last digit changes, for example 12345675 to 12345670, or 12345670 to 12345671.
        // The code keeps its eight digits, so the join button works and the failure comes from the
        // search for the room.
        string wrong = code[..7] + (code[7] == '0' ? '1' : '0');
        guest.Host.Click("PrivateRoomButton");
        guest.Host.Step();
        guest.Host.Click("EnterCodeButton");
        guest.Host.Type("RoomCodeInput", wrong);
        guest.Host.Click("JoinByCodeButton");
        _world.RunFor(2, host, guest);
        Assert.True(guest.Shows("NoRoomWithCodeDialog"));
        Assert.False(guest.InRoom);
    }

    [Fact]
    public void The_host_leaving_a_waiting_private_room_sends_the_others_out_with_the_failure_window()
    {
        var host = SignedIn("host", 1);
        var guest = SignedIn("guest", 2);
        host.Play("PrivateRoomButton");
        _world.RunUntil(() => host.InRoom, 5, "the private room", host, guest);
        string code = host.Rooms.CurrentRoom!.Name;
        guest.Host.Click("PrivateRoomButton");
        guest.Host.Step();
        guest.Host.Click("EnterCodeButton");
        guest.Host.Type("RoomCodeInput", code);
        guest.Host.Click("JoinByCodeButton");
        // The host must have seated the guest before cancelling, otherwise the test would only
        // cover an empty room.
        _world.RunUntil(() => guest.InRoom && host.Session.opponentsIDs[0] == guest.AccountId, 5, "the guest seated", host, guest);
        Assert.True(host.Host.CanClick("StartPrivateButton"));
        host.Host.Click("CancelPrivateButton");
        _world.RunUntil(() => !guest.InRoom, 5, "the guest sent out", host, guest);
        Assert.True(guest.Shows("FailedToJoinRoomWindow"));
        Assert.Equal(MenuScene.Name, guest.Scene);
        Assert.False(host.InRoom);
    }

    /// <summary>
    /// The flag says whether a second player arrives during the three seconds between the cancel
    /// and the leaving; if one does, the cancel is dropped and both the room and the screen stay.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_while_alone_leaves_after_3_s_unless_somebody_came(bool somebodyComes)
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        a.Play("FourPlayerButton");
        _world.RunUntil(() => a.InRoom, 5, "a's room", a, b);
        a.Host.Click("CancelMatchingButton");
        // Checked without running a frame, so the button has to vanish within the click itself and
        // cannot be pressed twice.
        Assert.False(a.Shows("CancelMatchingButton"));
        if (somebodyComes)
        {
            b.Play("FourPlayerButton");
            // The limit of 2 s keeps b's arrival inside the 3 s wait; a later one would no longer
            // test the dropped cancel.
            _world.RunUntil(() => b.InRoom, 2, "b's room", a, b);
        }
        // Runs past the 3 s counted from the click, whichever case is played.
        _world.RunFor(3.2, a, b);
        Assert.Equal(somebodyComes, a.InRoom);
        Assert.Equal(somebodyComes, a.Shows("MatchPlayersCanvas"));
    }

    [Fact]
    public void A_stake_above_the_balance_opens_the_not_enough_coins_dialog_and_sends_nothing()
    {
        var a = SignedIn("poor");
        // Set after the sign-in, so that signing in cannot replace it. Seven coins cover the
        // lowest stake of 5 but not the next one, which stakeSteps: 1 selects.
        a.Run(() => GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "7" }));
        a.Play("TwoPlayerButton", stakeSteps: 1);
        _world.RunFor(2, a);
        Assert.True(a.Shows("NotEnoughCoinsDialog"));
        Assert.False(a.InRoom);
        Assert.False(a.Shows("MatchPlayersCanvas"));
    }

    /// <summary>Within a few frames of the expected moment.</summary>
    private static void Near(double expected, double actual) => Assert.InRange(actual, expected - 0.05, expected + 0.15);

    /// <summary>
    /// The flag is static, so it is read inside the device's Run, as the session is, to get the
    /// value that belongs to that device.
    /// </summary>
    private static bool GameConfigrationIsPrivate(OnlineDevice device) => device.Run(() => Menu.GameConfigrationController.isprivate);
}
