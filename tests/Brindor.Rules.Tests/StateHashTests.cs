/*
 * Guards the state hash, which other tests use as proof that two states are equal. One test pins
 * the hash of a known state, one changes a single aspect and expects a new hash, and one plays
 * seeded matches twice and compares the hash after every move. PlayOut drives those matches and
 * leaves its final state's text in Last for the failure message.
 */
using Brindor.Rules.Computer;
using Brindor.Rules.Dice;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

public class StateHashTests
{
    [Fact]
    public void The_hash_is_pinned_to_the_layout_not_to_the_process()
    {
        // Changing this value means devices of different builds can no longer compare hashes.
        var s = MatchState.NewOnline(4, GameMode.Classic, seed: 1, [false, true, true, true]);
        Assert.Equal(0x5769c592df7f4694UL, s.Hash());
    }

    [Theory]
    [InlineData("pawn")]
    [InlineData("turn")]
    [InlineData("flags")]
    [InlineData("bot")]
    [InlineData("captured")]
    public void Any_difference_in_the_state_changes_the_hash(string what)
    {
        var s = Positions.Online().OnSquare(0, 0, 3);
        // The "captured" row has no arm of its own: it falls to the last one, which gives seat 0
        // the CanEnterHome flag.
        var changed = what switch
        {
            "pawn" => s.WithPawn(2, 3, 0),
            "turn" => s.WithTurnOf(1),
            "flags" => s.WithFlags(1, SeatFlags.Computer),
            "bot" => s.WithBotCounter(1),
            _ => s.WithBotCounter(0).WithFlags(0, SeatFlags.CanEnterHome),
        };
        Assert.NotEqual(s.Hash(), changed.Hash());
    }

    [Fact]
    public void Whole_matches_replay_to_the_same_hashes_and_every_one_finishes()
    {
        for (int match = 0; match < 20; match++)
        {
            // The match number seeds both the dice lists and the state, so the two runs start from
            // identical input and any difference comes from the rules.
            var (first, finishedA) = PlayOut(match);
            var (second, finishedB) = PlayOut(match);
            Assert.Equal(first, second);
            Assert.True(finishedA && finishedB, $"match {match} did not finish: {Last}");
        }
    }

    private static string Last = "";

    // Two computer seats on the shared lists and two people drawing from the state's own random.
    private static (List<ulong> Hashes, bool Finished) PlayOut(int match)
    {
        var lists = new BotLists(Positions.SharedValues(match), delayCount: 100);
        var s = MatchState.NewOnline(4, GameMode.Quick, (ulong)match, [true, false, true, false]);
        var hashes = new List<ulong>();
        // The cap turns a match that never ends into a failed assertion instead of a hanging test
        // run.
        for (int i = 0; i < 20000 && !s.IsOver; i++)
        {
            // ChooseMove also makes the rolls of computer seats. For people it is asked only once
            // a roll is on the table.
            var move = s.IsComputer(s.CurrentSeat) ? ComputerSeat.ChooseMove(in s, in lists)
                : s.Phase == TurnPhase.AwaitRoll ? Move.Roll(s.CurrentSeat, MatchDice.Draw(in s))
                : ComputerSeat.ChooseMove(in s, in lists);
            var outcome = MatchRules.Apply(in s, move);
            Assert.True(outcome.Applied, $"{move}: {outcome.Refusal} in {s}");
            s = outcome.State;
            hashes.Add(s.Hash());
        }
        if (s.IsOver)
        {
            // Sorting the seats found in places 1 to 4 must give 0 to 3, so no seat is missing and
            // none holds two places.
            var places = Enumerable.Range(1, 4).Select(s.SeatInPlace).ToArray();
            Assert.Equal([0, 1, 2, 3], places.Order());
        }
        Last = s.ToString();
        return (hashes, s.IsOver);
    }
}
