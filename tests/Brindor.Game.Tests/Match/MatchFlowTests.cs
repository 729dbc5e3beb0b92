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
    [InlineData(1, 11)]
    [InlineData(1, 12)]
    [InlineData(3, 13)]
    [InlineData(3, 14)]
    public void A_practice_table_in_auto_play_plays_to_the_finish_window(int bots, int seed)
    {
        var host = HeadlessHost.Create(new SceneCatalog().Add(GameScene.Name, GameScene.Build), new DeviceOptions { Random = new SeededRandom(seed) });
        var backend = new RecordingBackend(host.Device);
        backend.Session.SignIn("me", "ticket");
        host.Device.RunOutsideFrame(() => GameManager.Instance.backendService = backend);
        PracticeTable.Open(host.Device, bots);
        host.Step();
        host.Device.RunOutsideFrame(() => host.Get<autoturn>("AutoTurn").SetAuto(true));
        var table = host.Get<GameGUIController>("GameGUI");
        host.RunUntil(() => table.FinishWindowActive, 4000, realSeconds: 20, what: "the finish window");
        Assert.Equal(bots + 1, table.playersFinished.Count);
        Assert.True(host.Find("FinishWindow").ActiveSelf);
        Assert.Equal(table.playerObjects.OrderBy(p => p.id, StringComparer.Ordinal), table.playersFinished.OrderBy(p => p.id, StringComparer.Ordinal));
    }
}
