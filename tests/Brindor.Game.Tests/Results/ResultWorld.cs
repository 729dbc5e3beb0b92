/*
 * Sets up a signed-in device with a finished match behind it and leaves it on the result screen,
 * so tests can check what that screen shows, pays and sends. The constructor signs in, fills the
 * shared GameManager, runs one frame and only then loads the scene, because the scene's components
 * read that session as they start. Tests then push opponent events through the scripted room and
 * read back scene texts or the updates the backend recorded. Access to game objects goes through
 * Run, which executes on the device outside a frame.
 */
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Winner;
using Brindor.Game.Session;
using Brindor.Game.Tests.Foundation;
using Brindor.Game.Tests.Match;

namespace Brindor.Game.Tests.Results;

/// <summary>
/// One headless device opening the real "WinnerScene" after a two-seat match against "amy": a recording
/// backend, a scripted room, the online manager that pays coins, and stand-ins for the match and menu scenes.
/// </summary>
public sealed class ResultWorld
{
    public const string Me = "me";
    public const string Opponent = "amy";

    public HeadlessHost Host { get; }
    public Device Device => Host.Device;
    public RecordingBackend Backend { get; }
    public ScriptedRoom Room { get; } = new(Me, Opponent);

    /// <summary>
    /// The defaults describe a lost match that was played for 100 coins by a player holding 1000,
    /// with no chats owned and nothing paid yet.
    /// </summary>
    public ResultWorld(bool won = false, bool draw = false, int stake = 100, int coins = 1000, string chats = "",
        bool paidByFinish = false, bool gameScene = false, Action<GameManager, KeyValueStore>? prepare = null, bool started = true)
    {
        Host = HeadlessHost.Create(new SceneCatalog()
            .Add(WinnerScene.Name, WinnerScene.Build)
            .Add(PlayFabManager.GameSceneName, _ => new SceneObject("NextMatch"))
            .Add(GameGUIController.MenuSceneName, _ => new SceneObject("Menu"))
            .Add("QuickChatPanel", BuildQuickChatPanel), new DeviceOptions { Random = new SeededRandom(5) });
        Backend = new RecordingBackend(Device);
        Backend.Session.SignIn(Me, "ticket");
        Run(() =>
        {
            var s = GameManager.Instance;
            s.backendService = Backend;
            s.nameMy = "Me";
            s.myPlayerData = new MyPlayerData(MyPlayerData.RecordOf(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = coins.ToString(),
                [MyPlayerData.ChatsKey] = chats,
                [MyPlayerData.PlayerName] = "Me",
            }), true);
            s.type = MyGameType.TwoPlayer;
            s.payoutCoins = stake;
            // Must be the same id the scripted room uses for its other player, since FromOpponent
            // delivers events under it.
            s.opponentsIDs[0] = Opponent;
            s.opponentsNames[0] = "Amy";
            s.nameOpponent = "Amy";
            s.iWon = won;
            s.iDraw = draw;
            s.matchPaid = paidByFinish;
            s.gameSceneStarted = true;
            s.firstPlayerInGame = 1;
            MatchRoom.Current = Room;
            new SceneObject("PlayFabManager").AddComponent<PlayFabManager>();
            // Runs last, so a test can override any session value set above or seed the device's
            // store before the result scene exists.
            prepare?.Invoke(s, Device.Store);
        });
        // Gives the new online manager a frame of its own before the scene under test is loaded.
        Host.Step();
        Host.LoadScene(gameScene ? "QuickChatPanel" : WinnerScene.Name);
        // Not started: the scene's objects are awake, its first frame has not run.
        if (started) Host.Step();
    }

    /// <summary>The result scene's component set up as a match scene's quick-chat panel.</summary>
    private static void BuildQuickChatPanel(Device device)
    {
        WinnerScene.Build(device);
        // Set inside the builder, so the flag is already in place when the panel's first frame
        // runs.
        device.Scenes.Find("WinnerCanvas")!.GetComponent<WinnerControllerScript>()!.isGameScene = true;
    }

    public void Run(Action action) => Device.RunOutsideFrame(action);
    public T Run<T>(Func<T> func) => Device.RunOutsideFrame(func);

    public WinnerControllerScript Result => Host.Get<WinnerControllerScript>("WinnerCanvas");
    public GameManager Session => Run(() => GameManager.Instance);

    /// <summary>An event from the opponent, handled on the device's main thread.</summary>
    public void FromOpponent(byte code, object? payload)
    {
        // The frame after delivery lets work the handler leaves for the next update finish before
        // the test looks.
        Run(() => Room.Deliver(code, payload, Opponent));
        Host.Step();
    }

    public bool Shows(string name) => Run(() => Device.Scenes.Find(name) is not null);

    /// <summary>
    /// A missing object, a missing Text and an empty label all give "", so an empty answer does not
    /// prove that the label exists.
    /// </summary>
    public string TextOf(string name) => Run(() => Device.Scenes.FindIncludingInactive(name)?.GetComponent<Text>()?.Value ?? "");

    /// <summary>
    /// Evaluated lazily: each enumeration reads the recorded updates again, and updates without a
    /// coins entry are skipped.
    /// </summary>
    public IEnumerable<string> CoinWrites => Backend.Updates.Where(u => u.Data.ContainsKey(MyPlayerData.CoinsKey)).Select(u => u.Data[MyPlayerData.CoinsKey]);

    /// <summary>
    /// Each row keeps its text on its first child. ToList copies the lines while still inside Run,
    /// so the result no longer touches the scene.
    /// </summary>
    public List<string> ChatLines() => Run(() => Device.Scenes.FindIncludingInactive("ChatMessagesList")!.Children
        .Select(c => c.Children[0].GetComponent<Text>()!.Value).ToList());
}
