/*
 * Sets pawns on chosen route entries, rolls known values and checks where the pawns, the turn and
 * the room's events end up. A position counts along the pawn's own route, with -1 for base and 56
 * for home, so one square has a different entry for each seat and EntryOf converts between them.
 * Most tests place the pawns, roll, let time run or tap, and call Quiet before they assert. The
 * layout and stack tests call RepositionPawns themselves, since they place pawns without a move.
 */
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>The pawn rules on the real board: leaving base, exact home entry, captures, blocks and stacks.</summary>
public sealed class PawnRuleTests
{
    private static MatchWorld LocalFirst(params string[] opponents)
    {
        // Ordinal order puts "_BOT..." ids before "me", so the local seat is the last one.
        var world = new MatchWorld(opponents, firstSeat: opponents.Length);
        world.UntilMyRoll();
        return world;
    }

    /// <summary>
    /// From 52 a four gives exactly 56 and is allowed, while a five would give 57 and is refused. A
    /// pawn already on 56 has nowhere left to go.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, true)]
    [InlineData(-1, 5, false)]
    [InlineData(-1, 1, false)]
    [InlineData(10, 1, true)]
    [InlineData(52, 4, true)]
    [InlineData(52, 5, false)]
    [InlineData(55, 1, true)]
    [InlineData(55, 2, false)]
    [InlineData(56, 1, false)]
    public void A_pawn_leaves_base_only_on_six_and_reaches_home_only_by_the_exact_count(int entry, int steps, bool movable)
    {
        var world = LocalFirst("_BOT0");
        var pawn = world.Pawn(MatchWorld.Me, 0);
        world.Place(pawn, entry);
        Assert.Equal(movable, world.Run(() => pawn.CanMove(steps)));
    }

    [Fact]
    public void Six_then_three_from_base_spends_the_six_on_the_tapped_pawn_and_the_three_by_itself()
    {
        var world = LocalFirst("_BOT0");
        world.Roll(6);
        Assert.True(world.Ludo.nextShotPossible);
        Assert.True(world.MyDice.button!.Interactable);
        world.Roll(3);
        // Rolled values fill the slots in order and an unused slot holds 0. The six kept the dice
        // armed, so both values are waiting before any pawn moves.
        Assert.Equal([6, 3, 0], world.Ludo.value);
        var pawn = world.Pawn(MatchWorld.Me, 2);
        // One tap is enough: the six brings the pawn out to entry 0, and then it is the only pawn
        // that can use the three, because the others are in base and need a six.
        world.Host.Click(pawn.GameObject);
        world.Quiet();
        Assert.Equal(3, pawn.currentPosition);
        // Each payload reads pawn, seat, steps, so "2;1;6" is pawn 2 of seat 1 moving by six.
        // Leaving base is sent as six steps although the pawn only reaches entry 0.
        Assert.Equal(new object?[] { "2;1;6", "2;1;3" }, world.Room.SentWith(MatchEvents.PawnMove));
        Assert.All(new[] { 0, 1, 3 }, i => Assert.Equal(-1, world.Pawn(MatchWorld.Me, i).currentPosition));
    }

    [Fact]
    public void Four_squares_from_home_a_four_arrives_and_earns_a_roll_while_a_five_cannot_move()
    {
        var world = LocalFirst("_BOT0");
        var pawn = world.Pawn(MatchWorld.Me, 0);
        world.Place(pawn, 52);
        world.Roll(5);
        // With 52 + 5 past home and the other pawns in base, no value can be spent. The pawn must
        // still be on 52, and a second later the turn must have moved on.
        world.Host.RunFor(3.5);
        Assert.Equal(52, pawn.currentPosition);
        world.Host.RunFor(1);
        Assert.NotEqual(world.Table.myIndex, world.Current);

        var again = LocalFirst("_BOT0");
        var runner = again.Pawn(MatchWorld.Me, 0);
        again.Place(runner, 52);
        again.Roll(4);
        // No tap is made here: the runner is the only pawn that can use the four, so it sets off
        // by itself during this wait.
        again.Host.RunFor(3.2);
        again.Quiet();
        Assert.Equal(56, runner.currentPosition);
        Assert.True(runner.myhome);
        Assert.Equal(1, again.SeatObject(MatchWorld.Me).finishedPawns);
        Assert.Equal(again.Table.myIndex, again.Current);
        Assert.True(again.MyDice.button!.Interactable);
    }

