namespace Brindor.Engine;

/// <summary>
/// A scene object that stands for the objects made from it, as a prefab does: the scene builder says how one
/// copy is built, and a component makes as many copies as its data needs. The template itself stays hidden.
/// </summary>
public sealed class Template : Component
{
    /// <summary>Builds one copy under the parent; the index counts the copies made under that parent before it.</summary>
    public Func<SceneObject, int, SceneObject>? Build { get; set; }

    private readonly Dictionary<SceneObject, int> _made = new();

    public SceneObject Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var build = Build ?? throw new InvalidOperationException($"Template '{Name}' has no builder.");
        int index = _made.TryGetValue(parent, out int n) ? n : 0;
        _made[parent] = index + 1;
        var copy = build(parent, index);
        if (copy.Parent != parent) copy.SetParent(parent);
        copy.SetActive(true);
        return copy;
    }
}
