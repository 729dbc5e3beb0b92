namespace Brindor.Engine;

/// <summary>
/// The scenes of one device: the root objects, loading by name or build index, and lookup.
/// A load requested during a frame happens at the end of that frame; everything not marked to survive
/// is destroyed first, then the new scene is built and woken.
/// </summary>
public sealed class SceneManager
{
    private readonly Device _device;
    private readonly List<SceneObject> _roots = new();
    private int? _pendingLoad;

    internal SceneManager(Device device) => _device = device;

    public SceneCatalog Catalog { get; set; } = new();
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Counts loads, so a test can wait for "the next scene".</summary>
    public int LoadCount { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    public event Action<string>? SceneLoaded;

    public void LoadScene(string name)
    {
        int index = Catalog.IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not in the catalog.", nameof(name));
        Request(index);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        Request(buildIndex);
    }

    public bool LoadPending => _pendingLoad.HasValue;

    private void Request(int index)
    {
        if (_device.InFrame) _pendingLoad = index;
        else _device.RunOutsideFrame(() => LoadNow(index));
    }

    /// <summary>Loads the scene asked for during this frame; true when one was loaded.</summary>
    internal bool ApplyPendingLoad()
    {
        if (_pendingLoad is not int index) return false;
        _pendingLoad = null;
        LoadNow(index);
        return true;
    }

    private void LoadNow(int index)
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) root.DestroyImmediate();
        ActiveSceneIndex = index;
        ActiveSceneName = Catalog.NameAt(index);
        LoadCount++;
        var life = _device.Lifecycle;
        life.Building = true;
        try
        {
            Catalog.BuilderAt(index)(_device);
        }
        finally
        {
            life.FinishBuilding();
        }
        _device.Log.Log($"Scene loaded: {ActiveSceneName}");
        SceneLoaded?.Invoke(ActiveSceneName);
    }

    /// <summary>Builds objects outside any catalogued scene (tests, overlays), waking them once wired.</summary>
    public void Build(Action build)
    {
        _device.RunOutsideFrame(() =>
        {
            _device.Lifecycle.Building = true;
            try { build(); }
            finally { _device.Lifecycle.FinishBuilding(); }
        });
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Roots in draw order: by sorting order, then by creation.</summary>
    public IEnumerable<SceneObject> RootsInDrawOrder()
    {
        bool sorted = true;
        for (int i = 1; i < _roots.Count; i++)
            if (_roots[i].SortingOrder < _roots[i - 1].SortingOrder) { sorted = false; break; }
        return sorted ? _roots : _roots.OrderBy(r => r.SortingOrder);
    }

    /// <summary>The first active object with this name, in draw order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.ActiveInHierarchy) continue;
            var found = root.FindDeep(name, includeInactive: false);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also sees inactive objects.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var root in _roots)
        {
            var found = root.FindDeep(name, includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true) =>
        _roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => !o.IsDestroyed && (includeInactive || o.ActiveInHierarchy));

    public SceneObject? FindWithTag(string tag) => AllObjects(false).FirstOrDefault(o => o.Tag == tag);
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    public IReadOnlyList<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).SelectMany(o => o.GetComponents<T>()).ToList();
}
