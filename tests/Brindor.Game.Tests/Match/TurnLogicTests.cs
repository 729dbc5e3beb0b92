/*
 * Drives whole matches in a `MatchWorld` to pin down how values are rolled, chosen and spent. The
 * computer-seat tests place pawns by path entry, then read a move score or watch which pawn moves.
 * The player tests roll a six and a second value, tap pawns and chooser buttons, and check
 * `Ludo.value`, where a spent value becomes 0 in its own slot. The last test plays one room on two
 * devices with different seeds and compares the rolls.
 */
using Brindor.Game.Match;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Match;

/// <summary>The turn logic: the computer seats' score and tie-break, Quick mode, the value chooser, the shared second-six replacement.</summary>
public sealed class TurnLogicTests
{
    public enum Case { BaseWithSix, BaseWithoutSix, QuickAfterCapture, ExactlyHome, UnsafeToSafe, OntoOwnPawn, OntoOtherSeat, FromSafeSquare, Plain }

    /// <summary>
    /// Entry -1 is the base. The same move can score differently by rule: 52 plus 4 is worth 1000
    /// in Classic but 500 in Quick once `canEnterHome` is set, and 10 plus 2 gives 700, 500 or 0
    /// depending on who stands on entry 12.
    /// </summary>
    [Theory]
    [InlineData(Case.BaseWithSix, -1, 6, 300)]
    [InlineData(Case.BaseWithoutSix, -1, 3, 0)]
    [InlineData(Case.QuickAfterCapture, 52, 4, 500)]
    [InlineData(Case.ExactlyHome, 52, 4, 1000)]
    [InlineData(Case.UnsafeToSafe, 5, 3, 400)]
    [InlineData(Case.OntoOwnPawn, 10, 2, 700)]
    [InlineData(Case.OntoOtherSeat, 10, 2, 500)]
    [InlineData(Case.FromSafeSquare, 0, 2, -100)]
    [InlineData(Case.Plain, 10, 2, 0)]
    public void The_computer_seats_score_a_candidate_by_the_first_rule_that_matches(Case rule, int entry, int steps, int score)
    {
        var world = new MatchWorld(["_BOT0"], firstSeat: 0, prepare: (s, _) => s.mode = rule == Case.QuickAfterCapture ? MyGameMode.Quick : MyGameMode.Classic);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        var bot = world.SeatObject("_BOT0");
        var pawn = world.Pawn("_BOT0", 0);
        world.Place(pawn, entry);
        if (rule == Case.QuickAfterCapture) bot.canEnterHome = true;
        if (rule == Case.OntoOwnPawn) world.Place(world.Pawn("_BOT0", 1), entry + steps);
        if (rule == Case.OntoOtherSeat)
        {
            var mine = world.Pawn(MatchWorld.Me, 0);
            // Entries count along a seat's own path, so the square the bot would reach has to be
            // converted into my pawn's entry before my pawn can stand there.
            world.Place(mine, MatchWorld.EntryOf(mine, pawn.path[entry + steps]));
        }
        Assert.Equal(score, world.Run(() => world.Ludo.GetMoveScore(pawn, steps)));
    }

    /// <summary>
    /// With equal scores pawn 0 moves, as in the first row. In the second, pawn 1 wins because 5
    /// plus 3 reaches a safe square, worth 400 above. In the Quick row pawn 1 could reach 56, but
    /// that move scores only 500 there, so it does not beat pawn 0.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, 10, 20, 0)]
    [InlineData(MyGameMode.Classic, 15, 5, 1)]
    [InlineData(MyGameMode.Quick, 10, 52, 0)]
    public void A_computer_seat_moves_the_first_pawn_with_the_strictly_best_score(MyGameMode mode, int first, int second, int moved)
    {
        // The shared value read for the first roll is entry 2 of the list; every entry is 3 here, 4 in Quick.
        int value = mode == MyGameMode.Quick ? 4 : 3;
        var world = new MatchWorld(["_BOT0"], firstSeat: 0, botDice: Enumerable.Repeat(value, 100).ToArray(), prepare: (s, _) => s.mode = mode);
        var pawns = new[] { world.Pawn("_BOT0", 0), world.Pawn("_BOT0", 1) };
        world.Place(pawns[0], first);
        world.Place(pawns[1], second);
        if (mode == MyGameMode.Quick) world.SeatObject("_BOT0").canEnterHome = true;
        int[] before = [first, second];
        // Stops at the first change of either pawn. The checks below therefore also need
        // `currentPosition` to take the whole value at once, not square by square.
        world.Host.RunUntil(() => pawns.Any(p => p.currentPosition != before[Array.IndexOf(pawns, p)]), 20, what: "the bot's move");
        Assert.Equal(before[moved] + value, pawns[moved].currentPosition);
        Assert.Equal(before[1 - moved], pawns[1 - moved].currentPosition);
    }

