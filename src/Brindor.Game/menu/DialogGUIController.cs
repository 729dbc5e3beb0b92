using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>The device's one dialog layer: the first copy stays for the life of the device, later copies remove themselves.</summary>
public sealed class DialogGUIController : Component
{
    private static readonly DeviceLocal<DialogGUIController?> _instance = new((DialogGUIController?)null);

    public static DialogGUIController? instance
    {
        get => _instance.Value is { GameObject.IsDestroyed: false } live ? live : null;
        private set => _instance.Value = value;
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }
}
