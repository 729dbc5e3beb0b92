using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Platform.Notifications;
using Brindor.Game.Session;
using Brindor.Services.Storage;
using Microsoft.Extensions.DependencyInjection;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class FortuneWheelDrawTests
{
    [Fact]
    public void Eight_sectors_of_weight_100_give_sector_0_a_hundred_draws_and_the_last_one_ninety_nine()
    {
        var weights = Enumerable.Repeat(100, 8).ToList();
        // The draw runs from 1 to the sum less one: the top of the sum itself is never drawn.
        var wins = Enumerable.Range(1, 800 - 1).GroupBy(r => FortuneWheelManager.Pick(weights, r)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(100, wins[0]);
        Assert.Equal(99, wins[7]);
        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal(100, wins[i]));
    }

    [Theory]
    [InlineData(4, new[] { 90, 180, 270, 360 })]
    [InlineData(8, new[] { 45, 90, 135, 180, 225, 270, 315, 360 })]
    [InlineData(7, new[] { 51, 102, 153, 204, 255, 306, 357 })]  // whole degrees: 360 / 7 is 51
    public void Each_sector_ends_at_its_share_of_the_circle_in_whole_degrees(int n, int[] ends) =>
        Assert.Equal(ends, FortuneWheelManager.SectorAngles(n));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.1f, 0.00856f)]   // slow at the start ...
    [InlineData(0.9f, 0.99144f)]   // ... and at the end
    public void The_spin_eases_in_and_out(float p, float eased) => Assert.Equal(eased, FortuneWheelManager.Ease(p), 4);

    [Theory]
    [InlineData(1, 2, 3, "01:02:03")]
    [InlineData(0, 0, 9, "00:00:09")]
    [InlineData(23, 59, 59, "23:59:59")]
    public void The_countdown_shows_hours_minutes_and_seconds_in_two_digits(int h, int m, int s, string shown) =>
        Assert.Equal(shown, FortuneWheelManager.Countdown(h, m, s));
}

public sealed class FortuneWheelTests : IDisposable
{
    private readonly MenuWorld _world = new();
    private readonly ScriptedRandom _random = new();

    public void Dispose() => _world.Dispose();

    private FortuneWheelManager Wheel => _world.Host.Get<FortuneWheelManager>("FortuneWheelWindow");
    private KeyValueStore Store => _world.Store;
    private RecordedNotifications Notifications => _world.Device.Run(() => (RecordedNotifications)LocalNotifications.Service);

    private void SignIn(Action<KeyValueStore>? prepare = null)
    {
        _world.SignIn(prepare);
        _world.Device.Device.Random = _random;
    }

    private void OpenWheel()
    {
        _world.Host.Click("FortuneWheelButton");
        _world.Host.Step();
    }

    /// <summary>Moves the calendar on, as when the game was closed for a while.</summary>
    private void Skip(TimeSpan span) => _world.Device.Run(() => ((VirtualWallClock)_world.Device.Device.WallClock).Skip(span));

    /// <summary>The draw that lands on sector i of the menu's wheel: the running sum of the weights before it, plus one.</summary>
    private int DrawFor(int sector) => _world.Device.Run(() => Wheel.Sectors.Take(sector).Sum(s => s.Probability) + 1);

