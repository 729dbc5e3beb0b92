/*
 * Opens the result scene in a prepared world and checks what it shows, pays and sends. Outcome,
 * stake, coins and stored settings go in through the ResultWorld constructor, because the scene
 * acts on them as it opens. Later steps come from clicks, opponent events or direct calls on the
 * scene's controller, and CoinWrites lists the payouts in order. One test runs the same controller
 * as a chat panel inside a match, where payout and rematch are switched off.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Online;

namespace Brindor.Game.Tests.Results;

/// <summary>The result scene: who won, the payout, the prize, the quick chat, the share and leaving to the menu.</summary>
public sealed class ResultSceneTests
{
    public enum Outcome { Won, Draw, Lost }

    /// <summary>
    /// The prize is always twice the stake, even for the loser: 750 shows as 1.5k. Starting from
    /// 1000 coins with a stake of 100, a win adds both stakes for 1200 and a draw returns one for
    /// 1100. A null means that nothing is written.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Won, 100, "200", "1200")]
    [InlineData(Outcome.Draw, 100, "200", "1100")]
    [InlineData(Outcome.Lost, 100, "200", null)]
    [InlineData(Outcome.Lost, 2500, "5k", null)]
    [InlineData(Outcome.Lost, 750, "1.5k", null)]
    public void The_outcome_animates_the_winner_plays_its_sound_pays_and_shows_the_prize(Outcome outcome, int stake, string prize, string? coins)
    {
        var world = new ResultWorld(won: outcome == Outcome.Won, draw: outcome == Outcome.Draw, stake: stake, coins: 1000);
        Assert.Equal(prize, world.TextOf("PrizeText"));
        // Comparing the whole list also catches a payment made twice.
        Assert.Equal(coins is null ? [] : [coins], world.CoinWrites);
        bool Animates(string figure) => world.Run(() => world.Host.Find(figure).GetComponent<Animator>()!.CurrentState) == WinnerControllerScript.WinnerAnimation;
        // A draw satisfies both conditions, so both figures animate; otherwise only the winner's
        // does.
        Assert.Equal(outcome != Outcome.Lost, Animates("MyFigure"));
        Assert.Equal(outcome != Outcome.Won, Animates("OppoFigure"));
        var sounds = world.Result.audioSources;
        // Source 0 plays for a win and for a draw, source 1 only for a loss.
        Assert.Equal(outcome != Outcome.Lost, world.Run(() => sounds[0].IsPlaying));
        Assert.Equal(outcome == Outcome.Lost, world.Run(() => sounds[1].IsPlaying));
        Assert.Equal(("Me", "Amy"), (world.TextOf("MyName"), world.TextOf("OppoName")));
    }

    [Fact]
    public void A_match_the_finish_has_paid_is_not_paid_again()
    {
        var world = new ResultWorld(won: true, stake: 100, paidByFinish: true);
        Assert.Empty(world.CoinWrites);
        Assert.Equal("200", world.TextOf("PrizeText"));
        // Nor a second time when the scene opens again for the same match.
        var fresh = new ResultWorld(won: true, stake: 100);
        // The same world opens the scene again, so a second payout would add another entry after
        // 1200.
        fresh.Host.LoadScene(WinnerControllerScript.SceneName);
        fresh.Host.Step();
        Assert.Equal(["1200"], fresh.CoinWrites);
    }

    [Fact]
    public void The_quick_chat_offers_the_free_lines_then_the_owned_packs_and_sends_the_chosen_line()
    {
        // The owned packs are stored as quoted numbers separated by semicolons, and each number is
        // an index into chatMessagesExtended. Here packs 1 and 4 follow the free lines, in that
        // order.
        var world = new ResultWorld(chats: "'1';'4'");
        var lines = world.ChatLines();
        Assert.Equal(StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended[1]).Concat(StaticStrings.chatMessagesExtended[4]), lines);

        world.Host.Click("QuickChatButton");
        world.Host.RunFor(0.5);
        Assert.True(world.Result.messageDialogVisible);
        Assert.True(world.Shows("ChatMessagesPanel"));
        world.Host.Click("ChatMessage2");
        world.Host.RunFor(0.5);
        // Sending a line also closes the panel and clears messageDialogVisible, as the next two
        // checks require.
        Assert.Equal([StaticStrings.chatMessages[2]], world.Room.SentWith(MatchEvents.ResultPhrase));
        Assert.False(world.Shows("ChatMessagesPanel"));
        Assert.False(world.Result.messageDialogVisible);
        // In the result scene the sender's own bubble stays closed for a line.
        Assert.False(world.Shows("MyMessageBubble"));
    }

    [Fact]
    public void The_opponent_s_line_shows_in_their_bubble_and_stays_and_a_line_that_is_no_text_is_ignored()
    {
        var world = new ResultWorld();
        // The payload is a number, not a string, so it must not open the bubble.
        world.FromOpponent(MatchEvents.ResultPhrase, 7);
        Assert.False(world.Shows("OppoMessageBubble"));
        world.FromOpponent(MatchEvents.ResultPhrase, "Well played");
        Assert.Equal("Well played", world.TextOf("OppoMessageBubbleText"));
        // Eight seconds is longer than the six after which the bubble closes in a match scene, so
        // this shows that no such timer runs here.
        world.Host.RunFor(8);
        Assert.True(world.Shows("OppoMessageBubble"));
    }

    [Fact]
    public void As_a_match_scene_s_quick_chat_panel_it_shows_both_bubbles_for_six_seconds_and_plays_no_rematch()
    {
        var world = new ResultWorld(won: true, gameScene: true);
        // The world is built as won, but a panel inside a match must not pay for it.
        Assert.Empty(world.CoinWrites);
        Assert.NotEmpty(world.ChatLines());
        world.Run(() => world.Result.SendMessageEvent("Hi"));
        Assert.Equal("Hi", world.TextOf("MyMessageBubbleText"));
        // The own bubble opens at 0 s and is renewed at 4 s, when the opponent's opens. At 8 s
        // both still show, although the first line's six seconds ended at 6 s. At 10.5 s both are
        // past their limit of 10 s.
        world.Host.RunFor(4);
        world.FromOpponent(MatchEvents.ResultPhrase, "Hello");
        world.Run(() => world.Result.SendMessageEvent("Nice move"));
        world.Host.RunFor(4);
        // The second line re-armed the own bubble's six seconds.
        Assert.True(world.Shows("MyMessageBubble"));
        Assert.True(world.Shows("OppoMessageBubble"));
        world.Host.RunFor(2.5);
        Assert.False(world.Shows("MyMessageBubble"));
        Assert.False(world.Shows("OppoMessageBubble"));
        // Neither direction works here: the opponent's request loads no scene, and the local
        // request sends no event.
        world.FromOpponent(MatchEvents.Rematch, 1);
        world.Run(() => world.Result.sendRematchRequest());
        Assert.Empty(world.Room.SentWith(MatchEvents.Rematch));
        Assert.Equal("QuickChatPanel", world.Device.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(PlayFabManager.FacebookKind, true)]
    [InlineData(PlayFabManager.GuestKind, false)]
    public void Only_a_player_signed_in_through_the_social_network_sees_the_share_and_its_reward(string kind, bool shown)
    {
        // The sign-in kind is stored before the scene opens. The reward text is filled in for a
        // guest as well, even though the button is hidden.
        var world = new ResultWorld(prepare: (_, store) => store.SetString(PlayFabManager.LoggedTypeKey, kind));
        Assert.Equal(shown, world.Shows("ShareButton"));
        Assert.Equal("+" + StaticStrings.rewardCoinsForShareViaFacebook, world.TextOf("ShareRewardText"));
    }

    /// <summary>
    /// Only the first row pays, 1000 plus a reward of 5. Each other row changes one field, so a
    /// cancellation, an error or a post id is enough by itself to withhold the reward.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "1005")]
    [InlineData(true, null, null, null)]
    [InlineData(false, "No network", null, null)]
    [InlineData(false, null, "post-1", null)]
    public void Only_a_completed_share_without_a_post_of_its_own_earns_the_reward(bool cancelled, string? error, string? post, string? coins)
    {
        var world = new ResultWorld(coins: 1000);
        world.Run(() => world.Result.ShareCallback(new Platform.Social.SocialShareResult(cancelled, error, post, "")));
        Assert.Equal(coins is null ? [] : [coins], world.CoinWrites);
    }

    [Fact]
    public void Back_to_the_menu_tells_the_opponent_leaves_the_room_and_resets_the_session()
    {
        // Built as won so that the later check on iWon shows a real reset and not a value that was
        // false from the start.
        var world = new ResultWorld(won: true);
        world.Host.Click("BackToMenuButton");
        world.Host.Step();
        Assert.Equal([1], world.Room.SentWith(MatchEvents.NotPlayingAgain).Cast<int>());
        Assert.False(world.Room.InRoom);
        Assert.Equal(GameGUIController.MenuSceneName, world.Device.Scenes.ActiveSceneName);
        // Leaving also puts the room's background timeout at the long setting.
        Assert.Equal(StaticStrings.photonDisconnectTimeoutLong, world.Room.BackgroundTimeout);
        var session = world.Session;
        Assert.False(session.iWon);
        Assert.Equal("", session.opponentsIDs[0]);
        // Nothing the opponent says reaches a scene that is gone.
        world.FromOpponent(MatchEvents.Rematch, 1);
        Assert.Equal(GameGUIController.MenuSceneName, world.Device.Scenes.ActiveSceneName);
    }
}
