using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Extras;

/// <summary>Keeps the "reconnecting" window alive across scenes and registers it in the session.</summary>
public sealed class ReconnectWindowController : Component
{
    public SceneObject? window;

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad();
        GameManager.Instance.reconnectingWindow = window;
    }

    /// <summary>Removes the window's object at once.</summary>
    public void destroy()
    {
        if (GameManager.Instance.reconnectingWindow == window) GameManager.Instance.reconnectingWindow = null;
        GameObject.DestroyImmediate();
    }
}