    [Fact]
    public void A_new_player_spins_for_free_and_sees_the_coins_land_then_waits_for_the_next_free_spin()
    {
        SignIn();
        int coins = _world.Coins;
        OpenWheel();
        Assert.Equal("Ready!", _world.TextOf("NextFreeTurnTimerText"));
        Assert.True(_world.Shows("FreeTurnIndicator"));
        Assert.False(_world.Shows("PaidTurnButton"));
        Assert.Equal(ShopNumbers.Counter(coins), _world.TextOf("WheelCoinsText"));
        Assert.Equal(["100", "+1 Spin", "250", "5 Gems", "50", "1 000", "500", "10 Gems"],
            Enumerable.Range(0, 8).Select(i => _world.TextOf("SectorLabel" + i)));

        _random.Enqueue(DrawFor(0));   // "100"
        _world.Host.Click("FreeTurnButton");
        float start = _world.Device.Run(() => _world.Host.Find("WheelCircle").Rotation);
        float final = _world.Device.Run(() => Wheel.FinalAngle);
        Assert.Equal(45 + 1800, final);
        Assert.True(_world.Device.Run(() => Wheel.IsTurning));
        // Used, the free spin gives way to the paid one, which waits for the wheel to stop.
        Assert.False(_world.Shows("FreeTurnButton"));
        Assert.False(_world.Device.Run(() => _world.Host.Get<Button>("PaidTurnButton").Interactable));

        // Halfway through the four seconds the eased turn is halfway round.
        _world.Host.RunFor(2 - _world.Host.FixedStep);
        Assert.Equal(start + 0.5f * (final - start), _world.Device.Run(() => _world.Host.Find("WheelCircle").Rotation), 0);
        Assert.Equal(coins, _world.Coins);

        _world.Device.RunFor(2.8);   // the turn, then half a second of counting up
        Assert.False(_world.Device.Run(() => Wheel.IsTurning));
        Assert.Equal(coins + 100, _world.Coins);
        Assert.Equal(ShopNumbers.Counter(coins + 100), _world.TextOf("WheelCoinsText"));
        Assert.Equal(ShopNumbers.Format(coins + 100), _world.TextOf("CoinsText"));
        Assert.Equal("+100Cents", _world.TextOf("DeltaCoinsText"));
        Assert.Equal(0, Store.GetInt(FortuneWheelManager.TurnerKey));

        // The next free spin is a period away, on the device and in the record; the notification will ring then.
        Assert.Equal("02:59:55", _world.TextOf("NextFreeTurnTimerText"));
        Assert.Equal("02:59:55", _world.TextOf("TimeToFreeText"));
        string last = Store.GetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME);
        Assert.Equal(last, _world.Online.Record(_world.Device.AccountId)[MyPlayerData.FortuneWheelLastFreeKey]);
        var ring = Assert.Single(Notifications.Pending);
        Assert.Equal((LocalNotifications.FreeSpinIdentifier, 3 * 3600_000L, StaticStrings.notificationMessage),
            (ring.Identifier, ring.DelayMs, ring.Message));

