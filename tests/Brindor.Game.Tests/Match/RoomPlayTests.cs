using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>
/// Whole matches played by every person's device of one room at once, their events relayed between the
/// devices: each person taps dice, pawns and values like a player, one may walk away from the device or
/// leave the room. Every device must keep the same board, reach the finish and agree on the places.
/// </summary>
public sealed class RoomPlayTests
{
    public static IEnumerable<object[]> Cases()
    {
        // Seed 3k + 1: one person stops playing; 3k: one leaves the room; otherwise all play to the end.
        foreach (var (seats, humans) in new[] { (2, 2), (3, 2), (3, 3), (4, 2), (4, 4) })
            for (int seed = 1; seed <= 4; seed++)
                yield return new object[] { seats, humans, seed };
    }

    /// <summary>One tap of a player who plays whatever is offered, or false when nothing is to be done.</summary>
    private static bool Act(MatchWorld world, System.Random rnd)
    {
        var host = world.Host;
        bool mine = world.Run(() => world.Table.AllPlayersReady && !world.Table.FinishWindowActive && world.Current == world.Table.myIndex && !world.MyDice.IsRolling && !world.Table.BoardBusy);
        if (!mine) return false;
        if (world.Run(() => world.MyDice.button!.Interactable) && host.CanClick("Dice0")) { host.Click("Dice0"); return true; }
        var chooser = world.Device.Scenes.FindIncludingInactive("Chooser")!;
        if (chooser.ActiveInHierarchy)
        {
            var vbs = Enumerable.Range(0, 3).Select(i => "Value" + i).Where(n => host.CanClick(n)).ToArray();
            if (vbs.Length > 0) { host.Click(vbs[rnd.Next(vbs.Length)]); return true; }
        }
        var lit = world.Run(() => world.Ludo.LocalPawns.Where(p => p.GameObject.GetComponent<Button>()!.Interactable && p.highlight!.ActiveSelf).ToArray());
        if (lit.Length > 0 && rnd.Next(3) == 0) { host.Click(lit[rnd.Next(lit.Length)].GameObject); return true; }
        return false;
    }

    /// <summary>Every seat's pawn positions on one device, and whose turn it is.</summary>
    private static string Board(MatchWorld w, string[] ids) => w.Run(() =>
        string.Join(" ", ids.Select(id => id + ":" + string.Join(",", Enumerable.Range(0, 4).Select(i => w.Pawn(id, i).currentPosition)))) + " cur=" + w.Table.playerObjects[w.Current].id);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_device_of_a_room_keeps_the_same_board_to_the_finish_and_agrees_on_the_places(int seats, int humans, int seed)
    {
        var rnd = new System.Random(seed);
        var people = new[] { "amy", "bob", "me", "zed" }.Take(humans).ToArray();
        var botIds = Enumerable.Range(0, seats - humans).Select(i => "_BOT" + i).ToArray();
        var ids = botIds.Concat(people).OrderBy(x => x, StringComparer.Ordinal).ToArray();
        var dice = Enumerable.Range(0, 100).Select(_ => rnd.Next(1, 7)).ToArray();
        var delays = Enumerable.Range(0, 100).Select(_ => 2f + (float)rnd.NextDouble() / 2).ToArray();
        int first = rnd.Next(0, ids.Length);
        var worlds = people.Select((p, i) => new MatchWorld(botIds.Concat(people.Where(o => o != p)).ToArray(), firstSeat: first, botDice: dice, botDelays: delays, seed: seed * 10 + i, me: p)).ToArray();
        var sent = new int[worlds.Length];
        var gone = new bool[worlds.Length];
        var log = new List<string>();
        double t = 0, mismatchSince = -1;
        int leaver = seed % 3 == 0 ? rnd.Next(humans) : -1;
        double leaveAt = 50 + rnd.Next(400);
        int afk = seed % 3 == 1 ? rnd.Next(humans) : -1;
        double afkAt = 30 + rnd.Next(300);
        string last = "";
        while (Enumerable.Range(0, worlds.Length).Any(i => !gone[i] && !worlds[i].Table.FinishWindowActive))
        {
            if (t > 60000) throw new Exception("no finish within 60000 s:\n" + string.Join("\n", log.TakeLast(25)));
            if (leaver >= 0 && !gone[leaver] && t >= leaveAt)
            {
                gone[leaver] = true;
                for (int j = 0; j < worlds.Length; j++) if (!gone[j]) { var w = worlds[j]; w.Run(() => w.Room.Leave(people[leaver])); }
                log.Add($"{t:F2} {people[leaver]} left");
            }
            for (int i = 0; i < worlds.Length; i++)
                if (!gone[i] && ((i == afk && t >= afkAt) || !Act(worlds[i], rnd))) worlds[i].Host.RunFor(0.05);
            t += 0.05;
            for (int i = 0; i < worlds.Length; i++)
                for (; sent[i] < worlds[i].Room.Sent.Count; sent[i]++)
                {
                    var e = worlds[i].Room.Sent[sent[i]];
                    if (gone[i]) continue;
                    log.Add($"{t:F2} {people[i]}>{e.Code} {e.Payload}");
                    for (int j = 0; j < worlds.Length; j++)
                        if (j != i && !gone[j]) { var w = worlds[j]; w.Run(() => w.Room.Deliver(e.Code, e.Payload, people[i])); }
                }
            var live = Enumerable.Range(0, worlds.Length).Where(i => !gone[i]).ToArray();
            var boards = live.Select(i => Board(worlds[i], ids)).ToArray();
            if (boards[0] != last) { log.Add($"{t:F2} B {boards[0]}"); last = boards[0]; }
            bool quiet = live.All(i => worlds[i].Run(() => !worlds[i].Table.BoardBusy && worlds[i].Table.remoteTurns.Count == 0 && !worlds[i].Table.FinishWindowActive));
            if (quiet && boards.Distinct().Count() > 1)
            {
                if (mismatchSince < 0) mismatchSince = t;
                else if (t - mismatchSince > 3)
                    throw new Exception($"desync at {t}:\n" + string.Join("\n", live.Select(i => people[i] + " " + Board(worlds[i], ids))) + "\n" + string.Join("\n", log.TakeLast(25)));
            }
            else mismatchSince = -1;
        }
        var lists = Enumerable.Range(0, worlds.Length).Where(i => !gone[i]).Select(i => string.Join(",", worlds[i].Table.playersFinished.Select(p => p.id))).ToArray();
        foreach (var i in Enumerable.Range(0, worlds.Length).Where(i => !gone[i]))
            Assert.Equal(worlds[i].Table.playersFinished.Count, worlds[i].Table.playersFinished.Distinct().Count());
        // Who left before finishing takes no place, so only a room that stayed whole lists every seat.
        if (leaver < 0)
        {
            Assert.Single(lists.Distinct());
            Assert.Equal(seats, worlds[0].Table.playersFinished.Count);
        }
    }
}
