/*
 * Plays a match to its finish window and checks the rematch entry there. The first test ends the
 * match in a different way for each kind of table and reads whether the entry is visible. The
 * second follows a winner through the entry into the result scene, comparing the coin writes
 * before and after, because both the finish and the result scene could pay the same match.
 */
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Session;
using Brindor.Game.Tests.Match;

namespace Brindor.Game.Tests.Results;

/// <summary>The finish window's "Rematch": who is offered it, what it tells the result scene, and that the match is paid once.</summary>
public sealed class RematchEntryTests
{
    /// <summary>
    /// The lookup includes inactive objects because a hidden entry must be found, not reported
    /// missing. ActiveInHierarchy also turns false when a parent is hidden.
    /// </summary>
    private static bool Offered(MatchWorld world) => world.Device.Scenes.FindIncludingInactive("FinishRematch")!.ActiveInHierarchy;

    public enum Table { TwoPeople, ComputerSeat, Tournament, OpponentLeft }

    [Theory]
    [InlineData(Table.TwoPeople, true)]
    [InlineData(Table.ComputerSeat, false)]
    [InlineData(Table.Tournament, false)]
    [InlineData(Table.OpponentLeft, false)]
    public void Only_two_people_still_in_the_room_are_offered_a_rematch(Table table, bool offered)
    {
        string opponent = table == Table.ComputerSeat ? "_BOT0" : "amy";
        var world = new MatchWorld([opponent], firstSeat: 1, prepare: (_, store) =>
        {
            // A static flag outlives a single case, so it is written in each one, false included.
            GameConfigrationController.istournament = table == Table.Tournament;
            store.SetInt("tour", 1);
        });
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        // Each table reaches its finish by its own route: the computer seat is finished directly
        // at the table, a departing opponent ends the match by leaving, and the other two receive
        // amy's Finished event.
        if (table == Table.ComputerSeat) world.Run(() => world.Table.SetFinishGame("_BOT0", false));
        else if (table == Table.OpponentLeft) world.Run(() => world.Room.Leave("amy"));
        else world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        world.Host.RunUntil(() => world.Table.FinishWindowActive, 5);
        world.Host.Step();
        Assert.Equal(offered, Offered(world));
    }

    [Fact]
    public void The_winner_s_rematch_opens_the_result_scene_with_the_outcome_and_the_finish_s_prize_is_not_paid_twice()
    {
        var world = new MatchWorld(["amy"], firstSeat: 1, stake: 100, coins: 1000);
        world.Run(() => new SceneObject("PlayFabManager").AddComponent<PlayFabManager>());
        // The local player finishes before amy's event arrives, which makes this player the
        // winner.
        world.FinishLocal();
        // The other device finishes the match with the last place.
        world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        world.Host.RunUntil(() => world.Table.FinishWindowActive, 5);
        // The finish writes coins once: 1000 plus the stake of 100 gives 1100.
        Assert.Equal(["1100"], world.Backend.Updates.Where(u => u.Data.ContainsKey(MyPlayerData.CoinsKey)).Select(u => u.Data[MyPlayerData.CoinsKey]));

        // The opponent asks while this player still reads the window: the entry says so.
        world.Run(() => GameManager.Instance.rematchAsked = true);
        // The entry picks up the flag in a frame update, so one step must pass before its sprite
        // is read.
        world.Host.Step();
        Assert.Equal("rematch asked", world.Host.Find("FinishRematch").GetComponent<Image>()!.Sprite!.Name);

        world.Host.Click("FinishRematch");
        world.Host.Step();
        Assert.Equal(WinnerControllerScript.SceneName, world.Device.Scenes.ActiveSceneName);
        var session = world.Session;
        Assert.True(session.iWon);
        Assert.False(session.iDraw);
        Assert.Equal("Player amy", world.Host.Find("OppoName").GetComponent<Text>()!.Value);
        // The result scene still shows the whole prize, 2 x 100, although it has nothing left to
        // pay.
        Assert.Equal("200", world.Host.Find("PrizeText").GetComponent<Text>()!.Value);
        Assert.True(world.Host.Find("OppoMessageBubble").ActiveSelf);
        // A second of running time gives a late payment the chance to appear; Single then shows
        // that the finish's write is still the only one.
        world.Host.RunFor(1);
        Assert.Single(world.Backend.Updates, u => u.Data.ContainsKey(MyPlayerData.CoinsKey));
        // Still in the room with the opponent: the rematch can be played.
        Assert.True(world.Room.InRoom);
        Assert.True(world.Host.CanClick("RematchButton"));
    }
}
