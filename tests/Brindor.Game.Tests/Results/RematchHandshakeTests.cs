/*
 * Drives the result scene through the rematch exchange, with the test playing the opponent. Clicks
 * stand for the local player, FromOpponent and Room.Leave for the other side, and the tests read
 * what was sent, which bubbles show and which scene is active. The next match starts only when
 * both sides have asked, in either order. A departure, or too few coins, takes the rematch control
 * away.
 */
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Online;

namespace Brindor.Game.Tests.Results;

/// <summary>The rematch handshake of one device with a scripted opponent: asking, being asked, refusals and departures.</summary>
public sealed class RematchHandshakeTests
{
    /// <summary>
    /// Gives 1 while the match scene is active and 0 otherwise; it can't reveal a repeated load,
    /// for which LoadCount is needed.
    /// </summary>
    private static int MatchLoads(ResultWorld world) =>
        world.Run(() => world.Device.Scenes.ActiveSceneName == PlayFabManager.GameSceneName ? 1 : 0);

    [Fact]
    public void Asking_first_shows_the_own_bubble_and_the_opponent_s_request_then_starts_the_next_match_once()
    {
        var world = new ResultWorld(won: true);
        world.Host.Click("RematchButton");
        world.Host.Step();
        // The own request goes out at once, but the scene must stay until the opponent asks too.
        Assert.Equal([1], world.Room.SentWith(MatchEvents.Rematch).Cast<int>());
        Assert.Equal(StaticStrings.IWantPlayAgain, world.TextOf("MyMessageBubbleText"));
        Assert.True(world.Shows("MyMessageBubble"));
        Assert.False(world.Shows("RematchButton"));
        Assert.Equal(0, MatchLoads(world));

        // Taken before the opponent's answer so that the two requests below can be measured
        // against it: both arrive before the next step, and together they may add only one load.
        int loads = world.Run(() => world.Device.Scenes.LoadCount);
        world.FromOpponent(MatchEvents.Rematch, 1);
        world.FromOpponent(MatchEvents.Rematch, 1);
        world.Host.Step();
        Assert.Equal(1, MatchLoads(world));
        Assert.Equal(loads + 1, world.Run(() => world.Device.Scenes.LoadCount));
        // Same room, same opponent, the other seat opens; the last match's outcome is gone.
        var session = world.Session;
        Assert.Equal(ResultWorld.Opponent, session.opponentsIDs[0]);
        Assert.Equal("Amy", session.opponentsNames[0]);
        Assert.Equal(0, session.firstPlayerInGame);
        Assert.True(session.gameSceneStarted);
        // The world was built as won, so iWon being false shows that starting the next match
        // cleared it.
        Assert.False(session.iWon || session.matchPaid);
        Assert.True(world.Room.InRoom);
        // The opponent's request completes the handshake without a second message from this side.
        Assert.Single(world.Room.SentWith(MatchEvents.Rematch));
    }

    [Fact]
    public void Accepting_the_opponent_s_request_answers_it_and_starts_the_next_match()
    {
        var world = new ResultWorld();
        world.FromOpponent(MatchEvents.Rematch, 1);
        // Being asked only records the request and opens the bubble; the match waits for this
        // player's click.
        Assert.True(world.Result.rematchRequest);
        Assert.Equal(StaticStrings.IWantPlayAgain, world.TextOf("OppoMessageBubbleText"));
        world.Host.Click("RematchButton");
        world.Host.Step();
        Assert.Equal([1], world.Room.SentWith(MatchEvents.Rematch).Cast<int>());
        Assert.Equal(1, MatchLoads(world));
    }

    [Fact]
    public void A_request_heard_while_the_finish_window_still_showed_waits_for_the_result_scene()
    {
        // The flag is in the session before the scene opens, so the scene has to pick it up by
        // itself; no Rematch event is delivered in this test.
        var world = new ResultWorld(prepare: (s, _) => s.rematchAsked = true);
        Assert.True(world.Result.rematchRequest);
        Assert.True(world.Shows("OppoMessageBubble"));
        world.Host.Click("RematchButton");
        world.Host.Step();
        Assert.Equal(1, MatchLoads(world));
    }

