using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Extras;
using Brindor.Game.Online;
using Brindor.Game.Platform.Backend;
using Brindor.Game.Platform.Http;
using Brindor.Game.Platform.Share;
using Brindor.Game.Platform.Social;
using Brindor.Game.Scenes.Login;
using Brindor.Game.Scenes.Menu;
using Brindor.Game.Session;
using Brindor.Services.Chat;
using Brindor.Services.Realtime;
using Brindor.Services.InProcess;
using Brindor.Services.Rooms;
using Brindor.Services.Security;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Brindor.Game.Tests.Online.Support;

/// <summary>
/// The service core in this process (a real SQLite file, the real room and chat cores) and any number of
/// headless devices running the real login, menu and match-start scenes against it.
/// </summary>
public sealed class OnlineWorld : IDisposable
{
    public const string TitleId = "B41D0";
    public const string RoomsAppId = "11111111-2222-4333-8444-555555555555";
    public const string ChatAppId = "66666666-7777-4888-9999-aaaaaaaaaaaa";

    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("brindor-online-").FullName;
    private readonly List<OnlineDevice> _devices = new();

    public InProcessServices Services { get; }
    // The devices reach the room and chat cores through clients that hand every answer and notice to the
    // device's queue inside the core's call, so a test's virtual clock never runs ahead of a delivery.
    public RoomService Rooms { get; }
    /// <summary>The room core's clock: a dropped seat's reconnection window passes only when a test moves it.</summary>
    public FakeTimeProvider HostTime { get; } = new(DateTimeOffset.UtcNow);
    public ChatService Chat { get; } = new();
    public Brindor.Services.Voice.VoiceService Voice { get; } = new();
    public Brindor.Services.Voice.VoiceRelay VoiceRelay { get; } = new();
    /// <summary>The sound side of each device's voice calls; none by default (membership only).</summary>
    public Func<OnlineDevice, Brindor.Game.Platform.Voice.IVoiceAudio?> VoiceAudio { get; set; } = _ => null;
    public ServiceTokens Tokens { get; }
    /// <summary>Counts the requests out; the clocks wait for them.</summary>
    public RequestGate Gate { get; } = new();
    public DeploymentSettings Settings { get; } = new() { PlayFabTitleID = TitleId, PhotonAppID = RoomsAppId, PhotonChatID = ChatAppId };

    /// <summary>What the match scene holds in these tests: the starter of the real match scene.</summary>
    public Action<Device> MatchScene { get; set; } = _ => new SceneObject("GameInit").AddComponent<GameInitScript>();

    /// <param name="hostSettings">Further settings of the service core (its mail, for example).</param>
    public OnlineWorld(IDictionary<string, string?>? hostSettings = null)
    {
        Rooms = new RoomService(new RealtimeOptions(), HostTime);
        var settings = new Dictionary<string, string?>
        {
            ["Brindor:TitleId"] = TitleId,
            ["Brindor:RoomsAppId"] = RoomsAppId,
            ["Brindor:ChatAppId"] = ChatAppId,
            ["Accounts:PasswordIterations"] = "1000",
        };
        foreach (var (key, value) in hostSettings ?? new Dictionary<string, string?>()) settings[key] = value;
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        Services = InProcessServices.Create(_dataDirectory, configuration);
        Tokens = Services.Services.GetRequiredService<ServiceTokens>();
    }

    public IReadOnlyList<OnlineDevice> Devices => _devices;

    /// <summary>A new device (a fresh install unless a store from an earlier run is given), standing before its first frame.</summary>
    public OnlineDevice NewDevice(string name, int seed = 1, KeyValueStore? store = null, ISecretStore? secrets = null,
        ISocialSignInWindow? socialWindow = null)
    {
        var catalog = new SceneCatalog()
            .Add(LoginScene.Name, LoginScene.Build)
            .Add(MenuScene.Name, MenuScene.Build)
            .Add(PlayFabManager.GameSceneName, d => MatchScene(d))
            .Add(Scenes.Winner.WinnerScene.Name, Scenes.Winner.WinnerScene.Build)
            .Add(LoginScene.LocalMenuScene, _ => new SceneObject("LocalMenu"));
        var host = HeadlessHost.Create(catalog, new DeviceOptions
        {
            Name = name,
            Random = new SeededRandom(seed),
            Store = store ?? new KeyValueStore(),
            Secrets = secrets ?? new MemorySecretStore(),
            ThrowOnError = true,
        });
        var device = new OnlineDevice(this, host, socialWindow ?? new ScriptedSignInWindow());
        _devices.Add(device);
        return device;
    }

