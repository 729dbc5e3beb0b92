using Brindor.Engine;

namespace Brindor.Game.Match;

/// <summary>A corner's group of several objects (its pawns, or the pictures that take its colour).</summary>
public sealed class CornerGroup
{
    public SceneObject[] objectsArray = Array.Empty<SceneObject>();
}
