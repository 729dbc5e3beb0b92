using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Platform.Share;
using Brindor.Game.Platform.Social;
using Brindor.Game.Scenes;
using Brindor.Game.Session;

namespace Brindor.Game.Online.Headless;

/// <summary>
/// One device without a window, for tests and load: signs in as a guest with a fixed id, opens or joins the
/// chosen table through the menu as a player would, plays its own seat to the end of the match and prints
/// the places as its last line: <c>{"me":"ID","places":["ID",...],"heard":[{"from":"ID","text":"TEXT"},...]}</c>
/// (ids in finishing order; every line the others said at the table, in arrival order). With a line to say,
/// it types that line into the table's chat window once the match has started. With a rematch asked for, it
/// plays the second match in the same room too and the line gains <c>"rematch":["ID",...]</c>.
/// </summary>
public sealed class HeadlessClient
{
    private readonly HeadlessClientOptions _options;
    private readonly TextWriter _output;
    private readonly HeadlessHost _host;
    private readonly HeadlessPlayer _player;
    private readonly Stopwatch _real = new();
    private double _startVirtual;
    // Device and real time when the match scene came up; -1 before.
    private double _matchVirtual = -1, _matchReal;

    private HeadlessClient(HeadlessClientOptions options, TextWriter output)
    {
        _options = options;
        _output = output;
        Directory.CreateDirectory(options.DataDirectory);
        _host = HeadlessHost.Create(GameScenes.Catalog(), new DeviceOptions
        {
            Name = "headless-" + options.GuestId,
            DataFolder = options.DataDirectory,
            Store = new KeyValueStore(Path.Combine(options.DataDirectory, "store.json")),
            // A guest has no password to keep; nothing is written outside the data folder.
            Secrets = new MemorySecretStore(),
            Random = options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom(),
        });
        _player = new HeadlessPlayer(_host);
    }

    private Device Device => _host.Device;

    /// <summary>Runs one client to the end of its match; 0 when the places were printed, 1 otherwise (the reason on error).</summary>
    public static int Run(HeadlessClientOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return new HeadlessClient(options, output).Play();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
        {
            error.WriteLine("headless client: " + e.Message);
            return 1;
        }
    }

