using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Session;
using Brindor.Game.Tests.Foundation;

namespace Brindor.Game.Tests.Match;

/// <summary>
/// One headless device at the match table: the real "GameScene", a recording backend, a scripted room, the
/// random source under the test's hand (queued answers first, a seeded source after) and shared bot lists
/// the test chooses.
/// </summary>
public sealed class MatchWorld
{
    public const string Me = "me";

    public HeadlessHost Host { get; }
    public Device Device => Host.Device;
    public ScriptedRandom Random { get; }
    public RecordingBackend Backend { get; }
    public ScriptedRoom Room { get; }

    public sealed record Seat(string Id, string Name);

    /// <param name="opponents">The other seats in matchmaking's join order; "_BOT" ids are computer seats.</param>
    /// <param name="humans">Other people actually in the room (a missing one counts as having left).</param>
    public MatchWorld(string[] opponents, int firstSeat = 0, int colourTurn = 0, int[]? botDice = null, float[]? botDelays = null,
        MyGameType? type = null, int stake = 100, int coins = 1000, string[]? humans = null, Action<GameManager, KeyValueStore>? prepare = null,
        int seed = 7, string me = Me)
    {
        Random = new ScriptedRandom(new SeededRandom(seed));
        Host = HeadlessHost.Create(new SceneCatalog().Add(GameScene.Name, GameScene.Build).Add(GameGUIController.MenuSceneName, _ => { })
                .Add(Scenes.Winner.WinnerScene.Name, Scenes.Winner.WinnerScene.Build),
            new DeviceOptions { Random = Random });
        Backend = new RecordingBackend(Device);
        Backend.Session.SignIn(me, "ticket");
        Room = new ScriptedRoom(me, humans ?? opponents.Where(o => !o.Contains("_BOT")).ToArray());
        Run(() =>
        {
            var s = GameManager.Instance;
            s.backendService = Backend;
            s.nameMy = "Me";
            s.myPlayerData = new MyPlayerData(MyPlayerData.RecordOf(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = coins.ToString(),
                [MyPlayerData.TotalEarningsKey] = "0",
                [MyPlayerData.GamesPlayedKey] = "3",
                [MyPlayerData.TwoPlayerWinsKey] = "0",
                [MyPlayerData.FourPlayerWinsKey] = "0",
                [MyPlayerData.PlayerName] = "Me",
            }), true);
            s.type = type ?? (opponents.Length == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer);
            s.requiredPlayers = opponents.Length + 1;
            s.payoutCoins = stake;
            for (int i = 0; i < opponents.Length; i++)
            {
                s.opponentsIDs[i] = opponents[i];
                s.opponentsNames[i] = "Player " + opponents[i];
            }
            s.firstPlayerInGame = firstSeat;
            s.botDiceValues = (botDice ?? Enumerable.Repeat(3, 100).ToArray()).ToList();
            s.botDelays = (botDelays ?? Enumerable.Repeat(2f, 100).ToArray()).ToList();
            s.readyPlayersCount = 1 + opponents.Count(o => !o.Contains("_BOT"));
            GameConfigrationController.isprivate = false;
            GameConfigrationController.istournament = false;
            GameConfigrationController.ischampion = false;
            prepare?.Invoke(s, Device.Store);
            MatchRoom.Current = Room;
        });
        // The first draw of the table is the colour turn of the board.
        Random.Enqueue(colourTurn);
        Host.LoadScene(GameScene.Name);
        Host.Step();
    }

    public void Run(Action action) => Device.RunOutsideFrame(action);
    public T Run<T>(Func<T> func) => Device.RunOutsideFrame(func);

    public GameGUIController Table => Host.Get<GameGUIController>("GameGUI");
    public LudoGameController Ludo => Host.Get<LudoGameController>("GameSpecific");
    public GameDiceController MyDice => Device.Scenes.FindIncludingInactive("Dice0")!.GetComponent<GameDiceController>()!;
    public GameManager Session => Run(() => GameManager.Instance);

    public int SeatOf(string id) => Table.GetPlayerPosition(id);
    public PlayerObject SeatObject(string id) => Table.playerObjects[SeatOf(id)];
    public LudoPawnController Pawn(string seatId, int i) => SeatObject(seatId).pawns[i]!.GetComponent<LudoPawnController>()!;
    public LudoPathObjectController Square(LudoPawnController pawn, int entry) => pawn.SquareAt(entry);

    /// <summary>Runs until the local player may roll.</summary>
    public void UntilMyRoll(double seconds = 60) =>
        Host.RunUntil(() => Table.AllPlayersReady && Table.currentPlayerIndex == Table.myIndex && MyDice.button!.Interactable, seconds, what: "my roll");

    /// <summary>Rolls the local dice to the given value and lets the roll animation end.</summary>
    public void Roll(int value)
    {
        Random.Enqueue(value);
        Host.Click("Dice0");
        Host.RunUntil(() => !MyDice.IsRolling, 5, what: "the roll animation");
    }

    /// <summary>Lets every pawn walk settle (no tween runs).</summary>
    public void Settle(double seconds = 10) => Host.RunUntil(() => !Device.Tweens.AnyActive, seconds, what: "pawns settle");

    /// <summary>Puts a pawn on a route entry directly, as if it had walked there.</summary>
    public void Place(LudoPawnController pawn, int entry)
    {
        Run(() =>
        {
            pawn.CurrentSquare?.RemovePawn(pawn);
            pawn.isOnBoard = entry >= 0;
            pawn.currentPosition = entry;
            if (entry < 0)
            {
                pawn.GameObject.AnchoredPosition = pawn.initPosition;
                return;
            }
            var square = pawn.SquareAt(entry);
            square.AddPawn(pawn);
            pawn.GameObject.AnchoredPosition = pawn.path[entry].AnchoredPosition;
        });
    }

    public Vector2 PositionOf(LudoPawnController pawn) => pawn.GameObject.AnchoredPosition;

    /// <summary>The entry of a pawn's route that is the given square object.</summary>
    public static int EntryOf(LudoPawnController pawn, SceneObject square) => Array.IndexOf(pawn.path, square);

    /// <summary>Runs until no pawn is moving and the dice is at rest.</summary>
    public void Quiet(double seconds = 10) =>
        Host.RunUntil(() => !Device.Tweens.AnyActive && !MyDice.IsRolling, seconds, what: "a quiet board");

    /// <summary>Three pawns home and the fourth four squares away; a roll of 4 brings it in.</summary>
    public void FinishLocal()
    {
        UntilMyRoll();
        for (int i = 0; i < 3; i++) Place(Pawn(Me, i), 56);
        SeatObject(Me).finishedPawns = 3;
        Place(Pawn(Me, 3), 52);
        Roll(4);
        Host.RunFor(3.2);
        Quiet();
        Assert.True(Table.iFinished);
    }

    /// <summary>The seat index whose turn it is.</summary>
    public int Current => Table.currentPlayerIndex;
}
