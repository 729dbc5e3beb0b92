using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>Loads a scene for a control, by name or by build index.</summary>
public sealed class Scenemanag : Component
{
    public void loadlevel(string levelname) => Device.Scenes.LoadScene(levelname);

    public void loadme(int i) => Device.Scenes.LoadScene(i);
}