    public enum Occupants { LoneOpponent, OpponentBlock, LoneOpponentOnSafeSquare, LonePawnsOfTwoSeats }

    /// <summary>
    /// Two pawns of one seat form a block and both stay, while two pawns of different seats are
    /// each alone on the square and are both captured.
    /// </summary>
    [Theory]
    [InlineData(Occupants.LoneOpponent, 1)]
    [InlineData(Occupants.OpponentBlock, 0)]
    [InlineData(Occupants.LoneOpponentOnSafeSquare, 0)]
    [InlineData(Occupants.LonePawnsOfTwoSeats, 2)]
    public void Arriving_captures_lone_pawns_of_other_seats_on_unsafe_squares_only(Occupants occupants, int captured)
    {
        var world = LocalFirst("_BOT0", "_BOT1", "_BOT2");
        var mover = world.Pawn(MatchWorld.Me, 0);
        // Entry 9 of the local route is the square after a star; 8 is the star itself (safe).
        int from = occupants == Occupants.LoneOpponentOnSafeSquare ? 5 : 6;
        // The target is entry 9 of the mover's route, or 8 for the safe case, and a roll of three
        // reaches it from either start.
        var target = mover.path[from + 3];
        world.Place(mover, from);
        var victims = occupants switch
        {
            Occupants.OpponentBlock => new[] { world.Pawn("_BOT0", 0), world.Pawn("_BOT0", 1) },
            Occupants.LonePawnsOfTwoSeats => new[] { world.Pawn("_BOT0", 0), world.Pawn("_BOT1", 0) },
            _ => new[] { world.Pawn("_BOT0", 0) },
        };
        foreach (var v in victims) world.Place(v, MatchWorld.EntryOf(v, target));
        // The counter lives in the device's store, so the test compares the growth and not the
        // total.
        int gemKillerBefore = world.Device.Store.GetInt("gemkiller");

        world.Roll(3);
        world.Host.RunFor(3.2);
        world.Quiet();

        Assert.Equal(from + 3, mover.currentPosition);
        Assert.Equal(captured, victims.Count(v => v.currentPosition == -1 && !v.isOnBoard));
        Assert.Equal(captured, world.Room.SentWith(MatchEvents.Capture).Count());
        Assert.Equal(gemKillerBefore + captured, world.Device.Store.GetInt("gemkiller"));
        // The seat may enter its home lane only after it has captured, so the flag must follow the
        // outcome exactly.
        Assert.Equal(captured > 0, world.SeatObject(MatchWorld.Me).canEnterHome);
        var square = world.Square(mover, from + 3);
        // The mover joins whoever was not captured: a block leaves 2 + 1 - 0 = 3 pawns, two lone
        // pawns leave 2 + 1 - 2 = 1.
        Assert.Equal(victims.Length + 1 - captured, square.pawns.Count);
        if (captured > 0)
        {
            Assert.False(world.SeatObject(MatchWorld.Me).homeLockObjects!.ActiveSelf);
            // The capture earned a roll: the turn stays, the dice is armed again.
            Assert.Equal(world.Table.myIndex, world.Current);
            Assert.True(world.MyDice.button!.Interactable);
        }
        if (occupants == Occupants.OpponentBlock)
        {
            var xs = square.pawns.Select(p => world.PositionOf(p).X).OrderBy(x => x).ToArray();
            Assert.Equal(3, xs.Length);
            Assert.All(square.pawns, p => Assert.Equal(0.90f, p.GameObject.LocalScale.X, 3));
            Assert.Equal(20f / 3, xs[1] - xs[0], 2);
            // The local pawn is laid out last: on the right, drawn on top.
            Assert.Equal(xs[2], world.PositionOf(mover).X, 3);
        }
    }