    /// <summary>My pawns a at 10 and b at 20, a six and then <paramref name="second"/> rolled, and a tapped: the chooser is up.</summary>
    private static (MatchWorld World, LudoPawnController A, LudoPawnController B) TwoPawnsOutAndSixThen(int second)
    {
        var world = new MatchWorld(["_BOT0"], firstSeat: 1);
        world.UntilMyRoll();
        var a = world.Pawn(MatchWorld.Me, 0);
        var b = world.Pawn(MatchWorld.Me, 1);
        world.Place(a, 10);
        world.Place(b, 20);
        // A six grants another roll before any pawn has to move, so both values are open when a is
        // tapped: slot 0 holds 6, slot 1 holds `second`.
        world.Roll(6);
        world.Roll(second);
        world.Host.Click(a.GameObject);
        world.Host.Step();
        return (world, a, b);
    }

    [Fact]
    public void After_six_and_four_the_chooser_offers_both_values_and_each_goes_to_the_pawn_tapped()
    {
        var (world, a, b) = TwoPawnsOutAndSixThen(4);
        Assert.True(world.Host.Find("Chooser").ActiveSelf);
        Assert.True(world.Host.CanClick("Value0"));
        Assert.True(world.Host.CanClick("Value1"));
        Assert.False(world.Host.Device.Scenes.FindIncludingInactive("Value2")!.ActiveSelf);
        // Slot 1 holds the 4, so a goes from 10 to 14 and the 6 stays in slot 0. With one value
        // left, tapping b needs no chooser and takes it from 20 to 26.
        world.Host.Click("Value1");
        world.Quiet();
        Assert.Equal(14, a.currentPosition);
        Assert.Equal([6, 0, 0], world.Ludo.value);
        world.Host.Click(b.GameObject);
        world.Quiet();
        Assert.Equal(26, b.currentPosition);
        // Moves are sent in the order played, not rolled: the first field is the pawn's index, the
        // last the value spent.
        Assert.Equal(new object?[] { "0;1;4", "1;1;6" }, world.Room.SentWith(MatchEvents.PawnMove));
    }

    [Fact]
    public void After_one_of_two_values_is_spent_the_clock_runs_again_for_the_other_and_auto_play_spends_it_when_it_runs_out()
    {
        var (world, a, b) = TwoPawnsOutAndSixThen(4);
        world.Host.Click("Value0");
        world.Quiet();
        Assert.Equal(16, a.currentPosition);
        // Two pawns can use the 4 and the player does not choose.
        var clock = world.Host.Get<UpdatePlayerTimer>("Clock0");
        Assert.False(clock.paused);
        world.Host.RunUntil(() => world.MyDice.ats!.auto, 21, what: "auto play");
        // Either pawn may take the 4: a from 16 to 20, or b from 20 to 24. The turn passes only
        // after that, since no value is left.
        world.Host.RunUntil(() => a.currentPosition == 20 || b.currentPosition == 24, 5, what: "the automatic move");
        world.Host.RunUntil(() => world.Room.SentWith(MatchEvents.TurnPassed).Any(), 5, what: "the turn to pass");
    }

