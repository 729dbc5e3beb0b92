/*
 * Opens players' cards in a running match and follows a friend request from the button to the
 * other player's dialog. The backend is a recording one: a test finds the call it expects and
 * answers it by hand with Succeed or Fail, and nothing is answered otherwise. Room events are
 * checked in both directions, with SentWith for what this device sent and Deliver for what a peer
 * sends to it. TapCard, Value and Shown are the shared ways to open a card and read it.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Online;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Match;

/// <summary>A seat's card opens its player's statistics; from there a player adds another as a friend, who is asked back.</summary>
public sealed class PlayerInfoTests
{
    /// <summary>
    /// Completes the record request made for this account. Single throws unless exactly one such
    /// request exists, so a missing or repeated request fails the test here. Earnings and coins are
    /// fixed, the rest comes from the caller.
    /// </summary>
    private static void AnswerRecord(MatchWorld w, string id, int played, int twoWins, int fourWins) => w.Run(() =>
        w.Backend.Calls.Single(c => c.Request is GetUserDataRequest r && r.AccountId == id).Succeed(new GetUserDataResult(id,
            MyPlayerData.RecordOf(new Dictionary<string, string>
            {
                [MyPlayerData.GamesPlayedKey] = played.ToString(),
                [MyPlayerData.TwoPlayerWinsKey] = twoWins.ToString(),
                [MyPlayerData.FourPlayerWinsKey] = fourWins.ToString(),
                [MyPlayerData.TotalEarningsKey] = "1250",
                [MyPlayerData.CoinsKey] = "340",
            }))));

    /// <summary>
    /// The card buttons are indexed by board corner and not by seat, so the seat is first mapped to
    /// its corner.
    /// </summary>
    private static void TapCard(MatchWorld w, string id) =>
        w.Host.Click(w.Table.PlayersAvatarsButton[w.Table.seatCorners[w.SeatOf(id)]]);

    private static string Value(MatchWorld w, int row) => w.Host.Find("PlayerInfoValue" + row).GetComponent<Text>()!.Value;
    /// <summary>
    /// The lookup includes inactive objects, so a hidden panel gives false where a plain lookup
    /// could find nothing.
    /// </summary>
    private static bool Shown(MatchWorld w, string name) => w.Device.Scenes.FindIncludingInactive(name)!.ActiveInHierarchy;

    /// <summary>
    /// The rate is all wins over games played: 2 of 3 rounds up to 67%, while 1 of 8, which is
    /// 12.5, shows as 12%. Zero games must give 0% and not a failed division.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, "33%")]
    [InlineData(3, 1, 1, "67%")]
    [InlineData(0, 0, 0, "0%")]
    [InlineData(5, 0, 0, "0%")]
    [InlineData(8, 0, 1, "12%")]
    public void An_opponents_card_shows_the_statistics_and_the_win_rate(int played, int two, int four, string rate)
    {
        var w = new MatchWorld(["amy"]);
        w.Host.Step();
        AnswerRecord(w, "amy", played, two, four);
        w.Host.Step();
        TapCard(w, "amy");
        Assert.Equal("amy", w.Table.CurrentPlayerID);
        Assert.Equal("Player amy", w.Host.Find("PlayerInfoName").GetComponent<Text>()!.Value);
        // Rows 0 to 6 are earnings, coins, games played, all wins, win rate, two-player wins and
        // four-player wins.
        Assert.Equal(["1250", "340", played.ToString(), (two + four).ToString(), rate, two.ToString(), four.ToString()],
            Enumerable.Range(0, 7).Select(i => Value(w, i)));
        Assert.True(Shown(w, "AddFriendButton"));
        Assert.False(Shown(w, "EditProfileButton"));
    }

    [Fact]
    public void My_own_card_shows_my_record_with_the_profile_button_and_no_add_friend()
    {
        var w = new MatchWorld(["amy"]);
        // Corner 0 is the bottom of the board, where the local seat sits.
        w.Host.Click(w.Table.PlayersAvatarsButton[0]);
        Assert.Equal("Me", w.Host.Find("PlayerInfoName").GetComponent<Text>()!.Value);
        Assert.Equal("1000", Value(w, 1));
        Assert.Equal("3", Value(w, 2));
        Assert.False(Shown(w, "AddFriendButton"));
        Assert.True(Shown(w, "EditProfileButton"));
    }

    [Fact]
    public void A_computer_seat_shows_made_up_statistics_and_adding_it_sends_nothing()
    {
        var w = new MatchWorld(["_BOT0"]);
        TapCard(w, "_BOT0");
        // The figure is made up, so only its range can be checked; both ends are allowed.
        Assert.InRange(int.Parse(Value(w, 2)), 500, 999);
        w.Host.Click("AddFriendButton");
        Assert.Contains("Add Friend - It's bot!", w.Device.Log.Lines);
        // The player sees the same notice as for a real friend, although neither the backend nor
        // the room hears of it.
        Assert.Equal(FriendNotice.Added, w.Host.Find(FriendNotice.TextName).GetComponent<Text>()!.Value);
        Assert.DoesNotContain(w.Backend.Calls, c => c.Operation == nameof(Foundation.RecordingBackend.AddFriend));
        Assert.Empty(w.Room.SentWith(MatchEvents.FriendRequest));
    }

    [Fact]
    public void The_card_of_a_player_who_left_opens_nothing()
    {
        var w = new MatchWorld(["amy", "bob", "cat"]);
        w.Run(() => w.Room.Leave("bob"));
        TapCard(w, "bob");
        Assert.False(Shown(w, "PlayerInfoPanel"));
        // The tap still selects the player who left; only the panel stays closed.
        Assert.Equal("bob", w.Table.CurrentPlayerID);
    }

    [Theory]
    [InlineData(null, FriendNotice.Added)]
    [InlineData(ErrorCodes.AlreadyFriends, FriendNotice.AlreadyFriends)]
    [InlineData(ErrorCodes.CannotAddSelf, FriendNotice.NotAdded)]
    public void Adding_a_player_asks_the_backend_and_only_an_accepted_request_tells_the_room(string? error, string notice)
    {
        var w = new MatchWorld(["amy"]);
        TapCard(w, "amy");
        w.Host.Click("AddFriendButton");
        var call = w.Backend.Last(nameof(Foundation.RecordingBackend.AddFriend));
        Assert.Equal("amy", ((AddFriendRequest)call.Request).FriendAccountId);
        w.Run(() => { if (error is null) call.Succeed(new EmptyResult()); else call.Fail("no", error); });
        w.Host.Step();
        // The payload is the requester's id, the requester's name and the added player's id. It
        // goes out only after the backend has accepted, so a refused request never reaches the
        // other player.
        Assert.Equal(error is null ? ["me;Me;amy"] : [], w.Room.SentWith(MatchEvents.FriendRequest).Cast<string>());
        Assert.Equal(notice, w.Host.Find(FriendNotice.TextName).GetComponent<Text>()!.Value);
        Assert.Contains(error is null ? "Added friend successfully" : "Error adding friend: " + error, w.Device.Log.Lines);
    }

    /// <summary>
    /// The refused cases are a request meant for bob, one that names amy but was sent by bob, and a
    /// name containing a semicolon, which splits the payload into four fields.
    /// </summary>
    [Theory]
    [InlineData("amy;Amy B;me", "amy", true)]
    [InlineData("amy;Amy B;bob", "amy", false)]
    [InlineData("amy;Amy B;me", "bob", false)]
    [InlineData("amy;Amy;B;me", "amy", false)]
    public void A_friend_request_opens_the_dialog_only_at_the_added_player_from_the_requester_itself(string payload, string from, bool opens)
    {
        var w = new MatchWorld(["amy", "bob", "_BOT0"]);
        w.Run(() => w.Room.Deliver(MatchEvents.FriendRequest, payload, from));
        w.Host.RunFor(0.5);
        Assert.Equal(opens, Shown(w, "FriendRequestPanel"));
        if (!opens) return;
        Assert.Equal("Amy B want to add you to Friends", w.Host.Find("FriendRequestText").GetComponent<Text>()!.Value);
        w.Host.Click("FriendRequestAccept");
        // Accepting makes the friendship mutual by sending a request of its own, aimed at the
        // requester's id from the payload.
        Assert.Equal("amy", ((AddFriendRequest)w.Backend.Last(nameof(Foundation.RecordingBackend.AddFriend)).Request).FriendAccountId);
        w.Host.RunFor(0.5);
        Assert.False(Shown(w, "FriendRequestPanel"));
    }

    [Fact]
    public void With_friend_requests_switched_off_the_added_player_only_logs()
    {
        // A stored 1 switches friend requests off, so the value works as an "off" flag.
        var w = new MatchWorld(["amy"], prepare: (_, store) => store.SetInt(StaticStrings.FriendsRequestesKey, 1));
        w.Run(() => w.Room.Deliver(MatchEvents.FriendRequest, "amy;Amy;me", "amy"));
        w.Host.RunFor(0.5);
        Assert.False(Shown(w, "FriendRequestPanel"));
        Assert.Contains("Invitations OFF", w.Device.Log.Lines);
    }
}