    [Theory]
    [InlineData(1, 1.00f)]
    [InlineData(2, 0.95f)]
    [InlineData(3, 0.90f)]
    [InlineData(4, 0.85f)]
    public void Pawns_sharing_a_square_are_laid_out_side_by_side_smaller_with_the_local_ones_last(int count, float scale)
    {
        var world = LocalFirst("_BOT0");
        // Local and computer pawns alternate on purpose, so the layout has to reorder them. With
        // three pawns the order local, computer, local must become computer, local, local.
        var pawns = new[] { world.Pawn(MatchWorld.Me, 0), world.Pawn("_BOT0", 0), world.Pawn(MatchWorld.Me, 1), world.Pawn("_BOT0", 1) }.Take(count).ToArray();
        var square = pawns[0].path[20];
        foreach (var p in pawns) world.Place(p, MatchWorld.EntryOf(p, square));
        // The 20 is an entry on the route of pawns[0], the same pawn that supplied the square.
        world.Run(() => pawns[0].RepositionPawns(count, 20));
        float centre = square.AnchoredPosition.X, spacing = 20f / count;
        var expected = pawns.Where(p => !p.IsLocal).Concat(pawns.Where(p => p.IsLocal)).ToArray();
        for (int i = 0; i < count; i++)
        {
            // The pawns spread evenly around the centre: four have a spacing of 5 and sit at -7.5,
            // -2.5, 2.5 and 7.5, while a single pawn stays at offset 0.
            Assert.Equal(centre + spacing * (i + 0.5f - count / 2f), world.PositionOf(expected[i]).X, 3);
            Assert.Equal(scale, expected[i].GameObject.LocalScale.X, 3);
        }
        var siblings = square.Parent!.Parent!.Children;
        // A later sibling is drawn on top, so the last pawn must come after the first. With one
        // pawn both are the same object and the comparison can't hold, hence the exception for a
        // count of 1.
        Assert.True(siblings.ToList().IndexOf(expected[^1].GameObject) > siblings.ToList().IndexOf(expected[0].GameObject) || count == 1);
    }

    [Fact]
    public void A_stack_shows_how_many_of_a_seat_s_pawns_stand_there_on_its_top_pawn()
    {
        var world = LocalFirst("_BOT0");
        var mine = new[] { world.Pawn(MatchWorld.Me, 0), world.Pawn(MatchWorld.Me, 1), world.Pawn(MatchWorld.Me, 2) };
        var theirs = world.Pawn("_BOT0", 0);
        var square = mine[0].path[20];
        foreach (var p in mine.Append(theirs)) world.Place(p, MatchWorld.EntryOf(p, square));
        world.Run(() => mine[0].RepositionPawns(4, 20));

        string? Count(LudoPawnController p) => p.stackBadge!.ActiveInHierarchy ? p.stackCountText!.Value : null;
        // The top pawn is the one with the highest sibling index, and it alone carries the badge
        // for its seat.
        var top = mine.OrderBy(p => p.GameObject.SiblingIndex).Last();
        Assert.Equal("3", Count(top));
        Assert.All(mine.Where(p => p != top), p => Assert.Null(Count(p)));
        Assert.Null(Count(theirs)); // one of its own: nothing to count

        // When the top pawn walks away, the two left behind must be counted again without another
        // call from the test. Single also fails if both of them show a badge.
        world.Run(() => top.MoveBySteps(2));
        Assert.Null(Count(top));
        Assert.Equal("2", mine.Where(p => p != top).Select(Count).Single(c => c != null));
    }
}
