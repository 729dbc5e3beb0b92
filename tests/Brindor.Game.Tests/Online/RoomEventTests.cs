/*
 * Raises room events by hand from one device and checks what the other makes of them. The
 * constructor puts two guests into one four-player room, so each test starts from the same seating
 * with both still in the menu. A test then sends an event with one of the Payload kinds, runs both
 * devices briefly and reads scene, ready count, opponents or log. An event takes effect only with
 * the payload kind it is defined for.
 */
using Brindor.Game.Online;
using Brindor.Game.Scenes.Menu;
using Brindor.Game.Tests.Online.Support;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Tests.Online;

/// <summary>The online manager's own room events (171, 173, 174, 179) and what it accepts of them.</summary>
public sealed class RoomEventTests : IDisposable
{
    private readonly OnlineWorld _world = new();
    private readonly OnlineDevice _a;
    private readonly OnlineDevice _b;

    public RoomEventTests()
    {
        _a = _world.NewDevice("a", 1);
        _a.SignInAsGuest();
        _b = _world.NewDevice("b", 2);
        _b.SignInAsGuest();
        _a.Play("FourPlayerButton");
        _world.RunUntil(() => _a.InRoom, 5, "a's room");
        _b.Play("FourPlayerButton");
        // Being in a room is not enough: a must also have seated b as its first opponent, or an
        // event could arrive before a knows its sender.
        _world.RunUntil(() => _b.InRoom && _a.Session.opponentsIDs[0] == _b.AccountId, 5, "b in a's room");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The start events must come without a payload, and 175 stands for a code that starts nothing.
    /// </summary>
    public static TheoryData<byte, string, bool> Events => new()
    {
        { PlayFabManager.StartMatchEvent, "none", true },
        { PlayFabManager.StartPrivateMatchEvent, "none", true },
        { PlayFabManager.StartMatchEvent, "text", false },
        { PlayFabManager.StartMatchEvent, "int", false },
        { PlayFabManager.StartPrivateMatchEvent, "int", false },
        { 175, "none", false },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Only_a_well_formed_start_event_loads_the_match(byte code, string payload, bool loads)
    {
        _b.Rooms.RaiseEvent(code, Payload(payload));
        _world.RunFor(1, _a, _b);
        Assert.Equal(loads ? PlayFabManager.GameSceneName : MenuScene.Name, _a.Scene);
        // The sender stays in the menu, as its own event is not played back to it.
        Assert.Equal(MenuScene.Name, _b.Scene);
    }

    /// <summary>
    /// The count starts at 1 for the device itself, so one valid signal makes 2, and three from the
    /// same player still make 2.
    /// </summary>
    [Theory]
    [InlineData("int", 1, 2)]
    [InlineData("text", 1, 1)]
    [InlineData("none", 1, 1)]
    [InlineData("int", 3, 2)]
    public void A_ready_signal_counts_once_per_player_and_only_as_an_integer(string payload, int times, int expected)
    {
        for (int i = 0; i < times; i++) _b.Rooms.RaiseEvent(PlayFabManager.ReadyEvent, Payload(payload));
        _world.RunFor(0.5, _a, _b);
        Assert.Equal(expected, _a.Session.readyPlayersCount);
        Assert.Equal(1, _b.Session.readyPlayersCount);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("int", false)]
    [InlineData("text", false)]
    public void Bots_announced_by_another_device_are_seated_here_at_once(string payload, bool seated)
    {
        _a.Rooms.RaiseEvent(PlayFabManager.BotsAddedEvent, Payload(payload));
        _world.RunFor(2.5, _a, _b);
        Assert.Equal(seated, _b.Session.opponentsIDs[1] == "_BOT1");
        Assert.Equal(seated, _b.Log.Contains("Close room - add bots"));
        // The bot takes the next free place, and the person already seated keeps the first.
        Assert.Equal(_a.AccountId, _b.Session.opponentsIDs[0]);
    }

    [Fact]
    public void A_device_never_hears_its_own_events()
    {
        _a.Rooms.RaiseEvent(PlayFabManager.StartMatchEvent, RoomValue.None);
        _a.Rooms.RaiseEvent(PlayFabManager.ReadyEvent, RoomValue.Of(0));
        _world.RunFor(1, _a, _b);
        Assert.Equal(MenuScene.Name, _a.Scene);
        Assert.Equal(1, _a.Session.readyPlayersCount);
        Assert.DoesNotContain(_a.Log, l => l.StartsWith("Received event: 174", StringComparison.Ordinal));
        // b's side proves that the events were delivered; without it, events lost on the way would
        // pass the checks on a.
        Assert.Equal(PlayFabManager.GameSceneName, _b.Scene);
        Assert.Equal(2, _b.Session.readyPlayersCount);
    }

    /// <summary>
    /// Number and text both carry a zero, so a refusal depends on the kind of value and not on its
    /// content.
    /// </summary>
    private static RoomValue Payload(string kind) => kind switch
    {
        "int" => RoomValue.Of(0),
        "text" => RoomValue.Of("0"),
        _ => RoomValue.None,
    };
}
