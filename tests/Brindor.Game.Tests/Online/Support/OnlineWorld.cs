using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Extras;
using Brindor.Game.Online;
using Brindor.Game.Platform.Http;
using Brindor.Game.Platform.Share;
using Brindor.Game.Platform.Social;
using Brindor.Game.Scenes.Login;
using Brindor.Game.Scenes.Menu;
using Brindor.Game.Session;
using Brindor.Services.Chat;
using Brindor.Services.InProcess;
using Brindor.Services.Rooms;
using Brindor.Services.Security;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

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
    public RoomService Rooms { get; } = new();
    public ChatService Chat { get; } = new();
    public ServiceTokens Tokens { get; }
    public DeploymentSettings Settings { get; } = new() { PlayFabTitleID = TitleId, PhotonAppID = RoomsAppId, PhotonChatID = ChatAppId };

    /// <summary>What the match scene holds in these tests: the starter of the real match scene.</summary>
    public Action<Device> MatchScene { get; set; } = _ => new SceneObject("GameInit").AddComponent<GameInitScript>();

    public OnlineWorld()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Brindor:TitleId"] = TitleId,
            ["Brindor:RoomsAppId"] = RoomsAppId,
            ["Brindor:ChatAppId"] = ChatAppId,
            ["Accounts:PasswordIterations"] = "1000",
        }).Build();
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

    public LockstepRunner Runner(params OnlineDevice[] devices) => new(devices.Select(d => d.Host).ToArray());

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
    public HeadlessHost Host { get; }
    public Device Device => Host.Device;
    public CoreRoomNetwork Rooms { get; }
    public CoreChatNetwork Chat { get; }
    public RecordingShareSheet Shared { get; } = new();
    public ScriptedProbe Probe { get; } = new();

    internal OnlineDevice(OnlineWorld world, HeadlessHost host, ISocialSignInWindow socialWindow)
    {
        Host = host;
        Rooms = new CoreRoomNetwork(world.Rooms, world.Tokens, host.Device.MainThread);
        Chat = new CoreChatNetwork(world.Chat, world.Tokens);
        var backend = world.Services.CreateBackend(host.Device.MainThread, OnlineWorld.TitleId);
        var social = world.Services.CreateSocialNetwork(host.Device.MainThread, socialWindow, host.Device.Secrets);
        host.Device.Scenes.SceneLoaded += _ =>
        {
            foreach (var watchdog in host.Device.Scenes.FindObjectsOfType<ConnectionLostController>(true)) watchdog.probe = Probe;
        };
        Run(() =>
        {
            StaticStrings.ApplySettings(host.Device, world.Settings);
            GameManager.Instance.backendService = backend;
            OnlineServices.Current = new OnlineServices { Rooms = Rooms, Chat = Chat, Social = social, ShareSheet = Shared };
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

    public void RunUntil(Func<bool> condition, double seconds = 60, string? what = null) => Host.RunUntil(condition, seconds, 30, what);

    public void Dispose() { }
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
    public void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer) =>
        onAnswer(Answers.Count > 0 ? Answers.Dequeue() : null);
}
