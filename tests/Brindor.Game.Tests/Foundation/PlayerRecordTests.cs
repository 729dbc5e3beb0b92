/*
 * Pins down how MyPlayerData reads, writes and seeds a player's key/value record. Most tests build
 * a FoundationWorld, put a record into its session with LoadOwnRecord, act on it inside Run, then
 * compare the record's answers with the requests held by the recording backend and with the device
 * log. A write has two separate effects, on the local cache and on the backend, and several tests
 * exist to keep those apart. Backend answers take effect only once a test answers the recorded
 * call and then calls Deliver.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Foundation;

public class PlayerRecordTests
{
    [Fact]
    public void Before_the_first_fetch_readers_answer_nothing_and_writes_only_go_to_the_backend()
    {
        var world = new FoundationWorld();
        var placeholder = world.Session.myPlayerData;
        Assert.Equal(0, placeholder.GetCoins());
        // The -1 distinguishes a record that was never fetched from a loaded one without the key,
        // which answers 0.
        Assert.Equal(-1, placeholder.GetPlayedGamesCount());

        world.Run(() => placeholder.UpdateUserData(new() { ["Coins"] = "900", ["PlayerName"] = "Guest123456" }));

        var sent = Assert.Single(world.Backend.Updates);
        Assert.Equal(UserDataPermission.Public, sent.Permission);
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "900", ["PlayerName"] = "Guest123456" }, sent.Data);
        // The write does not create a local dictionary, so coins still read 0 although 900 was
        // sent. The absent SAVE line below belongs to the same rule: on a loaded record every
        // written key is logged.
        Assert.Null(placeholder.data);
        Assert.Equal(0, placeholder.GetCoins());
        Assert.DoesNotContain(world.Device.Log.Lines, l => l.StartsWith("SAVE: "));
    }

    [Fact]
    public void A_write_changes_cached_entries_at_once_but_a_key_the_cache_lacks_waits_for_the_next_fetch()
    {
        var world = new FoundationWorld();
        // Chats is present but empty while Emoji is absent, and only presence decides whether a
        // write reaches the cache.
        var record = world.LoadOwnRecord(("Coins", "1500"), ("Chats", ""));

        world.Run(() => record.UpdateUserData(new() { ["Coins"] = "1700", ["Emoji"] = ";'1'" }));

        Assert.Equal(1700, record.GetCoins());
        // "error" is the fixed answer for a missing Emoji key, so it shows that the new value went
        // to the backend without being cached.
        Assert.Equal("error", record.GetEmoji());
        Assert.False(record.data!.ContainsKey("Emoji"));
        Assert.Equal(";'1'", world.Backend.LastUpdate.Request is UpdateUserDataRequest r ? r.Data["Emoji"] : null);
        Assert.Equal(1, world.Device.Log.Count("SAVE: Coins"));
        Assert.Equal(1, world.Device.Log.Count("SAVE: Emoji"));
    }

    /// <summary>
    /// The log line is compared as a whole, so the trailing space in the success text is
    /// significant.
    /// </summary>
    [Theory]
    [InlineData(true, "Data updated successfull ")]
    [InlineData(false, "Data updated error quota exceeded")]
    public void The_answer_to_a_write_is_logged_and_a_failure_does_not_undo_the_local_change(bool succeeds, string line)
    {
        var world = new FoundationWorld();
        var record = world.LoadOwnRecord(("Coins", "10"));
        world.Run(() => record.UpdateUserData(new() { ["Coins"] = "20" }));
        if (succeeds) world.Backend.LastUpdate.Succeed(new UpdateUserDataResult(1));
        else world.Backend.LastUpdate.Fail("quota exceeded");
        // Succeed and Fail only queue the callback; without this step the log line would not exist
        // yet.
        world.Deliver();

        Assert.Contains(line, world.Device.Log.Lines);
        Assert.Equal(20, record.GetCoins());
        // A single update also after the failure means that the game neither retries nor sends a
        // correcting write.
        Assert.Single(world.Backend.Updates);
    }

    [Fact]
    public void Missing_keys_read_as_their_fixed_answers_on_a_loaded_record()
    {
        var world = new FoundationWorld();
        // No values still gives a loaded record with an empty dictionary, unlike the placeholder
        // whose data is null. That is why the games count is 0 here and not -1.
        var record = world.LoadOwnRecord();
        Assert.Equal(0, record.GetCoins());
        Assert.Equal("error", record.GetEmoji());
        Assert.Equal("Error", record.GetPlayerName());
        Assert.Equal(0, record.GetPlayedGamesCount());
        Assert.Equal("", record.GetChats());
        Assert.Equal("0", record.GetAvatarIndex());
    }

    /// <summary>
    /// Parsing is all or nothing: "12abc" does not yield 12, and 99999999999, which exceeds the int
    /// range, yields 0 instead of being capped.
    /// </summary>
    [Theory]
    [InlineData("-500", -500)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("12abc", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999", 0)]
    public void Numbers_are_read_as_decimal_32_bit_text_and_anything_else_reads_as_none(string stored, int expected)
    {
        var world = new FoundationWorld();
        Assert.Equal(expected, world.LoadOwnRecord(("Coins", stored)).GetCoins());
    }

    /// <summary>
    /// A number selects a picture from the container and "fb" selects the session's own sprite.
    /// Indexes outside the container, such as 99 and -1, give no picture instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("3", "avatar_3")]
    [InlineData("0", "avatar_0")]
    [InlineData("fb", "facebook picture")]
    [InlineData("99", null)]
    [InlineData("-1", null)]
    public void Loading_the_own_record_publishes_the_name_and_face_to_the_session(string avatarIndex, string? picture)
    {
        var world = new FoundationWorld();
        world.Session.facebookAvatar = new Sprite("facebook picture", 4, 4, _ => { });
        world.LoadOwnRecord(("AvatarIndex", avatarIndex), ("PlayerName", "Juno"));

        Assert.Equal("Juno", world.Session.nameMy);
        Assert.Equal(picture, world.Session.avatarMy?.Name);
        Assert.Contains("MY DATA LOADED", world.Device.Log.Lines);
    }

    [Fact]
    public void A_missing_fortune_time_is_written_as_now_on_every_read_until_the_next_fetch()
    {
        var world = new FoundationWorld();
        var record = world.LoadOwnRecord(("Coins", "5"));
        // The key is missing, so the read sends the current time to the backend and returns it. As
        // with other writes to a missing key nothing is cached, which is why the second read sends
        // a new time.
        string first = world.Run(record.GetLastFortuneTime);
        world.Host.RunFor(90);
        string second = world.Run(record.GetLastFortuneTime);

        var writes = world.Backend.Updates.Select(u => u.Data["FortuneWheelLastFreeTime"]).ToList();
        Assert.Equal([first, second], writes);
        Assert.Equal(world.Device.WallClock.LocalNow.Ticks.ToString(), second);
        // Ticks are 100 nanoseconds, so the two texts differ by 900,000,000 for the 90 seconds.
        Assert.Equal(TimeSpan.FromSeconds(90), new TimeSpan(long.Parse(second) - long.Parse(first)));

        var stored = world.LoadOwnRecord(("FortuneWheelLastFreeTime", "638000000000000000"));
        Assert.Equal("638000000000000000", world.Run(stored.GetLastFortuneTime));
        // Still the two earlier writes: a stored time is returned as it is and sends nothing.
        Assert.Equal(2, world.Backend.Updates.Count());
    }

    [Theory]
    [InlineData(false, "0")]
    [InlineData(true, "fb")]
    public void The_first_account_on_a_fresh_device_gets_the_start_grant_and_marks_the_device(bool fb, string avatar)
    {
        var world = new FoundationWorld();
        var values = world.Run(() => MyPlayerData.InitialUserData(fb));

        Assert.Equal((fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest).ToString(), values["Coins"]);
        Assert.Equal(avatar, values["AvatarIndex"]);
        // This mark in the device store is what makes later accounts on the device miss the start
        // grant.
        Assert.True(world.Device.Store.HasKey("firsttime"));
        Assert.Equal(
            ["TotalEarnings", "Chats", "Emoji", "Coins", "AvatarIndex", "GamesPlayed", "TwoPlayerWins", "FourPlayerWins", "TitleFirstLogin", "FortuneWheelLastFreeTime"],
            values.Keys);
        Assert.Equal(["0", "", "", "0", "0", "0", "1"],
            new[] { "TotalEarnings", "Chats", "Emoji", "GamesPlayed", "TwoPlayerWins", "FourPlayerWins", "TitleFirstLogin" }.Select(k => values[k]));
        Assert.Equal(world.Device.WallClock.LocalNow.Ticks.ToString(), values["FortuneWheelLastFreeTime"]);
        Assert.DoesNotContain("PlayerName", values.Keys);
    }

    [Theory]
    [InlineData(4200, "4200")]
    [InlineData(null, "0")]
    public void A_later_new_account_on_the_device_starts_with_the_carried_balance_or_nothing(int? carried, string coins)
    {
        var world = new FoundationWorld();
        // Uses up the device's first-account grant, so the calls below take the later-account
        // path.
        world.Run(() => MyPlayerData.InitialUserData(false));
        if (carried is int c) world.Device.Store.SetInt("coiner", c);

        Assert.Equal(coins, world.Run(() => MyPlayerData.InitialUserData(false))["Coins"]);
        // The second call gets the same amount, so reading the carried balance does not consume
        // it, and the Facebook flag no longer affects the coins.
        Assert.Equal(coins, world.Run(() => MyPlayerData.InitialUserData(true))["Coins"]);
    }

    /// <summary>
    /// The quotes are part of the search: in ";'13'" the text '1' does not occur, so pack 13 does
    /// not count as pack 1. Text before the first entry, such as "error", is ignored.
    /// </summary>
    [Fact]
    public void Pack_ownership_looks_for_the_quoted_number()
    {
        Assert.True(MyPlayerData.OwnsPack(";'3';'0'", 0));
        Assert.True(MyPlayerData.OwnsPack("error;'2'", 2));
        Assert.False(MyPlayerData.OwnsPack(";'3';'0'", 1));
        Assert.False(MyPlayerData.OwnsPack(";'13'", 1));
        Assert.False(MyPlayerData.OwnsPack("", 0));
    }
}