    /// <summary>An account's stored record, as the service holds it now.</summary>
    public Dictionary<string, string> Record(string accountId) =>
        Services.Services.GetRequiredService<Brindor.Services.Records.PlayerRecordService>().Read(accountId, accountId)
            .Data.ToDictionary(e => e.Key, e => e.Value.Value);

    /// <summary>
    /// Steps every device together until the condition holds (the devices named are the ones it is about). While a
    /// backend request is out the clocks stand still and the test waits in real time.
    /// </summary>
    public void RunUntil(Func<bool> condition, double virtualSeconds = 60, string? what = null, params OnlineDevice[] devices)
    {
        // Every device runs: an answer one of them waits for may sit in another's queue.
        var hosts = _devices.Select(d => d.Host).ToList();
        double elapsed = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (elapsed >= virtualSeconds)
                throw new TimeoutException($"{what ?? "Condition"} did not hold within {virtualSeconds} s of device time.");
            if (watch.Elapsed.TotalSeconds > 30)
                throw new TimeoutException($"{what ?? "Condition"} did not hold within 30 s of real time.");
            if (Gate.Busy && hosts.All(h => !h.Device.NeedsNextFrame))
            {
                Thread.Sleep(1);
                continue;
            }
            double step = Math.Min(hosts.Min(h => h.NextStepLength()), Math.Max(virtualSeconds - elapsed, 1e-6));
            foreach (var h in hosts) h.Step(step);
            elapsed += step;
        }
    }

    /// <summary>Lets the given devices run for a while of device time, waiting out backend requests.</summary>
    public void RunFor(double seconds, params OnlineDevice[] devices)
    {
        var hosts = _devices.Select(d => d.Host).ToList();
        double elapsed = 0;
        while (elapsed < seconds - 1e-9)
        {
            if (Gate.Busy && hosts.All(h => !h.Device.NeedsNextFrame))
            {
                Thread.Sleep(1);
                continue;
            }
            double step = Math.Min(hosts.Min(h => h.NextStepLength()), seconds - elapsed);
            foreach (var h in hosts) h.Step(step);
            elapsed += step;
        }
    }

    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
        Services.Dispose();
        try { Directory.Delete(_dataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One device of an <see cref="OnlineWorld"/>: its host, its clients and what it shared.</summary>
public sealed class OnlineDevice : IDisposable
{
    private readonly OnlineWorld _world;

    public HeadlessHost Host { get; }
    public Device Device => Host.Device;
    public CoreRoomNetwork Rooms { get; }
    public CoreChatNetwork Chat { get; }
    public RecordingShareSheet Shared { get; } = new();
    public ScriptedProbe Probe { get; } = new();
    public Brindor.Game.Platform.Voice.VoiceEngines Voice { get; }

    internal OnlineDevice(OnlineWorld world, HeadlessHost host, ISocialSignInWindow socialWindow)
    {
        Host = host;
        Rooms = new CoreRoomNetwork(world.Rooms, world.Tokens, host.Device.MainThread);
        Chat = new CoreChatNetwork(world.Chat, world.Tokens);
        _world = world;
        Voice = new Brindor.Game.Platform.Voice.VoiceEngines(appId => new Brindor.Game.Platform.Voice.VoiceEngine(
            new Brindor.Services.InProcess.Realtime.InProcessVoiceTransport(world.Voice, world.Tokens, world.VoiceRelay), host.Device.MainThread, appId, world.VoiceAudio(this)));
        var backend = new GatedBackend(world.Services.CreateBackend(host.Device.MainThread, OnlineWorld.TitleId), world.Gate);
        var social = new GatedSocialNetwork(world.Services.CreateSocialNetwork(host.Device.MainThread, socialWindow, host.Device.Secrets), world.Gate);
        host.Device.Scenes.SceneLoaded += _ =>
        {
            foreach (var watchdog in host.Device.Scenes.FindObjectsOfType<ConnectionLostController>(true)) watchdog.probe = Probe;
        };
        Run(() =>
        {
            StaticStrings.ApplySettings(host.Device, world.Settings);
            GameManager.Instance.backendService = backend;
            OnlineServices.Current = new OnlineServices { Rooms = Rooms, Chat = Chat, Social = social, ShareSheet = Shared, Voice = Voice };
        });
    }

    public GameManager Session => Run(() => GameManager.Instance);
    public PlayFabManager? Manager => Run(() => GameManager.Instance.playfabManager);
    public string Scene => Device.Scenes.ActiveSceneName ?? "";
    public IReadOnlyList<string> Log => Device.Log.Lines.ToList();

    /// <summary>Opens the login scene as the program does at start; the watchdog's probe finds the service.</summary>
    public void Start() => Host.LoadScene(LoginScene.Name);

    public void Run(Action action) => Device.RunOutsideFrame(action);
    public T Run<T>(Func<T> func) => Device.RunOutsideFrame(func);

    /// <summary>Runs this device alone until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 60, string? what = null)
    {
        try { _world.RunUntil(() => Run(condition), seconds, what, this); }
        catch (TimeoutException e)
        {
            // The device's own account of what happened is the quickest way to see why.
            throw new TimeoutException(e.Message + " Last log lines of " + Device.Name + ":\n" + string.Join("\n", Log.TakeLast(25)), e);
        }
    }

    public void RunFor(double seconds) => _world.RunFor(seconds, this);

    /// <summary>For answers that come back from a thread of their own (the watchdog's probe): frames at a real pace.</summary>
    public void RunUntilInRealTime(Func<bool> condition, double realSeconds, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Run(condition))
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"{what} did not hold within {realSeconds} s.");
            Host.Step(1.0 / 60);
            Thread.Sleep(2);
        }
    }

    public bool Shows(string name) => Run(() => Device.Scenes.Find(name) is not null);

    public string TextOf(string name) => Run(() => Device.Scenes.FindIncludingInactive(name)?.GetComponent<Brindor.Engine.Text>()?.Value ?? "");

    /// <summary>From the first frame to the menu, signing in as a guest with the button when the device asks.</summary>
    public void SignInAsGuest()
    {
        if (Scene != Scenes.Login.LoginScene.Name) Start();
        RunUntil(() => Shows("LoginCanvas") || Shows("SplashCanvas"), 5, "the first screen");
        if (Shows("LoginCanvas")) Host.Click("GuestLoginButton");
        ReachMenu();
    }

    public void ReachMenu()
    {
        RunUntil(() => Scene == Scenes.Menu.MenuScene.Name && Shows("MenuCanvas"), 60, "the menu");
        // The menu's components start in the frame after the load.
        Host.Step();
    }

    /// <summary>Device time in seconds.</summary>
    public double Now => Device.Time.UnscaledTime;

    /// <summary>Opens the configuration screen with one of the menu's play buttons, picks mode and stake, and presses play.</summary>
    public void Play(string tableButton, string modeToggle = "ClassicToggle", int stakeSteps = 0)
    {
        Host.Click(tableButton);
        Host.Step();
        Host.Click(modeToggle);
        for (int i = 0; i < stakeSteps; i++) Host.Click("PlusButton");
        Host.Click("PlayButton");
    }

    public bool InRoom => Rooms.CurrentRoom is not null;

    private Brindor.Game.Online.Headless.HeadlessPlayer? _player;

    /// <summary>Plays this device's own turns by hand, as the headless client does.</summary>
    public void PlayOwnTurn() => (_player ??= new Brindor.Game.Online.Headless.HeadlessPlayer(Host)).PlayOwnTurn();

    public string AccountId => Run(() => GameManager.Instance.playfabManager?.PlayFabId ?? "");

    public void Dispose() => Run(Voice.Destroy);
}