        // The pop-up goes a second after the reward; the paid spin is refused without its 300 coins.
        _world.Device.RunFor(1);
        Assert.Equal((coins + 100).ToString(CultureInfo.InvariantCulture), _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey]);
        Assert.False(_world.Shows("DeltaCoinsText"));
        Assert.True(_world.Shows("PaidTurnButton"));
        Assert.False(_world.Device.Run(() => _world.Host.Get<Button>("PaidTurnButton").Interactable));
        _world.Device.Run(() => Wheel.TurnWheelButtonClick());
        Assert.True(_world.Shows("NotEnoughCoinsDialog"));
        Assert.False(_world.Device.Run(() => Wheel.IsTurning));
        Assert.Equal(coins + 100, _world.Coins);
    }

    [Fact]
    public void A_paid_spin_charges_the_balance_at_once_and_pays_the_sector_when_the_wheel_stops()
    {
        SignIn();
        OpenWheel();
        _random.Enqueue(DrawFor(4));   // "50"
        _world.Host.Click("FreeTurnButton");
        _world.Device.RunFor(5);
        _world.SetCoins(1000);

        _random.Enqueue(DrawFor(6));   // "500"
        _world.Host.Click("PaidTurnButton");
        Assert.Equal(700, _world.Coins);
        Assert.Equal("-300", _world.TextOf("DeltaCoinsText"));

        _world.Device.RunFor(4.5);
        Assert.Equal(1200, _world.Coins);
        Assert.Equal("1 200", _world.TextOf("WheelCoinsText"));
        // The record went down by the cost, then up by the prize (the wheel kept turning meanwhile, so wait in real time).
        _world.Device.RunUntilInRealTime(() => _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey] == "1200", 20, "the prize's write");
        var journal = _world.Online.Services.Services.GetRequiredService<IServiceStore>()
            .Run(s => s.ReadCoinJournal(_world.Device.AccountId)).Select(r => (r.OldValue, r.NewValue)).TakeLast(2);
        Assert.Equal([("1000", "700"), ("700", "1200")], journal);
        // A paid spin leaves the free spin's countdown alone.
        Assert.NotEqual("Ready!", _world.TextOf("NextFreeTurnTimerText"));
    }

    [Fact]
    public void Gems_and_extra_spins_go_to_the_device_and_a_banked_spin_turns_for_free()
    {
        SignIn();
        OpenWheel();
        _random.Enqueue(DrawFor(1));   // "+1 Spin"
        _world.Host.Click("FreeTurnButton");
        _world.Device.RunFor(4.2);
        Assert.Equal("+1Turn", _world.TextOf("DeltaCoinsText"));
        Assert.Equal(1, Store.GetInt(FortuneWheelManager.TurnerKey));
        Assert.True(_world.Shows("FreeTurnButton"));

        _random.Enqueue(DrawFor(3));   // "5 Gems"
        _world.Host.Click("FreeTurnButton");
        Assert.Equal(0, Store.GetInt(FortuneWheelManager.TurnerKey));
        _world.Device.RunFor(4.2);
        Assert.Equal("+5Gems", _world.TextOf("DeltaCoinsText"));
        Assert.Equal(5, Store.GetInt(FortuneWheelManager.GemsKey));
    }

    [Fact]
    public void When_the_period_runs_out_the_countdown_reads_ready_and_banks_one_spin_once()
    {
        SignIn();
        OpenWheel();
        _random.Enqueue(DrawFor(0));
        _world.Host.Click("FreeTurnButton");
        _world.Device.RunFor(5);

        // 1 h 2 min 3 s (and a little) before the next free spin.
        var left = _world.Device.Run(() => Wheel.NextFreeTurnTime - _world.Device.Device.WallClock.LocalNow);
        Skip(left - new TimeSpan(1, 2, 3) - TimeSpan.FromSeconds(0.5));
        _world.Host.Step();
        Assert.Equal("01:02:03", _world.TextOf("NextFreeTurnTimerText"));

        Skip(new TimeSpan(1, 2, 3));
        _world.Device.RunFor(3);
        Assert.Equal("Ready!", _world.TextOf("NextFreeTurnTimerText"));
        Assert.True(_world.Shows("FreeTurnIndicator"));
        Assert.False(_world.Shows("TimeToFreeTurnIndicator"));
        Assert.Equal(1, Store.GetInt(FortuneWheelManager.TurnerKey));

        // Each new set-up of the window that finds the period over banks one more.
        _world.Host.LoadScene("MenuScene");
        _world.Host.Step();
        OpenWheel();
        _world.Device.RunFor(1);
        Assert.Equal(2, Store.GetInt(FortuneWheelManager.TurnerKey));
    }

    [Fact]
    public void With_notifications_switched_off_the_old_one_is_cancelled_and_none_is_scheduled()
    {
        SignIn(store => store.SetInt(StaticStrings.NotificationsKey, 1));
        OpenWheel();
        _random.Enqueue(DrawFor(0));
        _world.Host.Click("FreeTurnButton");
        _world.Device.RunFor(5);
        Assert.Empty(Notifications.Pending);
        Assert.Contains(LocalNotifications.FreeSpinIdentifier, Notifications.Cancelled);
        Assert.Contains("Notification disabled", _world.Device.Log);
    }

    [Fact]
    public void Pressing_again_while_the_wheel_turns_starts_no_second_spin()
    {
        SignIn();
        OpenWheel();
        _random.Enqueue(DrawFor(1));   // "+1 Spin": a banked spin would make the button usable again
        _world.Host.Click("FreeTurnButton");
        _world.Device.RunFor(1);
        _world.Device.Run(() => Wheel.TurnWheelButtonClick());
        _world.Device.RunFor(3.5);
        Assert.Equal(1, Store.GetInt(FortuneWheelManager.TurnerKey));
        Assert.Single(_world.Device.Log, l => l == "turn wheel");
    }
}
