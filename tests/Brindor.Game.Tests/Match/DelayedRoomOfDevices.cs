using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>
/// The people's devices of one room at one table, their events carried between them through a room host: each
/// event reaches the host after a random time (a sender's in order), and the host passes them on in the order
/// it got them, each after a random time of its own, so every device hears the room in one order. Each person plays what
/// the table offers; one may stop playing, so the clock hands the seat to auto play. Every turn pass each
/// device's rules core reaches is written down with its state hash.
/// </summary>
public sealed class DelayedRoomOfDevices
{
    private readonly System.Random _rnd;
    private readonly double _maxDelay;
    private readonly List<(double At, int From, int To, byte Code, object? Payload)> _inFlight = new();
    private readonly List<(double At, int From, byte Code, object? Payload)> _toHost = new();
    private readonly int[] _sent;
    private readonly double[] _lastAtHost;
    private readonly double[] _lastArrival;

    public string[] People { get; }
    public MatchWorld[] Worlds { get; }
    /// <summary>Per device: turns passed -> the state hash right after that pass.</summary>
    public Dictionary<int, ulong>[] Hashes { get; }
    public double Time { get; private set; }
    public int AwayFromDevice { get; set; } = -1;

    public DelayedRoomOfDevices(int seats, int humans, int seed, double maxDelay)
    {
        _rnd = new System.Random(seed);
        _maxDelay = maxDelay;
        People = new[] { "amy", "bob", "me", "zed" }.Take(humans).ToArray();
        var botIds = Enumerable.Range(0, seats - humans).Select(i => "_BOT" + i).ToArray();
        int seatCount = seats;
        var dice = Enumerable.Range(0, 100).Select(_ => _rnd.Next(1, 7)).ToArray();
        var delays = Enumerable.Range(0, 100).Select(_ => 1f + (float)_rnd.NextDouble()).ToArray();
        int first = _rnd.Next(0, seatCount);
        Worlds = People.Select((p, i) => new MatchWorld(botIds.Concat(People.Where(o => o != p)).ToArray(), firstSeat: first,
            botDice: dice, botDelays: delays, seed: seed * 10 + i, me: p)).ToArray();
        _sent = new int[Worlds.Length];
        _lastAtHost = new double[Worlds.Length];
        _lastArrival = new double[Worlds.Length];
        Hashes = Worlds.Select(_ => new Dictionary<int, ulong>()).ToArray();
    }

    public bool AllFinished => Worlds.All(w => w.Run(() => w.Table.FinishWindowActive));

    /// <summary>Plays 50 ms of the match on every device and moves the network on.</summary>
    public void Step()
    {
        for (int i = 0; i < Worlds.Length; i++)
            if (i == AwayFromDevice || !Act(Worlds[i])) Worlds[i].Host.RunFor(0.05);
        Time += 0.05;
        for (int i = 0; i < Worlds.Length; i++)
            for (; _sent[i] < Worlds[i].Room.Sent.Count; _sent[i]++)
            {
                var (code, payload) = Worlds[i].Room.Sent[_sent[i]];
                _lastAtHost[i] = Math.Max(Time + _rnd.NextDouble() * _maxDelay / 2, _lastAtHost[i]);
                _toHost.Add((_lastAtHost[i], i, code, payload));
            }
        foreach (var e in _toHost.Where(e => e.At <= Time).OrderBy(e => e.At).ToList())
        {
            _toHost.Remove(e);
            for (int j = 0; j < Worlds.Length; j++)
            {
                if (j == e.From) continue;
                _lastArrival[j] = Math.Max(Time + _rnd.NextDouble() * _maxDelay / 2, _lastArrival[j]);
                _inFlight.Add((_lastArrival[j], e.From, j, e.Code, e.Payload));
            }
        }
        foreach (var e in _inFlight.Where(e => e.At <= Time).OrderBy(e => e.At).ToList())
        {
            _inFlight.Remove(e);
            var w = Worlds[e.To];
            w.Run(() => w.Room.Deliver(e.Code, e.Payload, People[e.From]));
        }
        for (int i = 0; i < Worlds.Length; i++) Note(i);
    }

    public void PlayToTheEnd(double seconds = 20000)
    {
        while (!AllFinished)
        {
            if (Time > seconds) throw new TimeoutException($"no finish within {seconds} s:\n" + Describe());
            Step();
        }
    }

    /// <summary>Each device's table and rules state, and its last lines about them.</summary>
    public string Describe() => string.Join("\n", Worlds.Select((w, i) => w.Run(() =>
        $"{People[i]}: seat {w.Table.myIndex} table on {w.Current} waiting {w.Table.remoteTurns.Count} finish {w.Table.FinishWindowActive} rules {w.Table.ledger?.State}\n  "
        + string.Join("\n  ", w.Device.Log.Lines.Where(l => l.Contains("state") || l.Contains("Turn moves") || l.Contains("Dropped") || l.Contains("refused")).TakeLast(8)))));

    private void Note(int i)
    {
        var ledger = Worlds[i].Table.ledger;
        if (ledger == null) return;
        for (int turn = Math.Max(0, ledger.State.Turn - 4); turn <= ledger.State.Turn; turn++)
            if (ledger.TryPassPoint(turn, out var point)) Hashes[i][turn] = point.State.Hash();
    }

    /// <summary>One tap of a player who plays whatever is offered; false when nothing is to be done.</summary>
    private bool Act(MatchWorld world)
    {
        var host = world.Host;
        bool mine = world.Run(() => world.Table.AllPlayersReady && !world.Table.FinishWindowActive && world.Current == world.Table.myIndex
            && !world.MyDice.IsRolling && !world.Table.BoardBusy);
        if (!mine) return false;
        if (world.Run(() => world.MyDice.button!.Interactable) && host.CanClick("Dice0")) { host.Click("Dice0"); return true; }
        var chooser = world.Device.Scenes.FindIncludingInactive("Chooser")!;
        if (chooser.ActiveInHierarchy)
        {
            var values = Enumerable.Range(0, 3).Select(i => "Value" + i).Where(host.CanClick).ToArray();
            if (values.Length > 0) { host.Click(values[_rnd.Next(values.Length)]); return true; }
        }
        var lit = world.Run(() => world.Ludo.LocalPawns.Where(p => p.GameObject.GetComponent<Button>()!.Interactable && p.highlight!.ActiveSelf).ToArray());
        if (lit.Length > 0 && _rnd.Next(3) == 0) { host.Click(lit[_rnd.Next(lit.Length)].GameObject); return true; }
        return false;
    }
}