/// <summary>The share sheet, remembering what was offered.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Text, string Title)> Shares { get; } = new();
    public void Share(string text, string title) => Shares.Add((text, title));
}

/// <summary>The connection probe: the service answers unless a test says the network is down.</summary>
public sealed class ScriptedProbe : IHttpProbe
{
    public bool Online { get; set; } = true;
    public int Calls { get; private set; }

    public Task<string> GetHtmlFromUri(string resource)
    {
        Calls++;
        return Task.FromResult(Online ? "ok" : "");
    }
}

/// <summary>The social network's sign-in window, answering what the test queued (nothing: cancelled).</summary>
public sealed class ScriptedSignInWindow : ISocialSignInWindow
{
    public Queue<SocialSignInAnswer?> Answers { get; } = new();
    /// <summary>Runs while the window stands over the game, before it answers.</summary>
    public Action? WhileShown { get; set; }
    /// <summary>Like the desktop's window: stays open after a refusal and gives the next queued answer.</summary>
    public bool AsksAgain { get; init; }
    /// <summary>The verdicts the window was told, in order (null: signed in).</summary>
    public List<string?> Verdicts { get; } = new();
    private Action<SocialSignInAnswer?>? _onAnswer;

    public void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer)
    {
        WhileShown?.Invoke();
        _onAnswer = onAnswer;
        onAnswer(Answers.Count > 0 ? Answers.Dequeue() : null);
    }

    public void Verdict(string? refusal)
    {
        Verdicts.Add(refusal);
        if (refusal != null) _onAnswer?.Invoke(Answers.Count > 0 ? Answers.Dequeue() : null);
    }
}