    /// <summary>Parses the command line (after "--headless") and runs; a bad option is reported with exit code 2.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        HeadlessClientOptions options;
        try { options = HeadlessClientOptions.Parse(args); }
        catch (ArgumentException e)
        {
            error.WriteLine("headless client: " + e.Message);
            return 2;
        }
        return Run(options, output, error);
    }

    private int Play()
    {
        var o = _options;
        Device.RunOutsideFrame(() =>
        {
            StaticStrings.ApplySettings(Device, StaticStrings.Settings with { ServiceAddress = o.Server.ToString() });
            OnlineServices.ForServiceHost(Device, o.Server, new NoSocialSignIn(), new PrintedShareSheet(_output));
            var store = Device.Store;
            store.SetString(PlayFabManager.UniqueIdentifierKey, o.GuestId);
            store.SetString(PlayFabManager.LoggedTypeKey, PlayFabManager.GuestKind);
            // A rank outside the table keeps the stake list this client sets.
            store.SetInt(Menu.GameConfigrationController.MyRankKey, -1);
            StaticStrings.SetBidValues([o.Stake], [o.Stake.ToString(CultureInfo.InvariantCulture)]);
        });
        _real.Start();
        _startVirtual = Device.Time.UnscaledTime;
        _host.LoadScene(Scenes.Login.LoginScene.Name);
        RunUntil(() => Device.Scenes.ActiveSceneName == Scenes.Menu.MenuScene.Name && Device.Scenes.Find("MenuCanvas") is not null, "the menu");
        Frames(2);

        string button = o.Play switch { MyGameType.TwoPlayer => "TwoPlayerButton", MyGameType.FourPlayer => "FourPlayerButton", _ => "PrivateRoomButton" };
        _host.Click(button);
        Frames(1);
        _host.Click(o.Mode switch { MyGameMode.Quick => "QuickToggle", MyGameMode.Master => "MasterToggle", _ => "ClassicToggle" });
        if (o.JoinCode is { } code)
        {
            _host.Click("EnterCodeButton");
            _host.Type("RoomCodeInput", code);
            _host.Click("JoinByCodeButton");
        }
        else
        {
            _host.Click("PlayButton");
        }

        if (o.Create)
        {
            RunUntil(() => OnlineServices.Require().Rooms.CurrentRoom is not null, "the private room");
            _output.WriteLine("code " + Device.RunOutsideFrame(() => OnlineServices.Require().Rooms.CurrentRoom!.Name));
            _output.Flush();
            // The host starts once somebody has joined.
            RunUntil(() => _host.CanClick("StartPrivateButton") || InMatch, "a second player");
            if (!InMatch) _host.Click("StartPrivateButton");
        }
        RunUntil(() => InMatch, "the match");
        var places = PlayToTheEnd();
        string me = Device.RunOutsideFrame(() => GameManager.Instance.playfabManager?.PlayFabId ?? "");
        List<string>? rematch = null;
        if (o.Rematch)
        {
            AskForRematch();
            rematch = PlayToTheEnd();
        }
        // The last events of the match (a finish, a turn pass) must reach the others before the client goes:
        // they wait for them, and a closed connection is noticed only after a while.
        Linger(TimeSpan.FromSeconds(2));
        var heard = _heard.Select(m => new { from = m.From, text = m.Text }).ToList();
        _output.WriteLine(rematch is null
            ? JsonSerializer.Serialize(new { me, places, heard }, LastLine)
            : JsonSerializer.Serialize(new { me, places, heard, rematch }, LastLine));
        _output.Flush();
        return 0;
    }

    /// <summary>
    /// Plays the own seat until the finish window opens, saying the line once when there is one; the ids in
    /// finishing order, then those still playing. What the others said at this table is kept.
    /// </summary>
    private List<string> PlayToTheEnd()
    {
        RunUntil(() =>
        {
            if (!_said && _options.Say is { } line && Table is { AllPlayersReady: true } && _host.CanClick("ChatButton"))
            {
                Say(line);
                _said = true;
            }
            _player.PlayOwnTurn();
            return Table is { FinishWindowActive: true };
        }, "the end of the match");
        return Device.RunOutsideFrame(() =>
        {
            var table = Table!;
            _heard.AddRange(table.heardMessages);
            var order = table.playersFinished.Select(p => p.id).ToList();
            order.AddRange(table.playerObjects.Select(p => p.id).Where(id => !order.Contains(id)));
            return order;
        });
    }

    /// <summary>From the finish window through the result scene's rematch control into the next match in the room.</summary>
    private void AskForRematch()
    {
        Frames(2);
        // The end of a match may bring an interstitial over the finish window: a player closes it first.
        RunUntil(() => AdScreens.Dismiss(_host) ? false : !AdScreens.Showing(_host), "the finish window clear of ads");
        if (!_host.CanClick("FinishRematch"))
            throw new InvalidOperationException("no rematch is offered: only two people still in the room can play again.");
        _host.Click("FinishRematch");
        RunUntil(() => Device.Scenes.ActiveSceneName == Menu.WinnerControllerScript.SceneName, "the result scene");
        // The scene's components start in the frame after the load; the finish window's ad may still be up.
        Frames(2);
        RunUntil(() => AdScreens.Dismiss(_host) ? false : !AdScreens.Showing(_host), "the result scene clear of ads");
        if (!_host.CanClick("RematchButton"))
            throw new InvalidOperationException("the opponent will not play again, or the stake is more than this player's coins.");
        _host.Click("RematchButton");
        RunUntil(() =>
        {
            if (InMatch && Table is { FinishWindowActive: false }) return true;
            if (Device.Scenes.Find("OppoMessageBubbleText")?.GetComponent<Text>()?.Value == StaticStrings.cantPlayRightNow)
                throw new InvalidOperationException("the opponent will not play again.");
            return false;
        }, "the rematch");
    }

    // Lines in any language stay readable in the output; it is read as JSON, never as a web page.
    private static readonly JsonSerializerOptions LastLine = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private bool _said;
    private readonly List<(string From, string Text)> _heard = new();

    /// <summary>Types the line into the chat window and sends it, as a player would.</summary>
    private void Say(string line)
    {
        _host.Click("ChatButton");
        _host.Type("ChatInput", line);
        _host.Click("ChatSendButton");
    }

    private void Linger(TimeSpan span)
    {
        var until = _real.Elapsed + span;
        while (_real.Elapsed < until)
        {
            _host.Step(1.0 / 60);
            Thread.Sleep(16);
        }
    }

    /// <summary>Where the table stands, for a run that did not end: whose turn, what waits, every pawn.</summary>
    private string TableState() => Device.RunOutsideFrame(() =>
    {
        var t = Table;
        if (t == null) return "";
        t.remoteTurns.TryPeek(out var head);
        string pawns = string.Join(" | ", Enumerable.Range(0, t.playerObjects.Count)
            .Select(s => t.playerObjects[s].id + ":" + string.Join(",", t.PawnsOf(s).Select(p => p.currentPosition))));
        return $" Turn of seat {t.currentPlayerIndex} (this device: {t.myIndex}); {t.remoteTurns.Count} remote actions waiting"
            + (t.remoteTurns.Count > 0 ? $" (first: {head})" : "") + $"; still playing: {t.ActivePlayersInRoom}; pawns {pawns}.";
    });

    private bool InMatch => Device.Scenes.ActiveSceneName == PlayFabManager.GameSceneName;

    private GameGUIController? Table => Device.RunOutsideFrame(() => Device.Scenes.FindObjectOfType<GameGUIController>());

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.Step(1.0 / 60);
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        while (!Device.RunOutsideFrame(condition))
        {
            double virtualElapsed = Device.Time.UnscaledTime - _startVirtual;
            if (virtualElapsed > _options.TimeLimitSeconds)
                throw new TimeoutException($"{what} did not come within {_options.TimeLimitSeconds} s of play.{TableState()}"
                    + "\nLast log lines:\n  " + string.Join("\n  ", Device.RunOutsideFrame(() => Device.Log.Lines.TakeLast(40).ToList())));
            // Keep device time within reach of real time: answers from the network take real time.
            if (InMatch && _matchVirtual < 0)
            {
                _matchVirtual = Device.Time.UnscaledTime;
                _matchReal = _real.Elapsed.TotalSeconds;
            }
            double ahead = _matchVirtual >= 0
                ? (Device.Time.UnscaledTime - _matchVirtual) / _options.MatchSpeed - (_real.Elapsed.TotalSeconds - _matchReal)
                : virtualElapsed / _options.Speed - _real.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.05)));
            KeepUnderSendLimit();
            _host.Step(Math.Min(_host.NextStepLength(), 0.1));
        }
    }

    // The service host takes a bounded number of messages per second from one connection and refuses the
    // rest; a client whose clock runs ahead keeps its sends well under that bound.
    private const int SendsPerSecond = 25;
    private readonly Queue<double> _sendTimes = new();
    private int _sendsSeen;

    private void KeepUnderSendLimit()
    {
        int sent = Device.RunOutsideFrame(() => (MatchRoom.Current as Network.RoomMatchChannel)?.SentCount ?? -1);
        if (sent < 0) return;
        double now = _real.Elapsed.TotalSeconds;
        if (sent < _sendsSeen) _sendsSeen = 0;
        for (; _sendsSeen < sent; _sendsSeen++) _sendTimes.Enqueue(now);
        while (_sendTimes.Count > 0 && _sendTimes.Peek() < now - 1) _sendTimes.Dequeue();
        if (_sendTimes.Count >= SendsPerSecond)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0.001, _sendTimes.Peek() + 1 - now)));
            _sendTimes.Dequeue();
        }
    }

    /// <summary>The headless client never signs in through the social network.</summary>
    private sealed class NoSocialSignIn : ISocialSignInWindow
    {
        public void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer) => onAnswer(null);
    }

    /// <summary>Shared texts go to the output, where a person or a script can pick the room code up.</summary>
    private sealed class PrintedShareSheet(TextWriter output) : IShareSheet
    {
        public void Share(string text, string title) => output.WriteLine("shared " + text.Replace('\n', ' '));
    }
}
