/*
 * Exercises the PlayFabManager operations that build on the session's record: adding coins, buying
 * packs, seeding a new account and fetching the player's data. Additions and purchases compute the
 * new value from the cached record, so what a test loads beforehand determines what is sent.
 * Operations that depend on an answer are tested in three steps: start the request inside Run,
 * answer the recorded call, then Deliver so that the callback runs.
 */
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Foundation;

public class RecordOperationsTests
{
    /// <summary>
    /// The sum may go below zero but is held inside the int range. For example 2147000000 + 1000000
    /// is 2148000000, which is above int.MaxValue, so 2147483647 is written instead of a wrapped
    /// negative number; the last row mirrors this at the lower end.
    /// </summary>
    [Theory]
    [InlineData("1500", -1000, "500")]
    [InlineData("500", -1000, "-500")]
    [InlineData("0", 1000000, "1000000")]
    [InlineData("2147000000", 1000000, "2147483647")]
    [InlineData("-2147000000", -1000000, "-2147483648")]
    public void Adding_coins_writes_the_cached_balance_plus_the_count(string balance, int count, string written)
    {
        var world = new FoundationWorld();
        var record = world.LoadOwnRecord(("Coins", balance));
        world.Run(() => world.Manager.addCoinsRequest(count));

        var sent = Assert.Single(world.Backend.Updates);
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = written }, sent.Data);
        Assert.Equal(UserDataPermission.Public, sent.Permission);
        Assert.Equal(written, record.data!["Coins"].Value);
    }

    [Fact]
    public void Two_quick_additions_both_count_before_the_backend_answers()
    {
        var world = new FoundationWorld();
        world.LoadOwnRecord(("Coins", "100"));
        world.Run(() => world.Manager.addCoinsRequest(5));
        world.Run(() => world.Manager.addCoinsRequest(-30));
        // The second addition starts from the cached 105, not from the 100 that was loaded: 105 -
        // 30 = 75. Had it waited for the backend's answer, it would have sent 70 and lost the
        // first addition.
        Assert.Equal(["105", "75"], world.Backend.Updates.Select(u => u.Data["Coins"]));
    }

    [Fact]
    public void Bought_phrase_packs_are_appended_in_buying_order()
    {
        var world = new FoundationWorld();
        // The empty Chats entry has to exist. A write to a missing key is not cached, so the
        // second purchase would not see the first and would send only its own pack.
        var record = world.LoadOwnRecord(("Chats", ""));
        world.Run(() => world.Manager.updateBoughtChats(3));
        Assert.Equal(";'3'", world.Backend.LastUpdate.Request is UpdateUserDataRequest first ? first.Data["Chats"] : null);
        world.Run(() => world.Manager.updateBoughtChats(0));
        Assert.Equal(";'3';'0'", ((UpdateUserDataRequest)world.Backend.LastUpdate.Request).Data["Chats"]);
        Assert.Equal(";'3';'0'", record.GetChats());
        Assert.False(MyPlayerData.OwnsPack(record.GetChats(), 1));
    }

    [Fact]
    public void An_emoji_pack_bought_on_a_record_without_the_key_still_counts_as_owned()
    {
        var world = new FoundationWorld();
        world.LoadOwnRecord(("Coins", "9000"));
        world.Run(() => world.Manager.UpdateBoughtEmojis(2));
        string written = ((UpdateUserDataRequest)world.Backend.LastUpdate.Request).Data["Emoji"];
        // The missing key reads as "error" and the purchase is appended to that text. Ownership
        // looks only for the quoted number, so the prefix does not hide the pack.
        Assert.Equal("error;'2'", written);
        Assert.True(MyPlayerData.OwnsPack(written, 2));
    }

    [Fact]
    public void A_new_account_gets_its_initial_values_in_one_public_write()
    {
        var world = new FoundationWorld();
        world.Run(() => world.Manager.setInitNewAccountData(true));
        // The complete set of initial values travels in one request, so the mark in
        // TitleFirstLogin cannot be stored without the rest.
        var sent = Assert.Single(world.Backend.Updates);
        Assert.Equal(UserDataPermission.Public, sent.Permission);
        Assert.Equal("fb", sent.Data["AvatarIndex"]);
        Assert.Equal("1", sent.Data["TitleFirstLogin"]);
    }

    [Fact]
    public void A_record_without_the_first_login_mark_is_given_initial_values_and_one_with_it_is_left_alone()
    {
        var world = new FoundationWorld();
        world.Run(() => world.Manager.CheckIfFirstTitleLogin("NEW1", false));
        world.Run(() => world.Manager.CheckIfFirstTitleLogin("OLD1", false));
        // Both checks are pending at once, and Calls keeps the order in which they were made, so
        // index 0 below belongs to NEW1 and index 1 to OLD1.
        Assert.Equal(["NEW1", "OLD1"], world.Backend.Reads.Select(r => r.AccountId));

        world.Backend.Calls[0].Succeed(FoundationWorld.Answer("NEW1", ("PlayerName", "Guest000111")));
        world.Backend.Calls[1].Succeed(FoundationWorld.Answer("OLD1", ("TitleFirstLogin", "1"), ("Coins", "77")));
        world.Deliver();

        Assert.Equal(1, world.Device.Log.Count("First login for this title. Set initial data"));
        // The one write comes from NEW1, whose answer lacks TitleFirstLogin. Having other values,
        // such as PlayerName, does not make an account count as set up.
        var sent = Assert.Single(world.Backend.Updates);
        Assert.Equal("0", sent.Data["AvatarIndex"]);
        Assert.Equal("1", sent.Data["TitleFirstLogin"]);
    }

    [Fact]
    public void A_failed_first_login_check_is_logged_and_writes_nothing()
    {
        var world = new FoundationWorld();
        world.Run(() => world.Manager.CheckIfFirstTitleLogin("X1", true));
        world.Backend.LastRead.Fail("timed out");
        world.Deliver();
        Assert.Contains("Data updated error timed out", world.Device.Log.Lines);
        Assert.Empty(world.Backend.Updates);
    }

    [Fact]
    public void Fetching_the_own_record_replaces_the_session_record_and_then_lets_sign_in_go_on()
    {
        var world = new FoundationWorld();
        var before = world.Session.myPlayerData;
        bool continued = false;
        // The comparison runs while the event is being raised, so it proves that listeners already
        // find the new record in the session, not merely that it arrives eventually.
        world.Manager.playerDataLoaded += () => continued = world.Session.myPlayerData != before;

        world.Run(world.Manager.getPlayerDataRequest);
        Assert.Contains("Get player data request!!", world.Device.Log.Lines);
        // A null account id is how the player's own record is requested, whereas the first-login
        // check names the account.
        Assert.Null(Assert.Single(world.Backend.Reads).AccountId);
        Assert.False(continued);

        world.Backend.LastRead.Succeed(FoundationWorld.Answer("ME", ("Coins", "321"), ("PlayerName", "Ivo"), ("AvatarIndex", "2")));
        world.Deliver();

        Assert.True(continued);
        Assert.Equal(321, world.Session.myPlayerData.GetCoins());
        Assert.Equal("Ivo", world.Session.nameMy);
        // AvatarIndex "2" resolves to the very sprite object held by the container, not to an
        // equal copy.
        Assert.Same(world.Container.avatars[2], world.Session.avatarMy);
        var lines = world.Device.Log.Lines.ToList();
        Assert.True(lines.IndexOf("MY DATA LOADED") < lines.IndexOf("Get player data request finish!!"));
    }

    [Fact]
    public void A_failed_fetch_of_the_own_record_keeps_the_previous_one()
    {
        var world = new FoundationWorld();
        var previous = world.LoadOwnRecord(("Coins", "40"));
        bool continued = false;
        world.Manager.playerDataLoaded += () => continued = true;
        world.Run(world.Manager.getPlayerDataRequest);
        world.Backend.LastRead.Fail("service unavailable");
        world.Deliver();

        Assert.Same(previous, world.Session.myPlayerData);
        Assert.Contains("Data updated error service unavailable", world.Device.Log.Lines);
        Assert.DoesNotContain("Get player data request finish!!", world.Device.Log.Lines);
        // playerDataLoaded stays silent on failure, so whatever waits for it to continue the
        // sign-in does not proceed with old data.
        Assert.False(continued);
    }
}
