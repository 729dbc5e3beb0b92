using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>
/// Four-seat matches between the people's devices over a network with random delays: every device's rules
/// core holds the same state at every turn pass, and a device whose board was tampered with is found out at
/// the next pass it compares, takes the room master's state, and the match ends agreed.
/// </summary>
public sealed class StateAgreementTests
{
    // Seats, people, seed, whether one person walks away (auto play takes the seat).
    [Theory]
    [InlineData(4, 2, 1, false)]
    [InlineData(4, 3, 2, true)]
    [InlineData(4, 4, 3, false)]
    [InlineData(2, 2, 4, true)]
    public void Every_device_has_the_same_state_hash_at_every_turn_pass(int seats, int humans, int seed, bool oneAway)
    {
        var room = new DelayedRoomOfDevices(seats, humans, seed, maxDelay: 0.4);
        if (oneAway) room.AwayFromDevice = humans - 1;
        room.PlayToTheEnd();

        var turns = room.Hashes[0].Keys.ToList();
        Assert.True(turns.Count > 20, $"only {turns.Count} turn passes");
        for (int i = 1; i < room.Worlds.Length; i++)
            foreach (int turn in turns.Intersect(room.Hashes[i].Keys))
                Assert.True(room.Hashes[0][turn] == room.Hashes[i][turn], $"{room.People[i]} parted at turn {turn}");
        Assert.All(room.Worlds, w => Assert.Equal(0, w.Table.agreement!.Mismatches));
        Assert.All(room.Worlds, w => Assert.DoesNotContain(w.Device.Log.Entries, e => e.Level == Brindor.Engine.LogLevel.Error));
        // The captures and computer rolls the rules core decided are the ones each table would have made itself.
        Assert.All(room.Worlds, w => Assert.DoesNotContain(w.Device.Log.Lines, l => l.StartsWith("The rules and the")));
        var places = room.Worlds.Select(w => string.Join(",", w.Table.playersFinished.Select(p => p.id))).ToList();
        Assert.Single(places.Distinct());
    }

    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    public void A_tampered_board_is_found_at_the_next_turn_pass_and_the_room_masters_state_is_taken(int humans, int seed)
    {
        var room = new DelayedRoomOfDevices(4, humans, seed, maxDelay: 0.4);
        // "zed" or "me" is never the master: the master is the first name, "amy".
        int victim = humans - 1;
        var w = room.Worlds[victim];
        while (w.Table.ledger is not { State.Turn: >= 6 } || w.Table.BoardBusy) room.Step();
        int tamperedAt = w.Table.ledger.State.Turn;
        // A pawn that stands on the board jumps ahead on this device alone, as a lost or doubled move would do.
        var pawn = w.Run(() => w.Ludo.AllPawns.FirstOrDefault(p => p.isOnBoard && p.currentPosition is > 0 and < 40)
            ?? w.Ludo.AllPawns.First(p => !p.isOnBoard));
        w.Run(() => pawn.SettleAt(pawn.isOnBoard ? pawn.currentPosition + 3 : 5));

        // Found within one round: every seat's turn has passed once since.
        while (room.Worlds.All(x => x.Table.agreement!.Mismatches == 0))
        {
            Assert.True(w.Table.ledger.State.Turn <= tamperedAt + 4, "the tampered board was not found within a round");
            room.Step();
        }
        room.PlayToTheEnd();

        Assert.True(w.Table.agreement!.Taken >= 1, "the tampered device did not take the master's state");
        Assert.Equal(1, w.Device.Log.Entries.Count(e => e.Level == Brindor.Engine.LogLevel.Error));
        Assert.Contains(w.Device.Log.Lines, l => l.StartsWith("Taking the room master's state after turn "));
        Assert.Contains(w.Device.Log.Lines, l => l.StartsWith("The room master's state after turn "));
        var finalHashes = room.Worlds.Select(x => x.Table.ledger!.State.Hash()).ToList();
        Assert.Single(finalHashes.Distinct());
        var places = room.Worlds.Select(x => string.Join(",", x.Table.playersFinished.Select(p => p.id))).ToList();
        Assert.Single(places.Distinct());
        // From the take on, the devices agree at every pass again.
        int last = room.Hashes[0].Keys.Max();
        for (int i = 1; i < room.Worlds.Length; i++)
            for (int turn = last - 3; turn <= last; turn++)
                if (room.Hashes[0].ContainsKey(turn) && room.Hashes[i].ContainsKey(turn))
                    Assert.Equal(room.Hashes[0][turn], room.Hashes[i][turn]);
    }
}
