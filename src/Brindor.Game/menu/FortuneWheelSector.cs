using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>One sector of the fortune wheel: its label on the wheel, the reward text it shows, its weight and what it grants.</summary>
public sealed class FortuneWheelSector
{
    public SceneObject? ValueTextObject;
    public string RewardValue = "100";
    public int Probability = 100;
    public Action? RewardCallback;
}
