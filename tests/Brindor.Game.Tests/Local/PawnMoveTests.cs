/*
 * Checks what happens to a pawn, the chain of rolled values and the turn when a value is spent.
 * Each test places pawns by step count, rolls scripted values into the slots of the chain, then
 * taps a pawn and, if needed, a value button. Steps and turn change as soon as a value is spent,
 * while positions and the next turn's set-up wait for the walk to end, so tests call Settle before
 * checking those. A pawn on step n stands on path block n - 1. Many tests put a second pawn out
 * only to stop a roll from being applied by itself.
 */
using Brindor.Game.Local;

namespace Brindor.Game.Tests.Local;

public sealed class PawnMoveTests
{
    [Fact]
    public void A_six_brings_a_pawn_out_onto_its_start_square_and_keeps_the_rest_of_the_chain()
    {
        var table = LocalTable.Open(2);
        table.Roll(6, 6, 2);
        // Slot 0 holds the first six. Coming out costs the whole six but puts the pawn on step 1,
        // not step 6.
        table.Move(0, 0);
        var game = table.Game;
        Assert.Equal(1, table.Steps(0));
        Assert.Equal("RED", table.Turn);
        Assert.Equal("RED PLAYER I", game.currentPlayerName);
        table.Settle();
        Assert.Equal(game.redMovementBlocks[0].Position, game.redPlayerI.Position);
        Assert.Equal("Star", table.BlockOf(0));
        // No turn set-up followed the exit: the other six and the two are still there to use.
        Assert.Equal(new[] { 0, 6, 2 }, game.values);
        Assert.False(game.buttons[0].ActiveSelf);
        Assert.True(table.Host.CanClick("ValueButton1"));
        Assert.True(table.Host.CanClick("ValueButton2"));
        // The dice stay locked while values of the chain are unspent.
        Assert.False(game.DiceRollButton.Interactable);
        Assert.True(table.Ringed(0));
    }

    [Fact]
    public void A_walk_steps_along_the_path_at_its_speed_and_hands_on_the_turn_when_it_arrives()
    {
        var table = LocalTable.Open(4);
        // With two pawns able to use the 3, the board waits for a tap instead of moving one by
        // itself.
        table.Place(0, 10);
        table.Place(1, 20);
        table.Roll(3);
        table.Move(0, 0);
        var game = table.Game;
        Assert.Equal(13, table.Steps(0));
        // The turn passes as the walk starts; the set-up waits for the pawn to arrive.
        Assert.Equal("BLUE", table.Turn);
        Assert.False(game.DiceRollButton.Interactable);
        // Three squares at constant speed. The run stops 0.1 s before arrival, then goes 0.05 s
        // past it, so the dice must unlock within that gap.
        double seconds = 3 * Scenes.Local.LudoBoardLayout.Cell / GameScript.WalkSpeed;
        table.Host.RunFor(seconds - 0.1);
        Assert.False(game.DiceRollButton.Interactable);
        table.Host.RunFor(0.15);
        Assert.True(game.DiceRollButton.Interactable);
        // Step 13 is index 12, as the path array starts at step 1.
        Assert.Equal(game.redMovementBlocks[12].Position, game.redPlayerI.Position);
        Assert.Equal(table.BlockAt(LocalColour.Red, 13), table.BlockOf(0));
        Assert.Equal(game.blueDiceRollPos.Position, game.diceRoll.Position);
        // The walk sounds once as a whole, not once for each of its three squares.
        Assert.Equal(1, table.Played("player"));
    }

    [Theory]
    [InlineData(2, "GREEN")]
    [InlineData(3, "BLUE")]
    [InlineData(4, "BLUE")]
    public void A_red_walk_that_is_not_a_six_hands_the_turn_to_the_next_colour(int players, string next)
    {
        var table = LocalTable.Open(players);
        // Set by hand because a three-player match opens on YELLOW.
        table.Do(() => table.Game.playerTurn = "RED");
        table.Place(0, 10);
        table.Place(1, 20);
        table.Roll(4);
        table.Move(1, 0);
        Assert.Equal(next, table.Turn);
        table.Settle();
        // Checked again after arrival, because the turn set-up that runs then must not pass the
        // turn a second time.
        Assert.Equal(next, table.Turn);
        Assert.Equal(24, table.Steps(1));
    }

    [Fact]
    public void A_six_on_the_track_keeps_the_turn_with_a_fresh_chain()
    {
        var table = LocalTable.Open(2);
        table.Place(0, 10);
        table.Place(1, 30);
        // A six lets the dice be rolled again, so the chain only closes with the 1.
        table.Roll(6, 1);
        table.Move(0, 0);
        Assert.Equal(16, table.Steps(0));
        // Arrival runs the turn set-up, which clears the chain: the unspent 1 is lost and RED
        // rolls afresh. A pawn coming out with a six behaves differently and keeps the rest.
        table.Settle();
        var game = table.Game;
        Assert.Equal("RED", table.Turn);
        Assert.True(game.DiceRollButton.Interactable);
        Assert.Equal(0, game.countroll);
        Assert.Equal(new[] { 0, 0, 0 }, game.values);
    }

