using Brindor.Engine;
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

    public MatchAgreementTests() => _world.MatchScene = d =>
    {
        GameScene.Build(d);
        new SceneObject("GameInit").AddComponent<GameInitScript>();
    };

    public void Dispose() => _world.Dispose();

    // Run by hand until the match table agrees across devices: today the two devices of a two-seat room part
    // ways at a capture (one sends the captured pawn home, the other leaves it), and a four-seat room with
    // two people does not reach its end within 3000 s of play.
    [Theory(Skip = "The devices of one room disagree on a capture; see the comment above.")]
    [InlineData("TwoPlayerButton", 2)]
    [InlineData("FourPlayerButton", 2)]
    public void Devices_of_one_room_see_the_same_board_at_every_turn_to_the_end(string table, int humans)
    {
        var devices = new List<OnlineDevice>();
        for (int i = 0; i < humans; i++)
        {
            var d = _world.NewDevice("p" + i, seed: 10 + i);
            d.SignInAsGuest();
            devices.Add(d);
        }
        foreach (var d in devices)
        {
            d.Play(table);
            _world.RunUntil(() => d.InRoom, 5, d.Device.Name + "'s room");
        }
        _world.RunUntil(() => devices.All(d => d.Scene == PlayFabManager.GameSceneName), 30, "every match scene");

        var traces = devices.Select(_ => new List<string>()).ToList();
        var last = new PlayerObject?[devices.Count];
        bool Finished(OnlineDevice d) => d.Run(() => d.Device.Scenes.FindObjectOfType<GameGUIController>() is { FinishWindowActive: true });
        _world.RunUntil(() =>
        {
            for (int i = 0; i < devices.Count; i++)
            {
                var d = devices[i];
                d.PlayOwnTurn();
                var current = d.Run(() => GameManager.Instance.currentPlayer);
                if (current is not null && !ReferenceEquals(current, last[i]))
                {
                    last[i] = current;
                    traces[i].Add(d.Run(() => Board(GameManager.Instance)));
                }
            }
            return devices.All(Finished);
        }, 3000, "the end of the match");

        var seats = devices.Select(d => d.Run(() => GameManager.Instance.playerObjects.Select(p => p.id).ToList())).ToList();
        Assert.All(seats, s => Assert.Equal(seats[0], s));
        Assert.Equal(table == "TwoPlayerButton" ? 2 : 4, seats[0].Count);
        Assert.True(traces[0].Count > 20, $"only {traces[0].Count} turns were seen");
        for (int i = 1; i < devices.Count; i++) Assert.Equal(traces[0], traces[i]);
        var places = devices.Select(d => d.Run(() => d.Device.Scenes.FindObjectOfType<GameGUIController>()!.playersFinished.Select(p => p.id).ToList())).ToList();
        Assert.All(places, p => Assert.Equal(places[0].Take(1), p.Take(1)));

        // Each device announced only its own seat, and never heard itself.
        for (int i = 0; i < devices.Count; i++)
        {
            string me = devices[i].AccountId;
            int mySeat = seats[0].IndexOf(me);
            foreach (var (code, payload) in devices[i].Rooms.Sent.Where(e => e.Code is MatchEvents.DiceRoll or MatchEvents.PawnMove))
                Assert.Equal(mySeat, int.Parse(payload.Text!.Split(';')[1]));
            Assert.All(devices[i].Rooms.Sent.Where(e => e.Code == MatchEvents.TurnPassed), e => Assert.Equal(mySeat, e.Payload.Integer));
        }
    }

    /// <summary>Whose turn it is and where every pawn stands.</summary>
    private static string Board(GameManager session) =>
        session.currentPlayer!.id + " | " + string.Join(" ", session.playerObjects.Select(p =>
            string.Join(",", p.pawns.Select(o => o?.GetComponent<LudoPawnController>()?.currentPosition ?? -9))));
}
