/*
 * Runs the friends screen and private-room invitations with two or more signed-in devices that
 * share one OnlineWorld. SignedIn brings a device to the menu with chat connected, AddById makes
 * one player a friend of another, and Invite builds on both to deliver a real invitation. Tests
 * then act on one device and wait, with a time limit, for the effect on the other. Cards are
 * looked up by player id and their buttons inside the card, because the same button names repeat
 * on each card.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Platform.Social;
using Brindor.Game.Tests.Online.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Game.Tests.Online;

/// <summary>The friends screen against the real chat and friends cores: presence, removing, and private-room invitations.</summary>
public sealed class FriendsTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The store callback runs before sign-in, so settings such as switched-off invitations are in
    /// place when the menu starts. A null callback leaves the store as it is.
    /// </summary>
    private OnlineDevice SignedIn(string name, int seed, Action<KeyValueStore>? store = null)
    {
        var d = _world.NewDevice(name, seed);
        if (store is not null) d.Run(() => store(d.Device.Store));
        d.SignInAsGuest();
        // The chat connection opens after the menu; a private message sent before it is not delivered.
        d.RunUntil(() => d.Chat.IsConnected, 10, "the chat connection");
        return d;
    }

    private static string Card(OnlineDevice d, string id) => d.Run(() =>
        d.Device.Scenes.FindObjectsOfType<PlayFabFriendScript>().Single(f => f.playfabID == id).GameObject.Name);

    /// <summary>
    /// Gives null when no live card has the id, so waits can poll it. Two live cards for one id
    /// make SingleOrDefault throw, which fails the test on a duplicate. A caller that needs a
    /// visible card also tests ActiveSelf.
    /// </summary>
    private static PlayFabFriendScript? FriendCard(OnlineDevice d, string id) => d.Run(() =>
        d.Device.Scenes.FindObjectsOfType<PlayFabFriendScript>().SingleOrDefault(f => f.playfabID == id && !f.GameObject.IsDestroyed));

    /// <summary>a adds b by the id b's screen shows, and waits for b's card.</summary>
    private void AddById(OnlineDevice a, OnlineDevice b)
    {
        a.Host.Click("FriendsButton");
        a.RunUntil(() => a.Shows("FriendsMenu"), 5, "the friends screen");
        a.Host.Type("AddFriendInput", b.AccountId);
        a.Host.Click("AddFriendByIdButton");
        // The pattern is false for a null card too, so the wait goes on until the card exists and
        // is active.
        a.RunUntil(() => FriendCard(a, b.AccountId) is { GameObject.ActiveSelf: true }, 10, "b's card");
    }

    [Fact]
    public void A_friend_shows_online_goes_offline_when_the_friend_quits_and_can_be_removed()
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        AddById(a, b);
        a.RunUntil(() => FriendCard(a, b.AccountId)!.statusIndicatorText!.Value == "Online", 5, "b online");
        Assert.Equal(PlayFabFriendScript.OnlineColour, FriendCard(a, b.AccountId)!.statusIndicator!.Color);
        string shownName = a.Run(() => FriendCard(a, b.AccountId)!.GameObject.Find(FacebookFriendsMenu.FriendName)!.GetComponent<Text>()!.Value);
        Assert.Equal(b.Session.nameMy, shownName);

        // Dropping the chat connection stands in for quitting, as presence comes from chat.
        b.Chat.Disconnect();
        a.RunUntil(() => FriendCard(a, b.AccountId)!.statusIndicatorText!.Value == "Offline", 5, "b offline");
        Assert.Equal(PlayFabFriendScript.OfflineColour, FriendCard(a, b.AccountId)!.statusIndicator!.Color);

        // Kept from before the removal, because looking the card up by id may find nothing
        // afterwards while the wait still has to watch it.
        var card = a.Run(() => FriendCard(a, b.AccountId)!.GameObject);
        a.Host.Click(a.Run(() => card.Find(FacebookFriendsMenu.DeleteFriend)!));
        Assert.Equal("Remove " + shownName + " from your friends?", a.TextOf("RemoveFriendText"));
        a.Host.Click("ConfirmRemoveButton");
        a.RunUntil(() => !card.ActiveSelf, 5, "the card gone");
        Assert.Contains("Removed friend successfully", a.Log);
        // The list as the service keeps it: opened again, nobody is on it.
        a.Host.Click("CloseFriendsButton");
        a.Host.Click("FriendsButton");
        a.RunFor(1);
        Assert.Null(FriendCard(a, b.AccountId));
    }

    [Fact]
    public void Adding_oneself_is_refused_and_said_so()
    {
        var a = SignedIn("a", 1);
        a.Host.Click("FriendsButton");
        a.RunUntil(() => a.Shows("FriendsMenu"), 5, "the friends screen");
        Assert.Equal("Your id: " + a.AccountId, a.TextOf("MyPlayerId"));
        a.Host.Type("AddFriendInput", a.AccountId);
        a.Host.Click("AddFriendByIdButton");
        // Waits for any answer, so a wrong text fails the comparison below and is shown, instead
        // of ending in a timeout.
        a.RunUntil(() => a.TextOf("AddFriendResult") != "", 5, "the answer");
        Assert.Equal(FriendNotice.NotAdded, a.TextOf("AddFriendResult"));
        Assert.Contains("Error adding friend: CannotAddSelf", a.Log);
    }

    /// <summary>
    /// "AN" matches the start of Anchor and the end of titan. An empty filter shows the three named
    /// cards, and the fourth, whose name is empty, stays hidden even then.
    /// </summary>
    [Theory]
    [InlineData("AN", "Anchor,titan")]
    [InlineData("", "Anchor,titan,Blue")]
    [InlineData("zz", "")]
    public void The_filter_shows_the_names_holding_the_text_whatever_the_case_and_never_a_nameless_card(string filter, string shown)
    {
        var a = SignedIn("a", 1);
        a.Run(() =>
        {
            var menu = (FacebookFriendsMenu)a.Session.facebookFriendsMenu!;
            menu.addPlayFabFriends(["1", "2", "3", "4"], ["Anchor", "titan", "Blue", ""], null);
            menu.filterInputField!.Text = filter;
        });
        a.Host.Step();
        var visible = a.Run(() => ((FacebookFriendsMenu)a.Session.facebookFriendsMenu!).friendsObjects.Where(c => c.ActiveSelf)
            .Select(c => c.Find(FacebookFriendsMenu.FriendName)!.GetComponent<Text>()!.Value));
        // RemoveEmptyEntries turns the empty expectation of "zz" into no names; a plain Split
        // would give one empty name and fail.
        Assert.Equal(shown.Split(',', StringSplitOptions.RemoveEmptyEntries), visible);
    }

    [Fact]
    public void A_long_list_shows_five_friends_a_page_and_every_friend_can_be_reached()
    {
        var a = SignedIn("a", 1);
        var names = Enumerable.Range(1, 7).Select(i => "Friend" + i).ToArray();
        a.Run(() => ((FacebookFriendsMenu)a.Session.facebookFriendsMenu!).addPlayFabFriends(names.Select(n => "id-" + n).ToArray(), names, null));
        a.Host.Step();
        // A card counts only when it is active and its scale is above zero, because a card on
        // another page may stay active and be merely scaled away.
        string[] Reachable() => a.Run(() => ((FacebookFriendsMenu)a.Session.facebookFriendsMenu!).friendsObjects
            .Where(c => c.ActiveSelf && c.LocalScale.X > 0).Select(c => c.Find(FacebookFriendsMenu.FriendName)!.GetComponent<Text>()!.Value).ToArray());
        // Seven friends make a page of five and a page of two. The second press of FriendsPageDown
        // must stay on the last page instead of showing an empty one.
        Assert.Equal(names[..5], Reachable());
        a.Host.Click("FriendsPageDown");
        Assert.Equal(names[5..], Reachable());
        a.Host.Click("FriendsPageDown");
        Assert.Equal(names[5..], Reachable());
        a.Host.Click("FriendsPageUp");
        Assert.Equal(names[..5], Reachable());
    }

    /// <summary>
    /// The 14 characters of the first name are cut to 12 plus three dots, while 13 characters stay
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("Thunderstorm77", "Thunderstorm...")]
    [InlineData("Thunderstorm7", "Thunderstorm7")]
    public void A_long_name_is_cut_on_its_card(string name, string shown) => Assert.Equal(shown, FacebookFriendsMenu.Cut(name));

    /// <summary>host opens a private room and, from its waiting screen, invites guest (a friend of the host's).</summary>
    private (OnlineDevice Host, OnlineDevice Guest, string Code, List<string> Messages) Invite(Action<KeyValueStore>? guestStore = null, Action<OnlineDevice>? beforeInvite = null)
    {
        var host = SignedIn("host", 1);
        var guest = SignedIn("guest", 2, guestStore);
        AddById(host, guest);
        host.Host.Click("CloseFriendsButton");
        var messages = new List<string>();
        // Subscribed before the invitation is sent, so Messages holds the raw text even when the
        // guest's screen shows nothing.
        guest.Chat.PrivateMessage += (_, m, _) => messages.Add(m);
        // Runs when the two are friends but the host has no room yet, which lets a test put the
        // guest into a room of its own first.
        beforeInvite?.Invoke(guest);
        host.Play("PrivateRoomButton");
        // Being in the room is not enough: the code is read from the screen later, so its eight
        // characters must be there as well.
        _world.RunUntil(() => host.InRoom && host.TextOf("RoomIDText").Length == 8, 5, "the private room");
        host.Host.Click("InviteToJoinButton0");
        // The invite button on the waiting screen brings the friends list back, and the guest's
        // card has to appear before its own invite button can be clicked.
        host.RunUntil(() => FriendCard(host, guest.AccountId) is { GameObject.ActiveSelf: true }, 10, "the guest's card");
        host.Host.Click(host.Run(() => FriendCard(host, guest.AccountId)!.GameObject.Find(FacebookFriendsMenu.InviteFriendButton)!));
        // Lets the message arrive; tests that need the panel still wait for it themselves.
        _world.RunFor(0.5);
        return (host, guest, host.TextOf("RoomIDText"), messages);
    }

    [Fact]
    public void An_invited_friend_accepts_and_lands_in_the_hosts_room()
    {
        var (host, guest, code, messages) = Invite();
        int stake = host.Session.payoutCoins;
        // Read before the answer, to show that receiving an invitation leaves the guest's stake
        // alone.
        int guestStake = guest.Session.payoutCoins;
        // Four fields parted by semicolons: the marker, the host's name, the stake and the room
        // code.
        Assert.Equal(["INVITE_TO_PLAY_PRIVATE;" + host.Session.nameMy + ";" + stake + ";" + code], messages);
        guest.RunUntil(() => guest.Shows("InvitationPanel"), 5, "the invitation");
        Assert.Equal(host.Session.nameMy + " invite you to private room.", guest.TextOf("InvitationText"));
        Assert.Equal(stake.ToString(), guest.TextOf("InvitationStake"));
        // Only accepting makes the room's stake the player's.
        Assert.Equal(guestStake, guest.Session.payoutCoins);
        guest.Host.Click("AcceptInvitationButton");
        Assert.Equal(stake, guest.Session.payoutCoins);
        // Waits for both sides: the guest is in the room with this code, and the host has the
        // guest in its first opponent seat.
        _world.RunUntil(() => guest.Rooms.CurrentRoom?.Name == code && host.Session.opponentsIDs[0] == guest.AccountId, 10, "the guest in the room");
        Assert.True(guest.Shows("MatchPlayersCanvas"));
        Assert.Contains("Joined by id!", guest.Log);
        Assert.True(host.Host.CanClick("StartPrivateButton"));
    }

    [Fact]
    public void With_invitations_switched_off_nothing_shows()
    {
        // A 1 under PrivateRoomKey switches invitations off. The message is still delivered, as
        // the single entry shows; only the panel is held back.
        var (_, guest, _, messages) = Invite(store => store.SetInt(StaticStrings.PrivateRoomKey, 1));
        Assert.Single(messages);
        guest.RunFor(1);
        Assert.False(guest.Shows("InvitationPanel"));
        Assert.Contains("Invitations OFF", guest.Log);
    }

    [Fact]
    public void An_invitation_to_a_room_that_is_gone_shows_the_join_failure()
    {
        var (host, guest, _, _) = Invite();
        // The panel must be up before the host leaves, so that the guest accepts an invitation
        // whose room has gone in the meantime.
        guest.RunUntil(() => guest.Shows("InvitationPanel"), 5, "the invitation");
        host.Host.Click("CancelPrivateButton");
        _world.RunUntil(() => !host.InRoom, 5, "the host gone");
        guest.Host.Click("AcceptInvitationButton");
        guest.RunUntil(() => guest.Shows("FailedToJoinRoomWindow"), 10, "the join failure");
        Assert.False(guest.InRoom);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_waiting_in_another_room_leaves_it_only_to_accept(bool accept)
    {
        var (_, guest, code, _) = Invite(beforeInvite: g =>
        {
            g.Play("TwoPlayerButton");
            _world.RunUntil(() => g.InRoom, 5, "the guest's own room");
        });
        // Read before the answer; a rejection has to leave the guest in this same room.
        string own = guest.Rooms.CurrentRoom!.Name;
        guest.RunUntil(() => guest.Shows("InvitationPanel"), 5, "the invitation");
        guest.Host.Click(accept ? "AcceptInvitationButton" : "RejectInvitationButton");
        if (accept) guest.RunUntil(() => guest.Rooms.CurrentRoom?.Name == code, 10, "the invited room");
        // A rejection gives no event to wait for, so this time lets a wrong departure show itself
        // before the room is compared.
        _world.RunFor(0.5);
        Assert.Equal(accept ? code : own, guest.Rooms.CurrentRoom?.Name);
        Assert.False(guest.Shows("InvitationPanel"));
    }

    [Fact]
    public async Task A_social_account_sees_its_social_friends_who_do_not_play_yet_and_an_invitation_earns_coins()
    {
        var window = new ScriptedSignInWindow();
        // Queued before the login button is clicked, as the scripted window answers from this
        // queue.
        window.Answers.Enqueue(new SocialSignInAnswer("dora", "dora-pass-1", true));
        var dora = _world.NewDevice("dora", socialWindow: window);
        dora.Start();
        dora.RunUntil(() => dora.Shows("LoginCanvas"), 5);
        dora.Host.Click("FbLoginButton");
        dora.ReachMenu();
        var social = _world.Services.Services.GetRequiredService<Services.Social.SocialNetworkService>();
        // Registered only with the social service and never signed in to the game, which makes it
        // a friend who does not play yet.
        var zed = await social.RegisterAsync("zed", "zed-pass-1", ["user_friends"]);
        // Needs the game device's social id, so it can come only after that device has signed in.
        social.AddFriend(zed.Token, dora.Session.facebookIDMy!);

        // Taken before the invitation, so the wait below looks for exactly one reward on top of
        // it.
        int coins = dora.Session.myPlayerData.GetCoins();
        dora.Host.Click("FriendsButton");
        dora.RunUntil(() => dora.Shows("SocialFriendCard"), 5, "zed's card");
        Assert.Equal("zed", dora.Run(() => dora.Device.Scenes.Find("SocialFriendCard")!.Find(FacebookFriendsMenu.FriendName)!.GetComponent<Text>()!.Value));
        Assert.Equal("Earn " + StaticStrings.rewardCoinsForFriendInvite + " coins", dora.TextOf("InviteRewardText"));
        dora.Host.Click(dora.Run(() => dora.Device.Scenes.Find("SocialFriendCard")!.Find(FacebookFriendsMenu.InviteFriendButton)!));
        dora.RunUntil(() => dora.Session.myPlayerData.GetCoins() == coins + StaticStrings.rewardCoinsForFriendInvite, 5, "the reward");
        Assert.Contains(dora.Log, l => l.StartsWith("REQUEST RESULT: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Accepting_a_stake_above_the_balance_shows_the_not_enough_coins_dialog_and_joins_nothing()
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        a.Play("PrivateRoomButton");
        _world.RunUntil(() => a.InRoom && a.TextOf("RoomIDText").Length == 8, 5, "the private room");
        // Written by hand to carry a stake of 100000. The room and its code are real, so the
        // balance is what stops the join.
        a.Run(() => a.Chat.SendPrivateMessage(b.AccountId, "INVITE_TO_PLAY_PRIVATE;A;100000;" + a.TextOf("RoomIDText")));
        b.RunUntil(() => b.Shows("InvitationPanel"), 5, "the invitation");
        b.Host.Click("AcceptInvitationButton");
        b.RunFor(1);
        Assert.True(b.Shows("NotEnoughCoinsDialog"));
        Assert.False(b.InRoom);
    }

    /// <summary>
    /// The first message has no room code, so only three fields; the second has all four but a
    /// stake that is not a number.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;x;5")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;x;five;12345678")]
    public void A_malformed_invitation_is_not_shown(string message)
    {
        var a = SignedIn("a", 1);
        var b = SignedIn("b", 2);
        a.Run(() => a.Chat.SendPrivateMessage(b.AccountId, message));
        // SignedIn has already waited for chat on both devices, so this second is enough for the
        // message to arrive and be ignored.
        b.RunFor(1);
        Assert.False(b.Shows("InvitationPanel"));
    }
}
