using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>
/// The people's devices of one room at one table, their events carried between them by a network that holds
/// each one for a random time (every sender's events still arrive in the order sent). Each person plays what
/// the table offers; one may stop playing, so the clock hands the seat to auto play. Every turn pass each
/// device's rules core reaches is written down with its state hash.
/// </summary>
public sealed class DelayedRoomOfDevices
{
    private readonly System.Random _rnd;
    private readonly double _maxDelay;
    private readonly List<(double At, int From, int To, byte Code, object? Payload)> _inFlight = new();
    private readonly int[] _sent;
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
        _lastArrival = new double[Worlds.Length * Worlds.Length];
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
                for (int j = 0; j < Worlds.Length; j++)
                {
                    if (j == i) continue;
                    // Later than anything this sender sent before to this device: a room keeps each sender's order.
                    double at = Math.Max(Time + _rnd.NextDouble() * _maxDelay, _lastArrival[i * Worlds.Length + j]);
                    _lastArrival[i * Worlds.Length + j] = at;
                    _inFlight.Add((at, i, j, code, payload));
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
            if (Time > seconds) throw new TimeoutException($"no finish within {seconds} s");
            Step();
        }
    }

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
