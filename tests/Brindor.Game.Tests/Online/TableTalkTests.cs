/*
 * Runs two signed-in devices against one shared world and checks at each seat what the other one
 * did. The constructor brings both devices to a ready table, so every test starts in the middle of
 * a match. The tests then click on one device and run the world until the effect shows on the
 * other, with a time limit on each wait. The helpers read a device's scene through its Run method.
 */
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Tests.Online.Support;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Online;

/// <summary>Two people at one table through the real room and chat cores: what one says the other sees, and a friend request across the table.</summary>
public sealed class TableTalkTests : IDisposable
{
    private readonly OnlineWorld _world = new();
    private readonly OnlineDevice _a, _b;

    public TableTalkTests()
    {
        // Assigned before either device plays, since playing is what leads them to the match
        // scene.
        _world.MatchScene = GameScene.Build;
        _a = _world.NewDevice("a", 11);
        _a.SignInAsGuest();
        _b = _world.NewDevice("b", 12);
        _b.SignInAsGuest();
        // Each device is in its room before the next one taps Play, so a enters first and b
        // second.
        foreach (var d in new[] { _a, _b })
        {
            d.Play("TwoPlayerButton");
            _world.RunUntil(() => d.InRoom, 5, d.Device.Name + "'s room");
        }
        // The property pattern is false for null as well, so this also waits while a device has no
        // table in its scene yet.
        _world.RunUntil(() => Table(_a) is { AllPlayersReady: true } && Table(_b) is { AllPlayersReady: true }, 30, "both tables");
    }

    public void Dispose() => _world.Dispose();

    private static GameGUIController? Table(OnlineDevice d) => d.Run(() => d.Device.Scenes.FindObjectOfType<GameGUIController>());

    /// <summary>
    /// Single makes the lookup fail if the id is missing or seated twice. It needs a loaded table,
    /// which the constructor's last wait provides.
    /// </summary>
    private static Session.PlayerObject Seat(OnlineDevice d, string id) => d.Run(() => Table(d)!.playerObjects.Single(p => p.id == id));

    private static string BubbleText(OnlineDevice at, string speaker) => at.Run(() => Seat(at, speaker).ChatBubbleText!.GetComponent<Text>()!.Value);

    [Fact]
    public void A_phrase_an_emoji_and_a_typed_line_show_in_the_speakers_bubble_at_the_other_seat()
    {
        _a.Host.Click("ChatButton");
        _a.Host.Click("ChatPhrase11");
        _world.RunUntil(() => BubbleText(_b, _a.AccountId) == "Good Game", 5, "the phrase at b");

        _b.Host.Click("ChatButton");
        _b.Host.Click("ChatEmoji7");
        _world.RunUntil(() => _a.Run(() => Seat(_a, _b.AccountId).ChatbubbleImage!.GetComponent<Image>()!.Sprite is not null), 5, "the emoji at a");
        // The sprite must be the very instance at index 7 of a's own emoji list, matching
        // ChatEmoji7 clicked at b; any other picture in the bubble would have satisfied the wait
        // above.
        var shared = _a.Run(() => _a.Device.Scenes.Find(StaticGameVariablesController.ContainerName)!.GetComponent<StaticGameVariablesController>()!.emoji[7]);
        Assert.Same(shared, _a.Run(() => Seat(_a, _b.AccountId).ChatbubbleImage!.GetComponent<Image>()!.Sprite));

        // The line holds tags, a semicolon and Arabic letters, so stripping, splitting or
        // re-encoding it on the way would break the exact comparison.
        _a.Host.Click("ChatButton");
        _a.Host.Type("ChatInput", "<i>gg</i>; مرحبا");
        _a.Host.Click("ChatSendButton");
        _world.RunUntil(() => BubbleText(_b, _a.AccountId) == "<i>gg</i>; مرحبا", 5, "the typed line at b");
        // The emoji is not among the heard messages; only a's two lines are, in the order they
        // were sent.
        Assert.Equal([(_a.AccountId, "Good Game"), (_a.AccountId, "<i>gg</i>; مرحبا")], _b.Run(() => Table(_b)!.heardMessages.ToList()));
    }

    [Fact]
    public void A_player_reads_the_others_statistics_adds_them_and_the_other_is_asked_back()
    {
        var record = _world.Record(_b.AccountId);
        // Button 2 opens b's card at this two-player table, which the name check below confirms.
        _a.Host.Click(_a.Run(() => Table(_a)!.PlayersAvatarsButton[2]));
        Assert.Equal(_b.Session.nameMy, _a.TextOf("PlayerInfoName"));
        Assert.Equal(record[Session.MyPlayerData.GamesPlayedKey], _a.TextOf("PlayerInfoValue2"));
        _a.Host.Click("AddFriendButton");
        _world.RunUntil(() => _b.Shows("FriendRequestPanel"), 5, "the friend request at b");
        Assert.Equal(FriendNotice.Added, _a.TextOf(FriendNotice.TextName));
        Assert.Equal(_a.Session.nameMy + " want to add you to Friends", _b.TextOf("FriendRequestText"));
        _b.Host.Click("FriendRequestAccept");
        _world.RunUntil(() => _b.Shows("AddedFriendWindow"), 5, "b's notice");

        var lists = new[] { _a, _b }.Select(d =>
        {
            GetFriendsResult? friends = null;
            // The error callback does nothing, so a failed request leaves friends null and
            // surfaces as the timeout of the next wait.
            d.Run(() => d.Session.backendService!.GetFriendsList(new GetFriendsRequest(), r => friends = r, _ => { }));
            d.RunUntil(() => friends is not null, 5, "the friends list");
            return friends!.Friends.Select(f => f.AccountId).ToList();
        }).ToList();
        // One request and one acceptance must put each player in the other's list, exactly once.
        Assert.Equal([_b.AccountId], lists[0]);
        Assert.Equal([_a.AccountId], lists[1]);
    }
}
