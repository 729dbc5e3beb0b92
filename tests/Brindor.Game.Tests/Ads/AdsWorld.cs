using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Session;
using Brindor.Game.Tests.Foundation;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Ads;

/// <summary>
/// One headless device with the online-services manager in a "Menu" scene (a second scene, "Match", to
/// load over it), the player's record loaded with a coin balance and a recording backend. The ad layer is
/// the device's house ads unless a test puts a recording one in place first.
/// </summary>
public sealed class AdsWorld
{
    public const string MenuScene = "Menu";
    public const string MatchScene = "Match";

    public HeadlessHost Host { get; }
    public Device Device => Host.Device;
    public RecordingBackend Backend { get; }

    public AdsWorld(int coins = 100, Action<SceneObject>? menu = null, RecordingAds? recording = null, bool loadMenu = true)
    {
        var scenes = new SceneCatalog()
            .Add(MenuScene, _ =>
            {
                var manager = new SceneObject("PlayFabManager").AddComponent<PlayFabManager>();
                GameManager.Instance.playfabManager = manager;
                manager.GameObject.DontDestroyOnLoad();
                menu?.Invoke(new SceneObject("MenuRoot"));
            })
            .Add(MatchScene, _ => new SceneObject("MatchRoot"));
        Host = HeadlessHost.Create(scenes);
        Backend = new RecordingBackend(Host.Device);
        Run(() =>
        {
            GameManager.Instance.backendService = Backend;
            GameManager.Instance.myPlayerData = new MyPlayerData(MyPlayerData.RecordOf([KeyValuePair.Create(MyPlayerData.CoinsKey, coins.ToString())]), false);
            if (recording is not null)
            {
                AdServices.Display = recording;
                AdServices.Video = recording;
            }
        });
        if (loadMenu)
        {
            Host.LoadScene(MenuScene);
            Host.Step();
            Host.Step();
        }
    }

    public HouseAds House => Run(() => AdServices.House);
    public int Coins => Run(() => GameManager.Instance.myPlayerData.GetCoins());

    /// <summary>The coin balances the player's record was written with, in order.</summary>
    public IReadOnlyList<string> CoinWrites => Backend.Updates.Where(u => u.Data.ContainsKey(MyPlayerData.CoinsKey)).Select(u => u.Data[MyPlayerData.CoinsKey]).ToList();

    public void Run(Action action) => Device.RunOutsideFrame(action);
    public T Run<T>(Func<T> func) => Device.RunOutsideFrame(func);

    /// <summary>Runs an operation inside a frame, as a button press or a scheduled call would.</summary>
    public void InFrame(Action action)
    {
        Device.MainThread.Post(action);
        Host.Step();
    }

    public bool Logged(string line) => Device.Log.Contains(line);
    public int CountLogged(string line) => Device.Log.Count(line);

    public SceneObject? Screen(string name) => Run(() => Device.Scenes.Find(name));
}
