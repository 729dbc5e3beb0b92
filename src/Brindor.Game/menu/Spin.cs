using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>Turns its object round and round while it is shown: a sign that something is under way.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees a second.</summary>
    public float speed = 300f;

    protected override void Update() =>
        GameObject.Rotation = (float)(Time.UnscaledTime * speed % 360.0);
}
