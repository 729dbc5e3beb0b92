/*
 * Exercises practice tables on a headless device without MatchWorld: first the session data
 * PracticeTable.Fill prepares, then whole matches opened with PracticeTable.Open and left to auto
 * play. Fixed seeds make each run draw the same numbers.
 */
using Brindor.Game.Match;
using Brindor.Game.Match.Practice;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Session;
using Brindor.Engine;
using Brindor.Game.Tests.Foundation;

namespace Brindor.Game.Tests.Match;

public sealed class MatchFlowTests
{
    [Theory]
    [InlineData(1, MyGameType.TwoPlayer)]
    [InlineData(3, MyGameType.FourPlayer)]
    public void A_practice_table_fills_the_session_as_matchmaking_does_with_bots(int bots, MyGameType type)
    {
        var host = HeadlessHost.Create(new SceneCatalog().Add(GameScene.Name, GameScene.Build), new DeviceOptions { Random = new SeededRandom(3) });
        var session = host.Device.RunOutsideFrame(() =>
        {
            PracticeTable.Fill(bots);
            return GameManager.Instance;
        });
        Assert.Equal(type, session.type);
        Assert.Equal(bots + 1, session.requiredPlayers);
        Assert.Equal(Enumerable.Range(0, bots).Select(i => "_BOT" + i), session.opponentsIDs.Where(id => id != ""));
        // The pattern allows six digits with no leading zero, so Guest100000 to Guest999999.
        Assert.All(session.opponentsNames.Take(bots), n => Assert.Matches("^Guest[1-9][0-9]{5}$", n));
        Assert.Equal(100, session.botDiceValues.Count);
        Assert.All(session.botDiceValues, v => Assert.InRange(v, 1, 6));
        Assert.Equal(100, session.botDelays.Count);
        Assert.All(session.botDelays, d => Assert.InRange(d, 2f, 2.5f));
        Assert.InRange(session.firstPlayerInGame, 0, bots);
        // Two bots would make three seats, and Fill refuses that with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Device.RunOutsideFrame(() => PracticeTable.Fill(2)));
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(1, 12)]
    [InlineData(3, 13)]
    [InlineData(3, 14)]
    public void A_practice_table_in_auto_play_plays_to_the_finish_window(int bots, int seed)
    {
        var host = HeadlessHost.Create(new SceneCatalog().Add(GameScene.Name, GameScene.Build), new DeviceOptions { Random = new SeededRandom(seed) });
        var backend = new RecordingBackend(host.Device);
        backend.Session.SignIn("me", "ticket");
        // The recording backend has to be in the session before the table opens, since a match may
        // write to it from its start on.
        host.Device.RunOutsideFrame(() => GameManager.Instance.backendService = backend);
        PracticeTable.Open(host.Device, bots);
        host.Step();
        // From here the local seat plays itself too, so no clicks are needed.
        host.Device.RunOutsideFrame(() => host.Get<autoturn>("AutoTurn").SetAuto(true));
        var table = host.Get<GameGUIController>("GameGUI");
        // Allows 4000 simulated seconds but only 20 real ones, so a stalled match fails soon.
        host.RunUntil(() => table.FinishWindowActive, 4000, realSeconds: 20, what: "the finish window");
        Assert.Equal(bots + 1, table.playersFinished.Count);
        Assert.True(host.Find("FinishWindow").ActiveSelf);
        // Sorting both lists by id leaves finishing order out: each seat must be placed exactly
        // once.
        Assert.Equal(table.playerObjects.OrderBy(p => p.id, StringComparer.Ordinal), table.playersFinished.OrderBy(p => p.id, StringComparer.Ordinal));
    }
}
