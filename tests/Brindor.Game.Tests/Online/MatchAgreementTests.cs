/*
 * Plays whole matches on several simulated devices in one shared world and checks that they agree.
 * The devices sign in, enter the same table one after another, and are then driven frame by frame
 * while a BoardHistory per device records what that device's own board shows. Once every device
 * shows the finish window, the histories, the seat order and the finishing order are compared with
 * those of the first device. Last, the events each device sent are checked against the seat its
 * account holds.
 */
using Brindor.Game.Match;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Session;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

/// <summary>Whole matches between devices of one room, each player tapping dice and pawns, computer seats filling the rest.</summary>
public sealed class MatchAgreementTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public MatchAgreementTests() => _world.MatchScene = GameScene.Build;

    public void Dispose() => _world.Dispose();

    // Every device keeps, for every pawn, the list of squares it stood on (-1: base) and the seat holding the
    // turn at each change; a device that applied a roll, move, capture or pass differently has other lists.
    [Theory]
    [InlineData("TwoPlayerButton", 2, 10, -1)]
    [InlineData("TwoPlayerButton", 2, 31, -1)]
    [InlineData("TwoPlayerButton", 2, 57, -1)]
    [InlineData("FourPlayerButton", 2, 10, -1)]
    [InlineData("FourPlayerButton", 2, 44, 0)]
    [InlineData("FourPlayerButton", 4, 10, -1)]
    [InlineData("FourPlayerButton", 4, 23, 3)]
    public void Devices_of_one_room_see_the_same_moves_captures_and_turns_to_the_end(string table, int humans, int seed, int onAutoPlay)
    {
        var devices = new List<OnlineDevice>();
        for (int i = 0; i < humans; i++)
        {
            // Seeds run on from the case's seed, so a case with seed 44 and two humans uses 44 and
            // 45: the devices differ from each other, yet the same case starts from the same
            // values again.
            var d = _world.NewDevice("p" + i, seed: seed + i);
            d.SignInAsGuest();
            devices.Add(d);
        }
        var histories = devices.Select(d => new BoardHistory()).ToList();
        try
        {
            foreach (var d in devices)
            {
                // Devices enter one at a time, each waiting until it is in a room, so that a later
                // one can find the room an earlier one opened.
                d.Play(table);
                _world.RunUntil(() => d.InRoom, 5, d.Device.Name + "'s room");
            }
            _world.RunUntil(() => devices.All(d => d.Scene == PlayFabManager.GameSceneName), 30, "every match scene");
            // Table gives null until the match scene holds its controller; that counts as not
            // ready instead of failing.
            _world.RunUntil(() => devices.All(d => d.Run(() => Table(d)?.AllPlayersReady ?? false)), 30, "every table");
            if (onAutoPlay >= 0) devices[onAutoPlay].Host.Click("AutoPlay");

            // The condition also does the work: each evaluation lets the devices play their turn
            // and records their boards before it asks whether the match is over. Recording only at
            // the end would leave the histories without the moves between.
            _world.RunUntil(() =>
            {
                for (int i = 0; i < devices.Count; i++)
                {
                    var d = devices[i];
                    // The device on auto play gets no taps from the test, so its seat advances
                    // only if auto play itself acts.
                    if (i != onAutoPlay) d.PlayOwnTurn();
                    d.Run(() => histories[i].Look(Table(d)!));
                }
                // Every finish window has to be open in the same evaluation, so a device that lags
                // behind still gets its last moves recorded.
                return devices.All(d => d.Run(() => Table(d) is { FinishWindowActive: true }));
            }, 4000, "the end of the match");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + string.Join("\n", devices.Select(Describe)), e);
        }

        var seats = devices.Select(d => d.Run(() => Table(d)!.playerObjects.Select(p => p.id).ToList())).ToList();
        // Equal id lists in equal order make a seat index mean the same player on every device;
        // the comparisons by seat below depend on it.
        Assert.All(seats, s => Assert.Equal(seats[0], s));
        Assert.Equal(table == "TwoPlayerButton" ? 2 : 4, seats[0].Count);
        // Guards against a hollow pass, since two nearly empty histories would also be equal.
        Assert.True(histories[0].Turns.Count > 20, $"only {histories[0].Turns.Count} turns were seen");
        for (int i = 1; i < devices.Count; i++)
        {
            Assert.Equal(histories[0].Turns, histories[i].Turns);
            // The pawn number is part of both strings, so a failed comparison names the pawn that
            // went astray.
            for (int p = 0; p < histories[0].Pawns.Length; p++)
                Assert.Equal($"pawn {p}: " + string.Join(",", histories[0].Pawns[p]), $"pawn {p}: " + string.Join(",", histories[i].Pawns[p]));
        }
        var places = devices.Select(d => d.Run(() => Table(d)!.playersFinished.Select(p => p.id).ToList())).ToList();
        Assert.All(places, p => Assert.Equal(places[0], p));
        Assert.NotEmpty(places[0]);

        // Each device announced only its own seat, and never heard itself.
        for (int i = 0; i < devices.Count; i++)
        {
            int mySeat = seats[0].IndexOf(devices[i].AccountId);
            // The seat is the second field of the text, split at semicolons; a passed turn carries
            // it as a plain integer instead.
            foreach (var (code, payload) in devices[i].Rooms.Sent.Where(e => e.Code is MatchEvents.DiceRoll or MatchEvents.PawnMove))
                Assert.Equal(mySeat, int.Parse(payload.Text!.Split(';')[1]));
            Assert.All(devices[i].Rooms.Sent.Where(e => e.Code == MatchEvents.TurnPassed), e => Assert.Equal(mySeat, e.Payload.Integer));
        }
    }

    private static GameGUIController? Table(OnlineDevice d) => d.Device.Scenes.FindObjectOfType<GameGUIController>();

    // Where a device stands when a match stalls: its turn, its waiting remote actions and its last log lines.
    private static string Describe(OnlineDevice d) => d.Run(() =>
    {
        var t = Table(d);
        if (t == null) return d.Device.Name + ": no table, scene " + d.Scene + "\n  " + string.Join("\n  ", d.Log.TakeLast(30));
        var board = string.Join(" ", Enumerable.Range(0, t.playerObjects.Count)
            .Select(s => s + ":" + string.Join(",", t.PawnsOf(s).Select(p => p.currentPosition))));
        return $"{d.Device.Name} (seat {t.myIndex}): turn {t.currentPlayerIndex}, busy {t.BoardBusy}, waiting {t.remoteTurns.Count}, board {board}\n  "
            + string.Join("\n  ", d.Log.TakeLast(30));
    });
}