    // Every other device replays moves one after another; a second walk begun mid-walk would also end twice
    // and leave the pawn listed twice on its square, for a later arrival to "capture" wherever it stands.
    [Fact]
    public void A_pawn_tapped_while_a_walk_is_on_stays_put_and_moves_when_tapped_after_it()
    {
        var (world, a, _) = TwoPawnsOutAndSixThen(3);
        world.Host.Click("Value0");
        // Two frames put the test in the middle of the six-square walk; the next check makes sure
        // the second tap really lands during it.
        world.Host.RunFrames(2);
        Assert.True(a.IsWalking);
        // Still lit for the 3 that is left, so a quick second tap reaches it.
        Assert.Null(world.Host.WhyNotClickable(a.GameObject.Name));
        world.Host.Click(a.GameObject);
        world.Quiet();
        Assert.Equal(16, a.currentPosition);
        // The tap during the walk must not spend the 3 either, or the later tap would have nothing
        // to play.
        Assert.Equal([0, 3, 0], world.Ludo.value);
        world.Host.Click(a.GameObject);
        world.Quiet();
        Assert.Equal(19, a.currentPosition);
        Assert.Single(world.Square(a, 19).pawns, p => p == a);
        Assert.DoesNotContain(a, world.Square(a, 16).pawns);
        Assert.Equal(new object?[] { "0;1;6", "0;1;3" }, world.Room.SentWith(MatchEvents.PawnMove));
    }

    [Fact]
    public void A_capture_with_a_value_still_open_waits_for_that_value_before_the_bonus_roll()
    {
        var world = new MatchWorld(["_BOT0"], firstSeat: 1);
        world.UntilMyRoll();
        var a = world.Pawn(MatchWorld.Me, 0);
        var b = world.Pawn(MatchWorld.Me, 1);
        var victim = world.Pawn("_BOT0", 0);
        world.Place(a, 6);
        world.Place(b, 20);
        // Puts the victim on the square a reaches with the six, 6 plus 6, translated into the
        // victim's own path.
        world.Place(victim, MatchWorld.EntryOf(victim, a.path[12]));
        world.Roll(6);
        world.Roll(2);
        world.Host.Click(a.GameObject);
        world.Host.Click("Value0");
        world.Quiet();
        Assert.Equal(-1, victim.currentPosition);
        Assert.Equal([0, 2, 0], world.Ludo.value);
        // The capture has earned a roll, but the dice stay locked while the 2 is unspent. Once b
        // has used it, going from 20 to 22, the turn is still mine and the dice unlock.
        Assert.False(world.MyDice.button!.Interactable);
        world.Host.Click(b.GameObject);
        world.Quiet();
        Assert.Equal(22, b.currentPosition);
        Assert.Equal(world.Table.myIndex, world.Current);
        Assert.True(world.MyDice.button!.Interactable);
        Assert.False(world.Run(() => GameGUIController.kuta));
    }

    [Fact]
    public void A_computer_seats_second_six_is_replaced_the_same_way_on_every_device()
    {
        // Two devices of one room share the lists but draw their own random numbers differently.
        int[] dice = Enumerable.Repeat(6, 100).ToArray();
        // The replacement is the next shared entry folded into 1 to 3: entry 5 holds 2.
        dice[5] = 2;
        var rolls = new List<int>[2];
        for (int d = 0; d < 2; d++)
        {
            var world = new MatchWorld(["_BOT0"], firstSeat: 0, botDice: dice, seed: 100 + d * 31);
            var botDice = world.Host.Get<GameDiceController>("Dice2");
            var seen = new List<int>();
            int lastShown = -1;
            world.Host.RunUntil(() =>
            {
                // One roll spans many polls, so its value is recorded once; resetting `lastShown`
                // between rolls lets two equal rolls in a row count as two.
                if (botDice.IsRolling && botDice.steps != lastShown) seen.Add(lastShown = botDice.steps);
                else if (!botDice.IsRolling) lastShown = -1;
                return seen.Count >= 2;
            }, 30, what: "two computer rolls");
            rolls[d] = seen;
        }
        // The first six stands and the second becomes 2. Equal lists then show that the
        // replacement came from the shared entries, as the seeds differ.
        Assert.Equal(6, rolls[0][0]);
        Assert.Equal(2, rolls[0][1]);
        Assert.Equal(rolls[0], rolls[1]);
    }
}