    [Fact]
    public void A_lone_movable_pawn_moves_by_itself_on_a_single_roll()
    {
        var table = LocalTable.Open(2);
        table.Place(0, 10);
        // The three pawns at home need a six, so only pawn 0 can use the 4 and it goes from 10 to
        // 14 untapped.
        table.Roll(4);
        Assert.Equal(14, table.Steps(0));
        Assert.Equal("GREEN", table.Turn);
    }

    [Fact]
    public void A_tap_on_a_lit_pawn_spends_a_lone_value_at_once_and_a_chain_of_two_still_asks_which_value()
    {
        var single = LocalTable.Open(2);
        single.Place(0, 5);
        single.Place(1, 10);
        single.Roll(3);
        // One value is held, so the pawn's tap alone spends it: 5 + 3 = 8.
        single.Host.Click(LocalTable.ButtonName(0));
        single.Settle();
        Assert.Equal(8, single.Steps(0));

        var chain = LocalTable.Open(2);
        chain.Place(0, 5);
        chain.Place(1, 10);
        chain.Roll(6, 2);
        // With 6 and 2 held, this tap only chooses the pawn; the half second after it shows that
        // no walk has begun.
        chain.Host.Click(LocalTable.ButtonName(0));
        chain.Host.RunFor(0.5);
        Assert.Equal(5, chain.Steps(0));
        // Slot 1 holds the 2, so the pawn goes from 5 to 7 and the six stays out of it.
        chain.Host.Click("ValueButton1");
        chain.Settle();
        Assert.Equal(7, chain.Steps(0));
    }

    [Fact]
    public void A_chain_with_a_six_waits_for_the_player_even_with_one_movable_pawn()
    {
        var table = LocalTable.Open(2);
        foreach (var i in new[] { 1, 2, 3 }) table.Place(i, LocalTable.L);
        table.Place(0, 10);
        table.Roll(6, 4);
        // Two seconds is ample time for a self-made move to show; the ring proves the pawn could
        // have moved.
        table.Host.RunFor(2);
        Assert.Equal(10, table.Steps(0));
        Assert.True(table.Ringed(0));
        Assert.Equal("RED", table.Turn);
    }

    [Fact]
    public void Two_values_for_one_pawn_walk_on_as_one_walk_that_ends_where_the_steps_say()
    {
        var table = LocalTable.Open(2);
        table.Place(0, 10);
        table.Place(1, 30);
        table.Roll(6, 3);
        table.Move(0, 0);
        // The three is applied while the pawn is still on its way.
        table.Host.RunFor(0.3);
        // The six is already spent, so the 3 is the only value left and the pawn's tap uses it at
        // once: 10 + 6 + 3 = 19.
        table.Move(0, 1);
        table.Settle();
        var game = table.Game;
        Assert.Equal(19, table.Steps(0));
        Assert.Equal(game.redMovementBlocks[18].Position, game.redPlayerI.Position);
        Assert.Equal(table.BlockAt(LocalColour.Red, 19), table.BlockOf(0));
        // The last value spent was not a six, so the turn passes although the chain began with
        // one.
        Assert.Equal("GREEN", table.Turn);
        Assert.True(game.DiceRollButton.Interactable);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(6)]
    public void A_pawn_enters_the_house_only_with_the_exact_value_and_keeps_the_turn(int distance)
    {
        var table = LocalTable.Open(2);
        table.Place(0, LocalTable.L - distance);
        // Two more pawns out, so whatever is left of the chain is not applied by itself.
        table.Place(1, 10);
        table.Place(2, 20);
        // A six alone would leave the chain open for another roll, so a 1 closes it. The 3 and the
        // 1 close their chains themselves.
        if (distance == 6) table.Roll(6, 1); else table.Roll(distance);
        table.Move(0, 0);
        var game = table.Game;
        Assert.Equal(LocalTable.L, table.Steps(0));
        Assert.Equal(1, game.totalRedInHouse);
        Assert.Equal(1, table.Logged("Cool !!"));
        Assert.False(game.RedPlayerI_Button.Enabled);
        table.Settle();
        // Entering the house earns another turn even with a 3 or a 1, which on the track would
        // pass it on.
        Assert.Equal("RED", table.Turn);
        Assert.Equal("Red House", table.BlockOf(0));
        Assert.False(table.Host.CanClick(LocalTable.ButtonName(0)));
        // A pawn in the house is never offered again.
        table.Roll(6);
        Assert.False(table.Ringed(0));
    }

