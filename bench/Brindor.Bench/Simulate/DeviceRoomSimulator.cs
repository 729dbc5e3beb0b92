using System.Diagnostics;
using System.Globalization;
using Brindor.Game.Match;
using Brindor.Game.Match.Agreement;
using Brindor.Rules;
using Brindor.Rules.Computer;
using Brindor.Rules.Dice;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Bench.Simulate;

/// <summary>
/// Whole matches between the devices of one room, each device a rules ledger with the table's state check,
/// over a network that holds every event for a random time (each sender's events keep their order). People
/// (one per device) roll and choose at their own pace, some on auto play; computer seats are played by every
/// device from the shared lists after their think delays; each device replays the other people's rolls,
/// moves and passes when it has got to their turn. Every device's state at every turn pass is compared with
/// the others' by an onlooker, and with <c>--corrupt</c> one device's state is spoiled once per match to see
/// it found and mended.
/// </summary>
public static class DeviceRoomSimulator
{
    private const int ListLength = 100;
    private const double TimeLimit = 200_000;

    public sealed record Result(int Matches, int Finished, long Passes, long Mismatches, int Corrupted, int Found, int FoundLate,
        int AgreedAtEnd, long Taken, double WallMs);

    public static int Run(string[] args)
    {
        int devices = 4, matches = 10_000, seed = 1;
        bool delays = false, corrupt = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--delays": delays = true; continue;
                case "--corrupt": corrupt = true; continue;
            }
            if (i + 1 >= args.Length) return Usage();
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--devices": devices = value; break;
                case "--matches": matches = value; break;
                case "--seed": seed = value; break;
                default: return Usage();
            }
            i++;
        }
        if (devices is < 2 or > 4 || matches < 1) return Usage();
        var result = Simulate(devices, matches, seed, delays, corrupt);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate devices passes={result.Passes} corrupted={result.Corrupted} found={result.Found} found_late={result.FoundLate} taken={result.Taken} wall_ms={result.WallMs:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate devices={devices} seats=4 matches={result.Matches} finished={result.Finished} agreed={result.AgreedAtEnd} hash_mismatches={result.Mismatches}"));
        bool good = result.Finished == matches && result.AgreedAtEnd == matches && result.Found == result.Corrupted && result.FoundLate == 0
            && (corrupt || result.Mismatches == 0);
        return good ? 0 : 1;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: simulate --devices 2|3|4 [--matches N] [--seed S] [--delays] [--corrupt]");
        return 2;
    }

    public static Result Simulate(int devices, int matches, int seed, bool delays, bool corrupt)
    {
        var watch = Stopwatch.StartNew();
        int finished = 0, corrupted = 0, found = 0, late = 0, agreed = 0;
        long passes = 0, mismatches = 0, taken = 0;
        for (int m = 0; m < matches; m++)
        {
            var room = new Room(devices, seed * 1_000_003 + m, delays, corrupt);
            room.Play();
            if (room.Finished) finished++;
            if (room.Agreed) agreed++;
            passes += room.Passes;
            mismatches += room.Mismatches;
            taken += room.Taken;
            if (room.CorruptedAt >= 0)
            {
                corrupted++;
                if (room.FoundAt >= 0) found++;
                if (room.FoundAt > room.CorruptedAt + 4) late++;
            }
        }
        return new Result(matches, finished, passes, mismatches, corrupted, found, late, agreed, taken, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>One room: four seats, one person per device, computer seats for the rest.</summary>
    private sealed class Room
    {
        private readonly Random _rnd;
        private readonly bool _delays;
        private readonly Device[] _devices;
        private readonly PriorityQueue<Action, (double, long)> _agenda = new();
        private long _order;
        private readonly Dictionary<int, ulong> _firstHashAt = new();
        private readonly int _corruptTurn = -1;

        public double Now { get; private set; }
        public long Passes { get; private set; }
        public long Mismatches { get; private set; }
        public int CorruptedAt { get; private set; } = -1;
        public int FoundAt { get; private set; } = -1;
        public bool Finished => _devices.All(d => d.Ledger.State.IsOver);
        public bool Agreed => _devices.All(d => d.Ledger.State.Hash() == _devices[0].Ledger.State.Hash());
        public long Taken => _devices.Sum(d => (long)d.Agreement.Taken);

        public Room(int people, int seed, bool delays, bool corrupt)
        {
            _rnd = new Random(seed);
            _delays = delays;
            var dice = new int[ListLength];
            for (int i = 0; i < dice.Length; i++) dice[i] = _rnd.Next(1, 7);
            var lists = new BotLists(dice, ListLength);
            var thinks = new double[ListLength];
            for (int i = 0; i < thinks.Length; i++) thinks[i] = 1 + _rnd.NextDouble();
            // Seats in the table's order; people sit where the sorted ids put them.
            var seatOwner = Enumerable.Range(0, 4).Select(s => s < people ? s : -1).OrderBy(_ => _rnd.Next()).ToArray();
            Span<bool> computer = stackalloc bool[4];
            for (int s = 0; s < 4; s++) computer[s] = seatOwner[s] < 0;
            var start = MatchState.NewOnline(4, (GameMode)_rnd.Next(3), seed: 0, computer, _rnd.Next(4));
            _devices = new Device[people];
            for (int d = 0; d < people; d++)
            {
                int seat = Array.IndexOf(seatOwner, d);
                _devices[d] = new Device(this, d, seat, start, lists, thinks, new Random(seed * 31 + d), autoPlay: _rnd.Next(4) == 0);
            }
            if (corrupt) _corruptTurn = 4 + _rnd.Next(30);
        }

        public void Play()
        {
            foreach (var d in _devices) d.Wake();
            while (_agenda.TryDequeue(out var action, out var when))
            {
                Now = when.Item1;
                if (Now > TimeLimit) break;
                action();
                if (Finished && _agenda.Count == 0) break;
            }
        }

        public void At(double delay, Action action) => _agenda.Enqueue(action, (Now + delay, _order++));

        private readonly double[] _lastAtServer = new double[4];
        private readonly double[] _lastArrival = new double[4];

        /// <summary>
        /// Sends to every other device through the room's host: each event reaches the host after a while (a
        /// sender's in order), and the host passes events on in the order it got them, each after a while of
        /// its own, so every device hears the room in one order.
        /// </summary>
        public void Broadcast(int from, byte code, object payload)
        {
            double atServer = Math.Max(Now + Delay(), _lastAtServer[from]);
            _lastAtServer[from] = atServer;
            _agenda.Enqueue(() => Relay(from, code, payload), (atServer, _order++));
        }

        private void Relay(int from, byte code, object payload)
        {
            foreach (var to in _devices)
            {
                if (to.Index == from) continue;
                double at = Math.Max(Now + Delay(), _lastArrival[to.Index]);
                _lastArrival[to.Index] = at;
                var target = to;
                _agenda.Enqueue(() => target.Hear(from, code, payload), (at, _order++));
            }
        }

        private double Delay() => _delays ? _rnd.NextDouble() * 0.25 : 0.005;

        /// <summary>The onlooker: every device's state at every pass, against the first device that got there.</summary>
        public void Passed(Device device, int turn, ulong hash)
        {
            Passes++;
            if (!_firstHashAt.TryAdd(turn, hash) && _firstHashAt[turn] != hash) Mismatches++;
            if (turn == _corruptTurn && CorruptedAt < 0 && device.Index == _devices.Length - 1 && !device.Ledger.State.IsOver)
            {
                CorruptedAt = turn;
                device.Spoil();
            }
        }

        public void Found(int turn)
        {
            if (CorruptedAt >= 0 && FoundAt < 0) FoundAt = turn;
        }

        public Device? Master => _devices[0];
    }

    /// <summary>One device: its ledger and state check, its person, and the other people's events waiting for their turn.</summary>
    private sealed class Device : IAgreementSide
    {
        private readonly Room _room;
        private readonly int _seat;
        private readonly BotLists _lists;
        private readonly double[] _thinks;
        private readonly Random _rnd;
        private readonly bool _autoSometimes;
        private readonly int _autoFrom;
        // Auto play never rolls a six: a person on it for good with every pawn in base would never come out.
        private bool _auto => _autoSometimes && Ledger.State.Turn >= _autoFrom && Ledger.State.Turn < _autoFrom + 40;
        private readonly RemoteTurnQueue _waiting = new();
        private bool _busy;

        public int Index { get; }
        public MatchLedger Ledger { get; }
        public StateAgreement Agreement { get; }

        public Device(Room room, int index, int seat, MatchState start, BotLists lists, double[] thinks, Random rnd, bool autoPlay)
        {
            _room = room;
            Index = index;
            _seat = seat;
            _lists = lists;
            _thinks = thinks;
            _rnd = rnd;
            _autoSometimes = autoPlay;
            _autoFrom = rnd.Next(200);
            Ledger = new MatchLedger(start);
            Agreement = new StateAgreement(Ledger, this, state => ComputerSeat.ChooseMove(in state, in _lists));
            Ledger.Passed += turn => _room.Passed(this, turn, Ledger.State.Hash());
        }

        public bool IsMaster => Index == 0;
        public void Send(byte code, object payload) => _room.Broadcast(Index, code, payload);
        public void Warning(string line) { }
        public void Report(string line) => _room.Found(Ledger.State.Turn);
        public void Show(in MatchState state)
        {
            _tookState = true;
            Wake();
        }

        // Since the last take of the master's state: events still waiting may be ones the taken state already holds.
        private bool _tookState;

        /// <summary>A pawn on the board jumps ahead on this device alone.</summary>
        public void Spoil()
        {
            var s = Ledger.State;
            for (int seat = 0; seat < s.SeatCount; seat++)
                for (int p = 0; p < MatchState.PawnsPerSeat; p++)
                {
                    int at = s.ProgressOf(seat, p);
                    if (at is >= 0 and < 40)
                    {
                        Ledger.Adopt(s.WithPawn(seat, p, at + 3));
                        return;
                    }
                }
            Ledger.Adopt(s.WithPawn(0, 0, 5));
        }

        /// <summary>Looks at the table: a computer seat or this device's person acts after a while; other people's events are replayed.</summary>
        public void Wake()
        {
            // What others did is replayed as soon as it fits, even while this device's own seat is thinking: a
            // pass left waiting would be applied to the seat's next turn.
            Replay();
            if (_busy) return;
            var s = Ledger.State;
            if (s.IsOver) return;
            int seat = s.CurrentSeat;
            if (s.IsComputer(seat))
            {
                _busy = true;
                // Each device's frames fall a little differently.
                double think = _thinks[(int)((uint)s.BotCounter % (uint)_thinks.Length)] + _rnd.NextDouble() * 0.05;
                _room.At(s.Phase == TurnPhase.AwaitRoll ? think : 0.3, ComputerActs);
            }
            else if (seat == _seat)
            {
                _busy = true;
                _room.At(_auto ? 1.0 : 0.2 + _rnd.NextDouble() * 1.5, PersonActs);
            }
        }

        private void ComputerActs()
        {
            _busy = false;
            var s = Ledger.State;
            if (!s.IsOver && s.IsComputer(s.CurrentSeat)) Ledger.Apply(ComputerSeat.ChooseMove(in s, in _lists));
            Wake();
        }

        private void PersonActs()
        {
            _busy = false;
            var s = Ledger.State;
            if (s.IsOver || s.CurrentSeat != _seat) { Wake(); return; }
            if (s.Phase == TurnPhase.AwaitRoll)
            {
                int v = _rnd.Next(1, 7);
                // No six where the dice shows none, and auto play never rolls one.
                if (v == 6 && (_auto || !MatchDice.IsPossible(in s, 6))) v = _rnd.Next(1, 4);
                Ledger.Roll(_seat, v);
                Send(RoomEventCodes.DiceRoll, MatchEvents.Join(v, _seat));
            }
            else
            {
                Span<(int Slot, int Pawn)> choices = stackalloc (int, int)[12];
                int n = 0;
                for (int slot = 0; slot < MatchState.SlotCount; slot++)
                    for (int p = 0; p < MatchState.PawnsPerSeat; p++)
                        if (s.SlotValue(slot) != 0 && MatchRules.Check(in s, Move.MovePawn(_seat, p, slot)) == Refusal.None) choices[n++] = (slot, p);
                if (n == 0)
                {
                    Ledger.Pass(_seat);
                }
                else
                {
                    var (slot, pawn) = choices[_auto ? 0 : _rnd.Next(n)];
                    int steps = s.SlotValue(slot);
                    Ledger.Apply(Move.MovePawn(_seat, pawn, slot));
                    Send(RoomEventCodes.PawnMove, MatchEvents.Join(pawn, _seat, steps));
                }
            }
            if (Ledger.State.CurrentSeat != _seat || Ledger.State.IsOver)
            {
                Send(RoomEventCodes.TurnPassed, _seat);
                Agreement.AnnouncePass(_seat);
            }
            Wake();
        }

        public void Hear(int from, byte code, object payload)
        {
            if (!RoomEventReader.TryRead(code, payload, out var action)) return;
            switch (action.Kind)
            {
                case RoomActionKind.TurnCheck:
                    // Also kept in line with the seat's moves: it tells which pass ended the turn they were made in.
                    _waiting.Enqueue(new RemoteTurnQueue.Entry(code, action.Seat, action.Turn));
                    Agreement.Receive(in action, "device " + from, from == 0);
                    break;
                case RoomActionKind.MasterState:
                case RoomActionKind.StateAsked:
                    Agreement.Receive(in action, "device " + from, from == 0);
                    break;
                case RoomActionKind.Roll:
                    _waiting.Enqueue(new RemoteTurnQueue.Entry(code, action.Seat, action.Value));
                    break;
                case RoomActionKind.PawnMove:
                    _waiting.Enqueue(new RemoteTurnQueue.Entry(code, action.Seat, action.Pawn, action.Value));
                    break;
                case RoomActionKind.TurnPassed:
                    _waiting.Enqueue(new RemoteTurnQueue.Entry(code, action.Seat));
                    break;
            }
            Wake();
        }

        // The other people's rolls, moves and passes, each once this device has got to that seat's turn.
        private void Replay()
        {
            while (_waiting.TryPeek(out var a))
            {
                var s = Ledger.State;
                if (a.Code == RoomEventCodes.TurnCheck) { _waiting.Drop(); continue; }
                if (a.Code != RoomEventCodes.TurnPassed && _waiting.FirstIsFromAPassedTurn(a.Seat, s.Turn)) { _waiting.Drop(); continue; }
                if (a.Code == RoomEventCodes.TurnPassed)
                {
                    _waiting.Drop();
                    Ledger.Pass(a.Seat);
                    continue;
                }
                if (s.IsOver) { _waiting.Drop(); continue; }
                if (s.CurrentSeat != a.Seat)
                {
                    // A person's events while another person is on turn: after a take, the taken state already has them.
                    if (_tookState && !s.IsComputer(s.CurrentSeat) && !s.IsComputer(a.Seat)) { _waiting.Drop(); continue; }
                    if (s.IsComputer(s.CurrentSeat) || s.CurrentSeat == _seat) return;
                    switch (_waiting.WhenFirstIsNotCurrent(s.CurrentSeat))
                    {
                        case RemoteTurnQueue.OutOfTurn.PassCurrentFirst:
                            _waiting.TakePassOf(s.CurrentSeat);
                            Ledger.Pass(s.CurrentSeat);
                            continue;
                        case RemoteTurnQueue.OutOfTurn.DropFront:
                            _waiting.Drop();
                            continue;
                        default:
                            return;
                    }
                }
                _tookState = false;
                _waiting.Drop();
                if (a.Code == RoomEventCodes.DiceRoll) Ledger.Roll(a.Seat, a.First);
                else Ledger.MovePawn(a.Seat, a.First, a.Second);
            }
        }
    }
}
