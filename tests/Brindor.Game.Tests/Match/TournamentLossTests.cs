/*
 * Sets up a match whose player is in a tournament both in memory (`istournament`) and in the store
 * (`istour`, `mytour`), then shows the finish window with the rival listed first. Both records
 * must be cleared, because the stored one outlives the session.
 */
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Match;

public sealed class TournamentLossTests
{
    [Fact]
    public void A_tournament_match_lost_leaves_the_tournament_now_and_at_the_next_start()
    {
        var world = new MatchWorld(["rival_BOT"], prepare: (_, store) =>
        {
            GameConfigrationController.istournament = true;
            store.SetInt("istour", 1);
            store.SetInt("mytour", 3);
        });
        world.Run(() =>
        {
            var window = world.Device.Scenes.FindObjectOfType<GameFinishWindowController>(true)!;
            var winner = new PlayerObject("Rival", "rival_BOT", null);
            var me = new PlayerObject("Me", MatchWorld.Me, null);
            window.GameObject.SetActive(true);
            window.showWindow([winner, me], [], 100, 0);
        });
        Assert.False(world.Run(() => GameConfigrationController.istournament));
        // The fallback of -1 shows that both keys were written as 0, not merely removed.
        Assert.Equal((0, 0), (world.Device.Store.GetInt("istour", -1), world.Device.Store.GetInt("mytour", -1)));
    }
}
