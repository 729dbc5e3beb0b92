/*
 * Runs two StateAgreement instances, each over its own MatchLedger, without a room or a table.
 * Each test plays the same turn on both ledgers, after altering one of them if they are to differ,
 * and a Side records what its device sends, reports and shows. Events move only when Deliver is
 * called, so the order of turns, announcements and deliveries in a test is the network order it
 * examines. Handing over a message may put a reply in the receiver's own list, which needs a
 * Deliver in the other direction.
 */
using Brindor.Game.Match;
using Brindor.Game.Match.Agreement;
using Brindor.Rules;
using Brindor.Rules.State;

namespace Brindor.Game.Tests.Match;

/// <summary>
/// The state check between two devices of a room, their events handed over by hand: the hash after a pass,
/// the question to the master, the master's answer, taken once and reported once.
/// </summary>
public sealed class StateCheckProtocolTests
{
    /// <summary>
    /// Keeps outgoing events, reports and warnings in separate lists and counts Show calls, so a
    /// test can tell a correction that was asked for from one that was taken and drawn.
    /// </summary>
    private sealed class Side(bool master) : IAgreementSide
    {
        public List<(byte Code, object Payload)> Sent { get; } = new();
        public List<string> Reports { get; } = new();
        public List<string> Warnings { get; } = new();
        public int Shown { get; private set; }
        public bool IsMaster => master;
        public void Send(byte code, object payload) => Sent.Add((code, payload));
        public void Warning(string line) => Warnings.Add(line);
        public void Report(string line) => Reports.Add(line);
        public void Show(in MatchState state) => Shown++;
    }

    private sealed record Device(MatchLedger Ledger, StateAgreement Agreement, Side Side);

    /// <summary>
    /// Both devices start from equal settings and the same first seat, so their hashes can differ
    /// only through what a test does afterwards.
    /// </summary>
    private static Device New(bool master)
    {
        var ledger = MatchLedger.Online(2, GameMode.Classic, [false, false], firstSeat: 0);
        var side = new Side(master);
        return new Device(ledger, new StateAgreement(ledger, side), side);
    }

    /// <summary>Hands every event one device sent to the other, as the room would.</summary>
    private static void Deliver(Device from, Device to, bool fromMaster)
    {
        // A payload the reader refuses is skipped. Replies go into the receiver's list, so the
        // list being walked does not change.
        foreach (var (code, payload) in from.Side.Sent)
            if (RoomEventReader.TryRead(code, payload, out var action)) to.Agreement.Receive(in action, "other", fromMaster);
        // Emptied so that a later Deliver does not repeat old events and Assert.Single sees only
        // the newest reply.
        from.Side.Sent.Clear();
    }

    private static void PlayTurnOfSeat0(Device d)
    {
        // Pawn 0 of seat 0 is put on 10 and moves 3, to 13, before the seat passes.
        d.Ledger.Adopt(d.Ledger.State.WithPawn(0, 0, 10));
        d.Ledger.Roll(0, 3);
        d.Ledger.MovePawn(0, 0, 3);
        d.Ledger.Pass(0);
    }

    [Fact]
    public void Devices_that_agree_compare_and_stay_quiet()
    {
        var master = New(true);
        var guest = New(false);
        PlayTurnOfSeat0(master);
        PlayTurnOfSeat0(guest);
        guest.Agreement.AnnouncePass(0);
        Deliver(guest, master, fromMaster: false);

        Assert.Equal(0, master.Agreement.Mismatches);
        Assert.Empty(master.Side.Sent);
        Assert.Empty(master.Side.Reports);
    }

    [Fact]
    public void A_guest_whose_state_parted_asks_takes_the_masters_and_reports_it_once()
    {
        var master = New(true);
        var guest = New(false);
        PlayTurnOfSeat0(master);
        guest.Ledger.Adopt(guest.Ledger.State.WithPawn(1, 2, 20)); // a pawn only the guest sees
        PlayTurnOfSeat0(guest);
        int turn = master.Ledger.State.Turn;

        // Only the master announces, so the guest finds the difference from the incoming hash,
        // then reports it and asks.
        master.Agreement.AnnouncePass(0);
        Deliver(master, guest, fromMaster: true);
        Assert.Equal(RoomEventCodes.StateAsked, Assert.Single(guest.Side.Sent).Code);
        Assert.Single(guest.Side.Reports);

        Deliver(guest, master, fromMaster: false);
        Assert.Equal(RoomEventCodes.MasterState, Assert.Single(master.Side.Sent).Code);
        Deliver(master, guest, fromMaster: true);

        Assert.Equal(master.Ledger.State.Hash(), guest.Ledger.State.Hash());
        Assert.Equal((1, 1), (guest.Agreement.Taken, guest.Side.Shown));
        Assert.Single(guest.Side.Reports);
        // The warning must show the guest's state from before the take: pawn 2 of seat 1 stands at
        // 20 and its other three at -1.
        Assert.Contains(guest.Side.Warnings, w => w.StartsWith($"Taking the room master's state after turn {turn}: this device had ") && w.Contains("| 1@2 None: -1 -1 20 -1"));
        Assert.Contains(guest.Side.Warnings, w => w.StartsWith($"The room master's state after turn {turn} "));
    }

    [Fact]
    public void A_master_state_from_anyone_but_the_master_changes_nothing()
    {
        var guest = New(false);
        var other = New(false);
        PlayTurnOfSeat0(guest);
        var spoiled = other.Ledger.State.WithPawn(1, 0, 30);
        other.Ledger.Adopt(spoiled);
        PlayTurnOfSeat0(other);
        var before = guest.Ledger.State.Hash();

        // The payload must read correctly, or the unchanged hash below would only show that the
        // reader had refused it.
        Assert.True(RoomEventReader.TryRead(RoomEventCodes.MasterState, RoomEventReader.MasterState(other.Ledger.State), out var action));
        guest.Agreement.Receive(in action, "other", fromMaster: false);

        Assert.Equal(before, guest.Ledger.State.Hash());
        Assert.Equal(0, guest.Agreement.Taken);
    }

    [Fact]
    public void A_check_for_a_pass_this_device_has_not_made_yet_is_compared_when_it_gets_there()
    {
        var master = New(true);
        var guest = New(false);
        guest.Ledger.Adopt(guest.Ledger.State.WithPawn(1, 1, 7));
        PlayTurnOfSeat0(guest);
        guest.Agreement.AnnouncePass(0);
        Deliver(guest, master, fromMaster: false);
        Assert.Equal(0, master.Agreement.Mismatches); // the master is still before that pass

        // Nothing is delivered after this turn, so it is the master's own pass that brings up the
        // kept check. Being the master, it answers the mismatch with its state instead of asking
        // for one.
        PlayTurnOfSeat0(master);

        Assert.Equal(1, master.Agreement.Mismatches);
        Assert.Equal(RoomEventCodes.MasterState, Assert.Single(master.Side.Sent).Code);
    }
}
