using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Foundation;

/// <summary>
/// One headless device in a scene with the picture container and the online-services manager, its session
/// wired to a recording backend. Game code runs inside the device's frames or through <see cref="Run"/>.
/// </summary>
public sealed class FoundationWorld
{
    public HeadlessHost Host { get; }
    public Device Device => Host.Device;
    public RecordingBackend Backend { get; }

    public FoundationWorld(DeviceOptions? options = null, DateTime? startUtc = null)
    {
        var scenes = new SceneCatalog().Add("Foundation", _ =>
        {
            new SceneObject(StaticGameVariablesController.ContainerName).AddComponent<StaticGameVariablesController>();
            new SceneObject("PlayFabManager").AddComponent<PlayFabManager>();
        });
        Host = HeadlessHost.Create(scenes, options, startUtc);
        Backend = new RecordingBackend(Host.Device);
        Run(() => GameManager.Instance.backendService = Backend);
        Host.LoadScene("Foundation");
        Host.Step();
    }

    public GameManager Session => Run(() => GameManager.Instance);
    public PlayFabManager Manager => Host.Get<PlayFabManager>("PlayFabManager");
    public StaticGameVariablesController Container => Host.Get<StaticGameVariablesController>(StaticGameVariablesController.ContainerName);

    public void Run(Action action) => Device.RunOutsideFrame(action);
    public T Run<T>(Func<T> func) => Device.RunOutsideFrame(func);

    /// <summary>Lets queued backend answers reach the game.</summary>
    public void Deliver() => Host.Step();

    /// <summary>Makes the signed-in player's record the given values, as a completed fetch would.</summary>
    public MyPlayerData LoadOwnRecord(params (string Key, string Value)[] values)
    {
        var record = Run(() => new MyPlayerData(MyPlayerData.RecordOf(values.Select(v => KeyValuePair.Create(v.Key, v.Value))), true));
        Run(() => GameManager.Instance.myPlayerData = record);
        return record;
    }

    public static GetUserDataResult Answer(string accountId, params (string Key, string Value)[] values)
    {
        var now = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        return new GetUserDataResult(accountId, values.ToDictionary(v => v.Key, v => new UserDataEntry(v.Value, now, UserDataPermission.Public)));
    }
}
