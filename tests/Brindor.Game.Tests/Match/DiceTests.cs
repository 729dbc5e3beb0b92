/*
 * Drives the local player's dice at a two-seat table against one computer seat. All tests but the
 * vibration one start from LocalFirst, then queue draws, click the dice or the gem button and run
 * simulated time. Queued draws are used up in order, so they must be queued before the click that
 * needs them. Waits are checked by running just short of a limit and then just past it.
 */
using Brindor.Game.Config;
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>The dice: value slots after sixes, auto play, the gem window and re-roll, the no-move wait, the clock running out.</summary>
public sealed class DiceTests
{
    /// <summary>
    /// The store callback runs before the scene is loaded, so gems or myrank written there are in
    /// place when the table is built. UntilMyRoll then runs on until the turn is the local player's
    /// and the dice button is live.
    /// </summary>
    private static MatchWorld LocalFirst(Action<Brindor.Engine.KeyValueStore>? store = null)
    {
        var world = new MatchWorld(["_BOT0"], firstSeat: 1, prepare: (_, s) => store?.Invoke(s));
        world.UntilMyRoll();
        return world;
    }

    /// <summary>
    /// In the first row the second roll draws another 6, which is dropped for the 2, leaving 6, 2,
    /// 0. In the last row auto play drops its first 6 and takes the 3 within the same roll, leaving
    /// 3, 0, 0.
    /// </summary>
    [Theory]
    [InlineData(false, new double[] { 6, 6, 2 }, new[] { 6, 2, 0 })]
    [InlineData(false, new double[] { 6, 4 }, new[] { 6, 4, 0 })]
    [InlineData(true, new double[] { 6, 3 }, new[] { 3, 0, 0 })]
    public void A_series_never_holds_two_sixes_and_auto_play_never_rolls_one(bool auto, double[] draws, int[] slots)
    {
        var world = LocalFirst();
        var pawn = world.Pawn(MatchWorld.Me, 0);
        world.Place(pawn, 10);
        world.Place(world.Pawn(MatchWorld.Me, 1), 20);
        world.Run(() => world.MyDice.ats!.SetAuto(auto));
        world.Random.Enqueue(draws);
        world.Host.Click("Dice0");
        world.Host.RunFor(0.7);
        // A 6 kept by hand earns another roll, hence the second click; under auto play the single
        // click has already used both draws.
        if (draws[0] == 6 && !auto)
        {
            world.Host.Click("Dice0");
            world.Host.RunFor(0.7);
        }
        Assert.Equal(slots, world.Ludo.value);
    }

    [Fact]
    public void A_lone_movable_pawn_moves_after_the_gem_window_and_a_gem_replaces_the_value_and_restarts_the_window()
    {
        var world = LocalFirst(s => s.SetInt("gems", 1));
        var pawn = world.Pawn(MatchWorld.Me, 0);
        world.Place(pawn, 10);
        Assert.False(world.Host.CanClick("GemButton"));
        world.Roll(4);
        Assert.True(world.Host.CanClick("GemButton"));
        world.Host.RunFor(2);
        Assert.Equal(10, pawn.currentPosition);

        // myrank 0 gives one free re-roll; it is spent before the gem.
        Assert.Equal(1, world.MyDice.ats!.k);
        world.Random.Enqueue(2);
        world.Host.Click("GemButton");
        Assert.Equal(0, world.MyDice.ats.k);
        Assert.Equal(1, world.Device.Store.GetInt("gems"));
        Assert.False(world.Host.Get<Brindor.Engine.Button>("GemButton").Interactable);
        world.Host.RunFor(0.7);
        Assert.Equal(2, world.Ludo.value[0]);
        // After this run about 5.2 s have gone since the 4 landed, well over one three-second
        // window, and the pawn still stands at 10: the re-roll began the wait afresh. It ends
        // within the next 0.6 s, and the pawn walks the new 2, not the 4.
        world.Host.RunFor(2.5);
        Assert.Equal(10, pawn.currentPosition);
        world.Host.RunFor(0.6);
        world.Quiet();
        Assert.Equal(12, pawn.currentPosition);
    }

