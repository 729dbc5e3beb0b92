/*
 * Takes two devices through a full match, the result scene and a rematch in the same room, and
 * checks that a dropped opponent ends the offer. TwoInOneRoom seats the players, PlayMatch plays
 * one match and returns what each device saw, and AssertAgree compares those histories and the
 * finishing order. Ads may cover the screen after a match, so waits on the finish window and
 * result scene go through WaitClearOfAds. The room name, first seat and scene load count are noted
 * along the way to be compared after the rematch.
 */
using Brindor.Game.Online.Headless;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

/// <summary>Two people in one room play, both ask for a rematch from the result scene, and play again in the same room.</summary>
public sealed class RematchTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public RematchTests() => _world.MatchScene = GameScene.Build;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Both sign in first and then press Play one after the other, the second only once the first
    /// has a room it can join.
    /// </summary>
    private List<OnlineDevice> TwoInOneRoom(int seed)
    {
        var devices = new List<OnlineDevice>();
        for (int i = 0; i < 2; i++)
        {
            var d = _world.NewDevice("p" + i, seed: seed + i);
            d.SignInAsGuest();
            devices.Add(d);
        }
        foreach (var d in devices)
        {
            d.Play("TwoPlayerButton");
            _world.RunUntil(() => d.InRoom, 5, d.Device.Name + "'s room");
        }
        return devices;
    }

    private static GameGUIController? Table(OnlineDevice d) => d.Device.Scenes.FindObjectOfType<GameGUIController>();

    /// <summary>Plays a match from its scene's load to both finish windows; what each device saw of the board.</summary>
    private List<BoardHistory> PlayMatch(List<OnlineDevice> devices)
    {
        // New histories for every call, so the first and second match can be compared with each
        // other.
        var histories = devices.Select(_ => new BoardHistory()).ToList();
        try
        {
            _world.RunUntil(() => devices.All(d => d.Run(() => Table(d)?.AllPlayersReady ?? false)), 30, "every table");
            // The condition also drives the match: every check plays the devices' own turns and
            // records both boards before looking for the finish windows.
            _world.RunUntil(() =>
            {
                for (int i = 0; i < devices.Count; i++)
                {
                    devices[i].PlayOwnTurn();
                    devices[i].Run(() => histories[i].Look(Table(devices[i])!));
                }
                return devices.All(d => d.Run(() => Table(d) is { FinishWindowActive: true }));
            }, 4000, "the end of the match");
        }
        catch (TimeoutException e)
        {
            // A bare timeout would not say which device got stuck, so the last 30 log lines of
            // each are added and the first exception is kept inside.
            throw new TimeoutException(e.Message + "\n" + string.Join("\n", devices.Select(d => d.Device.Name + ":\n  " + string.Join("\n  ", d.Log.TakeLast(30)))), e);
        }
        return histories;
    }

    /// <summary>
    /// Account ids in finishing order. It needs a loaded table, so it must be called before the
    /// device leaves the match scene.
    /// </summary>
    private static List<string> Places(OnlineDevice d) => d.Run(() => Table(d)!.playersFinished.Select(p => p.id).ToList());

    /// <summary>
    /// Equal lists alone could both be empty, so the count of two is checked as well.
    /// </summary>
    private static void AssertAgree(List<OnlineDevice> devices, List<BoardHistory> histories)
    {
        Assert.Equal(Places(devices[0]), Places(devices[1]));
        Assert.Equal(2, Places(devices[0]).Count);
        Assert.Equal(histories[0].Turns, histories[1].Turns);
        for (int p = 0; p < histories[0].Pawns.Length; p++)
            Assert.Equal(string.Join(",", histories[0].Pawns[p]), string.Join(",", histories[1].Pawns[p]));
    }

    /// <summary>The finish window's "Rematch", once the end-of-match ad in front of it is closed as a player would.</summary>
    private void ClickRematchEntry(OnlineDevice device)
    {
        // A check that has just closed an ad counts as not ready, so the click waits for a later
        // one with nothing in front.
        WaitClearOfAds(device, () => device.Host.CanClick("FinishRematch"), "the rematch entry");
        device.Host.Click("FinishRematch");
    }

    /// <summary>Runs until the condition holds, closing any ad that comes in front of the screen meanwhile.</summary>
    private void WaitClearOfAds(OnlineDevice device, Func<bool> condition, string what) =>
        _world.RunUntil(() => !AdScreens.Dismiss(device.Host) && condition(), 30, what);

    [Fact]
    public void Both_ask_for_a_rematch_and_the_second_match_runs_in_the_same_room_on_both_devices_to_the_end()
    {
        var devices = TwoInOneRoom(seed: 31);
        var (a, b) = (devices[0], devices[1]);
        _world.RunUntil(() => devices.All(d => d.Scene == PlayFabManager.GameSceneName), 30, "both match scenes");
        string room = a.Run(() => a.Rooms.CurrentRoom!.Name);
        // Read before play, because the rematch moves it on: seat 0 must become (0 + 1) % 2 = 1,
        // and seat 1 must become 0.
        int firstSeat = a.Session.firstPlayerInGame;
        var first = PlayMatch(devices);
        AssertAgree(devices, first);
        var firstPlaces = Places(a);

        // a asks while b still reads the finish window; b's result scene must still learn of it.
        ClickRematchEntry(a);
        WaitClearOfAds(a, () => a.Scene == WinnerControllerScript.SceneName && a.Host.CanClick("RematchButton"), "a's result scene");
        a.Host.Click("RematchButton");
        // One second lets the request reach b, which must stay on its finish window and not be
        // pulled into another scene.
        _world.RunFor(1);
        Assert.Equal(PlayFabManager.GameSceneName, b.Scene);
        Assert.Equal(StaticStrings.IWantPlayAgain, a.TextOf("MyMessageBubbleText"));

        ClickRematchEntry(b);
        WaitClearOfAds(b, () => b.Scene == WinnerControllerScript.SceneName && b.Host.CanClick("RematchButton"), "b's result scene");
        _world.RunFor(0.1);
        // The request arrived before this scene was loaded, so b must have kept it for the scene
        // to show.
        Assert.Equal(StaticStrings.IWantPlayAgain, b.TextOf("OppoMessageBubbleText"));
        // Taken just before the second yes, which is what starts the match on both devices.
        int loadsBefore = a.Run(() => a.Device.Scenes.LoadCount);
        b.Host.Click("RematchButton");
        _world.RunUntil(() => devices.All(d => d.Scene == PlayFabManager.GameSceneName), 10, "both match scenes again");
        // The extra second gives an unwanted second load time to happen, so that the count below
        // would catch it.
        _world.RunFor(1);
        Assert.Equal(loadsBefore + 1, a.Run(() => a.Device.Scenes.LoadCount));

        var second = PlayMatch(devices);
        AssertAgree(devices, second);
        Assert.All(devices, d => Assert.Equal(room, d.Run(() => d.Rooms.CurrentRoom!.Name)));
        // Sorted by id, because the same two players may finish in a different order the second
        // time.
        Assert.Equal(firstPlaces.OrderBy(id => id), Places(a).OrderBy(id => id));
        // The other seat opened the second match.
        Assert.Equal((firstSeat + 1) % 2, a.Session.firstPlayerInGame);
        // The opening turns must differ as well, which shows the change of seat in play and not
        // just in the session.
        Assert.NotEqual(first[0].Turns[0], second[0].Turns[0]);
    }

    [Fact]
    public void A_player_whose_connection_drops_while_the_other_waits_turns_the_other_s_rematch_off()
    {
        var devices = TwoInOneRoom(seed: 57);
        var (a, b) = (devices[0], devices[1]);
        _world.RunUntil(() => devices.All(d => d.Scene == PlayFabManager.GameSceneName), 30, "both match scenes");
        PlayMatch(devices);
        ClickRematchEntry(a);
        WaitClearOfAds(a, () => a.Host.CanClick("RematchButton"), "a's result scene");
        a.Host.Click("RematchButton");
        // Gives a's request time to go out, so that the drop finds a already waiting for an
        // answer.
        _world.RunFor(0.5);

        // b has not left its finish window and never answered; the lost connection alone has to
        // count as a refusal.
        b.Rooms.Drop();
        _world.RunUntil(() => a.TextOf("OppoMessageBubbleText") == StaticStrings.cantPlayRightNow, 10, "the refusal on a");
        Assert.True(a.Shows("OppoMessageBubble"));
        // With the button gone a cannot ask again, yet it stays on the result scene and is not
        // sent elsewhere.
        Assert.False(a.Shows("RematchButton"));
        Assert.Equal(WinnerControllerScript.SceneName, a.Scene);
    }
}