    /// <summary>
    /// The turn passes only if no other red pawn can use the value. A 4 is useless to pawns at
    /// home, but a pawn on step 10 can take it, and a 6 can bring one out; in those two cases the
    /// value is kept.
    /// </summary>
    [Theory]
    // steps of red II..IV, the value, whether the turn passes at once
    [InlineData(new[] { 0, 0, 0 }, 4, true)]
    [InlineData(new[] { 10, 0, 0 }, 4, false)]
    [InlineData(new[] { 0, 0, 0 }, 6, false)]
    public void A_value_too_big_for_the_house_is_refused_with_the_distance_needed(int[] others, int value, bool passes)
    {
        var table = LocalTable.Open(2);
        table.Place(0, LocalTable.L - 2);
        for (int i = 0; i < 3; i++) table.Place(i + 1, others[i]);
        // The value, its button and the two calls stand in for the dice and the taps, so the
        // refusal is reached with no roll or highlight before it.
        table.Do(() =>
        {
            var game = table.Game;
            game.values[0] = value;
            game.buttons[0].SetActive(true);
            game.setval(0);
            game.playme(0);
        });
        Assert.Equal(1, table.Logged("You need 2 to enter into the house."));
        Assert.Equal(LocalTable.L - 2, table.Steps(0));
        Assert.Equal(passes ? "GREEN" : "RED", table.Turn);
        Assert.Equal(passes ? 0 : value, table.Game.values[0]);
    }

    [Fact]
    public void Pawns_sharing_a_square_stand_apart_so_each_can_be_tapped()
    {
        var table = LocalTable.Open(2);
        table.Place(0, 20);
        table.Place(1, 20);
        table.Place(2, 20);
        table.Place(8, 10);
        table.Roll(4);
        Assert.Equal(new[] { 0, 1, 2 }, table.RingedPawns(LocalColour.Red));
        Assert.All(new[] { 0, 1, 2 }, i => Assert.True(table.Host.CanClick(LocalTable.ButtonName(i)), table.Host.WhyNotClickable(LocalTable.ButtonName(i))));
        // Taps the middle pawn of the stack: only it may advance, from 20 to 24.
        table.Move(1, 0);
        table.Settle();
        Assert.Equal(new[] { 20, 24, 20 }, new[] { 0, 1, 2 }.Select(table.Steps));
        // The two left behind share one exact position again, with no gap remaining from the
        // tapping.
        Assert.Equal(table.Game.redPlayerI.Position, table.Game.redPlayerIII.Position);
    }

    [Fact]
    public void Pawns_of_one_colour_on_one_square_show_how_many_stand_there()
    {
        var table = LocalTable.Open(2);
        // Red step 20 is path index 19. Green's path is offset by 26 squares on a ring of 52, so
        // the same square is green step (19 - 26 + 52) % 52 + 1 = 46.
        foreach (var i in new[] { 0, 1, 2 }) table.Place(i, 20);
        // Green's pawn on the same square is counted with green, on its own.
        table.Place(8, (19 - 26 + 52) % 52 + 1);
        table.Place(9, 10);
        table.Host.RunFrames(2);
        // Only the highest-numbered pawn of the stack carries the badge, and a pawn standing alone
        // shows none.
        Assert.Equal(new[] { "", "", "3", "", "" }, new[] { 0, 1, 2, 8, 9 }.Select(i => StackCount(table, i)));

        table.Roll(4);
        table.Move(1, 0);
        table.Settle();
        table.Host.RunFrames(2);
        // Pawn 1 has left, so the badge on pawn 2 drops to 2 and the pawn that walked off shows
        // nothing.
        Assert.Equal(new[] { "", "", "2", "", "" }, new[] { 0, 1, 2, 8, 9 }.Select(i => StackCount(table, i)));
    }

    /// <summary>The count a pawn's badge shows, or "" while the badge is hidden.</summary>
    private static string StackCount(LocalTable table, int pawnIndex) => table.Run(() =>
    {
        // The number sits on the badge's first child, and a badge under an inactive parent counts
        // as hidden too.
        var badge = table.Game.Pawns[pawnIndex].StackCount!;
        return badge.ActiveInHierarchy ? badge.Children[0].GetComponent<Brindor.Engine.Text>()!.Value : "";
    });

    [Fact]
    public void A_value_button_tapped_with_no_pawn_chosen_moves_nothing()
    {
        var table = LocalTable.Open(2);
        table.Place(0, 10);
        table.Place(1, 20);
        // Both pawns could use the 3, so it is still waiting in slot 0 when the button is tapped.
        table.Roll(3);
        table.Host.Click("ValueButton0");
        Assert.Equal(10, table.Steps(0));
        Assert.Equal(20, table.Steps(1));
        Assert.Equal(3, table.Game.values[0]);
        Assert.Equal("RED", table.Turn);
    }
}