    [Fact]
    public void The_gem_counter_shows_gems_and_free_rerolls_and_the_button_turns_off_when_both_are_spent()
    {
        var world = LocalFirst(s => { s.SetInt("gems", 0); s.SetInt("myrank", 1); });
        Assert.Equal("5", world.Host.Get<Brindor.Engine.Text>("GemCount").Value);
        world.Run(() => world.MyDice.ats!.k = 2);
        world.Host.Step();
        Assert.Equal("2", world.Host.Get<Brindor.Engine.Text>("GemCount").Value);
        world.Place(world.Pawn(MatchWorld.Me, 0), 10);
        for (int i = 0; i < 2; i++)
        {
            // The second pass has to wait for the pawn's walk and the computer seat's turn. Each
            // pass spends one free re-roll, so k goes 2, 1, 0.
            world.UntilMyRoll();
            world.Roll(4);
            world.Random.Enqueue(3);
            world.Host.Click("GemButton");
            world.Host.RunFor(0.7);
        }
        world.Host.Step();
        Assert.Equal("0", world.Host.Get<Brindor.Engine.Text>("GemCount").Value);
        Assert.False(world.Host.Get<Brindor.Engine.Button>("GemButton").Interactable);
        Assert.Equal(0, world.Device.Store.GetInt("gems"));
    }

    [Fact]
    public void A_roll_nobody_can_use_clears_the_slots_after_three_seconds_and_passes_the_turn_a_second_later()
    {
        var world = LocalFirst();
        // With all pawns in base a 3 moves nothing. The slots empty between 2.9 and 3.1 s while
        // the turn stays here; by 4.1 s it has passed, and the one event sent carries the passing
        // seat's index.
        world.Roll(3);
        Assert.Equal(3, world.Ludo.value[0]);
        world.Host.RunFor(2.9);
        Assert.Equal(3, world.Ludo.value[0]);
        world.Host.RunFor(0.2);
        Assert.Equal([0, 0, 0], world.Ludo.value);
        Assert.Equal(world.Table.myIndex, world.Current);
        world.Host.RunFor(1.0);
        Assert.NotEqual(world.Table.myIndex, world.Current);
        Assert.Equal(new object?[] { world.Table.myIndex }, world.Room.SentWith(MatchEvents.TurnPassed));
    }

    [Fact]
    public void When_the_local_clock_runs_out_auto_play_switches_on_and_the_dice_rolls_a_second_later()
    {
        var world = LocalFirst();
        var clock = world.Host.Get<UpdatePlayerTimer>("Clock0");
        // Near half at 10 s fits a clock of about 20 s, so 11 s more are enough for it to run out.
        world.Host.RunFor(10);
        Assert.InRange(clock.Fill, 0.45f, 0.55f);
        Assert.False(world.MyDice.ats!.auto);
        world.Host.RunUntil(() => world.MyDice.ats.auto, 11, what: "auto play");
        Assert.True(world.Host.Get<Brindor.Engine.Toggle>("AutoPlay").IsOn);
        Assert.True(world.Session.stopTimer);
        Assert.Contains(world.Device.Audio.Played, p => p.Clip == "clock_warning");
        double ranOut = world.Device.Time.Time;
        world.Host.RunUntil(() => world.Room.SentWith(MatchEvents.DiceRoll).Any(), 3, what: "the automatic roll");
        Assert.InRange(world.Device.Time.Time - ranOut, 0.9, 1.2);
    }

    [Fact]
    public void When_the_local_clock_runs_out_while_a_pawn_is_to_be_chosen_auto_play_makes_the_move_and_the_turn_passes()
    {
        var world = LocalFirst();
        var a = world.Pawn(MatchWorld.Me, 0);
        var b = world.Pawn(MatchWorld.Me, 1);
        world.Place(a, 10);
        world.Place(b, 20);
        world.Roll(4);
        // Two pawns can use the 4: the player is to choose, and does not.
        world.Host.RunFor(5);
        Assert.Equal((10, 20), (a.currentPosition, b.currentPosition));
        world.Host.RunUntil(() => world.MyDice.ats!.auto, 20, what: "auto play");
        world.Host.RunUntil(() => a.currentPosition == 14 || b.currentPosition == 24, 5, what: "the automatic move");
        world.Host.RunUntil(() => world.Room.SentWith(MatchEvents.TurnPassed).Any(), 5, what: "the turn to pass");
    }

    /// <summary>
    /// The stored number means off: 0 gives one vibration, 1 gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_turn_start_vibrates_unless_vibration_is_switched_off(int stored, int vibrations)
    {
        var world = new MatchWorld(["_BOT0"], firstSeat: 1, prepare: (_, s) => s.SetInt(StaticStrings.VibrationsKey, stored));
        world.UntilMyRoll();
        Assert.Equal(vibrations, world.Host.Recorded!.Vibrations);
    }
}
