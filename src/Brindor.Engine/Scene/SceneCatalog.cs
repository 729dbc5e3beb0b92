namespace Brindor.Engine;

/// <summary>The scenes a program knows, in build order: each a name and the builder that lays it out.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Device> Build)> _scenes = new();

    public SceneCatalog Add(string name, Action<Device> build)
    {
        if (_scenes.Any(s => s.Name == name)) throw new ArgumentException($"Scene '{name}' is already in the catalog.");
        _scenes.Add((name, build));
        return this;
    }

    public int Count => _scenes.Count;
    public IEnumerable<string> Names => _scenes.Select(s => s.Name);
    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);
    public string NameAt(int index) => _scenes[index].Name;
    internal Action<Device> BuilderAt(int index) => _scenes[index].Build;
}