    [Fact]
    public void A_tap_in_the_scene_s_first_frame_accepts_a_waiting_request_and_pays_nothing_to_the_next_match()
    {
        var world = new ResultWorld(won: true, prepare: (s, _) => s.rematchAsked = true, started: false);
        // The tap is handled before the scene's components start, in the same frame.
        world.Host.Click("RematchButton");
        world.Host.Step();
        Assert.Equal(1, MatchLoads(world));
        Assert.Equal([1], world.Room.SentWith(MatchEvents.Rematch).Cast<int>());
        // The world was built as won, yet no payout is written, and matchPaid stays false so that
        // the next match can still be paid.
        Assert.Empty(world.CoinWrites);
        Assert.False(world.Session.matchPaid);
    }

    [Fact]
    public void Without_the_coins_for_the_stake_there_is_no_rematch_control_and_a_request_shows_no_bubble()
    {
        // With 500 coins against a stake of 1000 the player can't enter another match. The request
        // is still recorded, but no bubble invites an answer that can't be given.
        var world = new ResultWorld(stake: 1000, coins: 500);
        Assert.False(world.Shows("RematchButton"));
        world.FromOpponent(MatchEvents.Rematch, 1);
        Assert.True(world.Result.rematchRequest);
        Assert.False(world.Shows("OppoMessageBubble"));
    }

    public enum Departure { BackToMenu, LeftRoom }

    [Theory]
    [InlineData(Departure.BackToMenu)]
    [InlineData(Departure.LeftRoom)]
    public void When_the_opponent_goes_while_this_player_waits_the_rematch_control_goes_and_their_bubble_says_so(Departure how)
    {
        var world = new ResultWorld(won: true);
        world.Host.Click("RematchButton");
        world.Host.Step();
        // The opponent may announce the departure while still in the room, or just leave it. The
        // second way gets an extra step before the checks; both must end in the same display.
        if (how == Departure.BackToMenu) world.FromOpponent(MatchEvents.NotPlayingAgain, 1);
        else
        {
            world.Run(() => world.Room.Leave(ResultWorld.Opponent));
            world.Host.Step();
        }
        Assert.False(world.Shows("RematchButton"));
        Assert.Equal(StaticStrings.cantPlayRightNow, world.TextOf("OppoMessageBubbleText"));
        Assert.True(world.Shows("OppoMessageBubble"));
        Assert.Equal(0, MatchLoads(world));
    }

    [Fact]
    public void An_opponent_already_gone_when_the_scene_opens_can_not_play_again()
    {
        var world = new ResultWorld(prepare: (_, _) => { });
        // The scripted room lost its other player before this scene: open it afresh.
        world.Run(() => world.Room.Leave(ResultWorld.Opponent));
        // Loading the scene again makes its opening check meet a room without the opponent,
        // instead of seeing the departure happen while open.
        world.Host.LoadScene(Brindor.Game.Menu.WinnerControllerScript.SceneName);
        world.Host.Step();
        Assert.False(world.Shows("RematchButton"));
        Assert.Equal(StaticStrings.cantPlayRightNow, world.TextOf("OppoMessageBubbleText"));
    }

    [Fact]
    public void Events_from_anyone_but_the_opponent_change_nothing()
    {
        var world = new ResultWorld();
        // The first event carries the local player's own id, and the second goes straight to the
        // handler with sender number 99. An accepted first event would set rematchRequest; an
        // accepted second one would remove the button.
        world.Run(() => world.Room.Deliver(MatchEvents.Rematch, 1, ResultWorld.Me));
        world.Run(() => world.Result.OnEvent(MatchEvents.NotPlayingAgain, 1, 99));
        Assert.False(world.Result.rematchRequest);
        Assert.True(world.Shows("RematchButton"));
    }
}
