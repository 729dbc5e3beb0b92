/*
 * Keeps the tree of scene objects and, for each one, its activity, its components and a lazily
 * computed rectangle. SetActive, SetParent, adding a component and Destroy go on to the device's
 * Lifecycle, which runs component callbacks that may call back into these objects. Objects without
 * a parent are listed as roots by the device's scene manager. Layout setters store a value and
 * move the device-wide layout stamp; reads of position, rectangle or scale go through Refresh,
 * which recomputes an object after its ancestors when the stamp has moved.
 */
using System.Numerics;

namespace Brindor.Engine;

/// <summary>
/// One object of a scene: a name, a tag, an active flag, a parent and children (sibling order is draw
/// order), a layout rectangle and components.
///
/// Layout works in canvas units with y pointing down. The anchors are fractions of the parent's
/// rectangle (0,0 top-left, 1,1 bottom-right); the pivot point sits at the anchors' point (at pivot)
/// plus <see cref="AnchoredPosition"/>; the size is the anchors' span plus <see cref="SizeDelta"/>.
/// Scale applies around the pivot and to everything below.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.One;
    private float _rotation;

    /// <summary>
    /// The stamp the cached layout below was computed for. LayoutTracker counts up from 0, so -1
    /// matches no stamp and the first read computes the values.
    /// </summary>
    private long _layoutStamp = -1;
    /// <summary>
    /// The rectangle and pivot point are in unscaled layout units; a point p in that space lands on
    /// the canvas at _mapOffset + p * _mapScale. Call Refresh before reading any of these.
    /// </summary>
    private Vector2 _mapOffset, _mapScale, _rectMin, _rectSize, _pivotPoint;

    public Device Device { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Draw order among root objects; higher draws later (on top). Children follow their parent.</summary>
    public int SortingOrder { get; set; }
    /// <summary>
    /// Scene loading tests this on root objects, so it has no effect on an object that still has a
    /// parent.
    /// </summary>
    public bool SurvivesSceneLoad { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set once the object is queued for destruction, so a repeated Destroy does not queue it
    /// twice. It still counts as alive until the queue is flushed.
    /// </summary>
    internal bool PendingDestroy;
    /// <summary>
    /// This object's own flag combined with its ancestors' flags, kept current by RefreshActivity.
    /// Destroying the object does not clear it, so ActiveInHierarchy tests IsDestroyed as well.
    /// </summary>
    internal bool ActiveInHierarchyCache;
    internal bool EverActive;
    /// <summary>Some component here has an Update, so switching this object changes what updates.</summary>
    internal bool HasUpdatingComponent;

    public SceneObject(string name, SceneObject? parent = null)
        : this(parent?.Device ?? Device.Current, name, parent) { }

    public SceneObject(Device device, string name, SceneObject? parent = null)
    {
        Device = device;
        Name = name;
        // The own flag starts true, so the parent's cached state alone decides. No Lifecycle call
        // is needed here because there are no components to wake yet.
        ActiveInHierarchyCache = parent?.ActiveInHierarchyCache ?? true;
        if (parent != null)
        {
            // Checked before any list is touched, so a refused object is linked nowhere.
            if (parent.Device != device) throw new InvalidOperationException("A child belongs to its parent's device.");
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            device.Scenes.AddRoot(this);
        }
        if (ActiveInHierarchyCache) EverActive = true;
        device.Layout.Changed();
    }

    // ---- hierarchy ----

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>
    /// For a root this is its place in the scene manager's root list, which can differ from draw
    /// order because SortingOrder comes first there.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Device.Scenes.RootIndex(this);

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        // Walks up from the new parent; meeting this object would mean a cycle, and the recursive
        // walks over children and parents would not end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Read while the old parent is still linked, since the pivot's canvas position depends on
        // the parent's mapping.
        Vector2 world = Position;
        if (_parent != null) _parent._children.Remove(this);
        else Device.Scenes.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Device.Scenes.AddRoot(this);
        Device.Layout.Changed();
        // The new parent may be active where the old one was not, or the reverse. OnEnable and
        // OnDisable can run in here, before the position is restored below.
        Device.Lifecycle.HierarchyActivityChanged(this);
        // Restores the pivot point only; size and scale follow the new parent.
        if (keepWorldPosition) Position = world;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { Device.Scenes.MoveRoot(this, index); return; }
        list.Remove(this);
        // The index counts places after the removal. With three children, int.MaxValue is clamped
        // to 2, the end of the remaining two. Order does not enter the rectangles, so the layout
        // stamp stays as it is.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>This object or any descendant with the name, depth first.</summary>
    public SceneObject? FindDeep(string name, bool includeInactive = true)
    {
        if (Name == name && !IsDestroyed && (includeInactive || ActiveInHierarchy)) return this;
        foreach (var child in _children)
        {
            var found = child.FindDeep(name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Each level is copied when the enumeration reaches it, so a caller may change the
        // children while looping.
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Adds this object and everything below it, depth first, without an iterator per level.</summary>
    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        // Parents go in before their children, so DestroyNow runs a parent's callbacks first.
        into.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectSelfAndDescendants(into);
    }

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Device.Lifecycle.HierarchyActivityChanged(this);
    }

    internal void RefreshActivity(List<SceneObject> changed)
    {
        // Reads the parent's cached value, so the walk must go parents first. Switching on a
        // parent reports it and its children whose own flag is true; a child whose own flag is
        // false stays inactive along with everything below it.
        bool now = _activeSelf && (_parent?.ActiveInHierarchyCache ?? true);
        if (now != ActiveInHierarchyCache)
        {
            ActiveInHierarchyCache = now;
            changed.Add(this);
        }
        foreach (var child in _children) child.RefreshActivity(changed);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.GameObject = this;
        component.Traits = ComponentTraits.For(component.GetType());
        // The owner, traits and list entry must be in place before ComponentAdded, which reads
        // them and, on an active object outside scene building, runs Awake and OnEnable before
        // AddComponent returns.
        _components.Add(component);
        if (component.Traits.HasUpdate) HasUpdatingComponent = true;
        Device.Lifecycle.ComponentAdded(component);
    }

    /// <summary>
    /// Empties the list without running OnDisable or OnDestroy and without marking the components
    /// destroyed.
    /// </summary>
    internal void DetachAll() => _components.Clear();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Evaluated lazily over the live list, so copy the result before doing anything that may add
    /// components.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in SelfAndDescendants())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            var c = obj.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not look at activity.
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the named method on every component of this object that has it.</summary>
    public bool SendMessage(string methodName, params object?[] args)
    {
        bool any = false;
        // Works on a copy because a called method may add components.
        foreach (var c in _components.ToArray())
        {
            if (c.Destroyed) continue;
            // The non-short-circuit |= keeps calling the remaining components after one has
            // answered.
            any |= c.TryCall(methodName, args.Length == 0 ? null : args);
        }
        return any;
    }

    /// <summary>
    /// Queues the object, which stays usable until FlushDestroyed; DestroyImmediate finishes the
    /// whole subtree before it returns.
    /// </summary>
    public void Destroy() => Device.Lifecycle.Destroy(this, immediate: false);
    public void DestroyImmediate() => Device.Lifecycle.Destroy(this, immediate: true);

    /// <summary>Keeps this root object (and its children) when another scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // A child is first made a root, because a scene load destroys unmarked roots with
        // everything below them.
        if (_parent != null) SetParent(null, keepWorldPosition: true);
        SurvivesSceneLoad = true;
    }

    // ---- layout ----

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Device.Layout.Changed(); } }
    /// <summary>
    /// Like the other layout setters, this moves the stamp even for an equal value, making every
    /// cached rectangle of the device stale.
    /// </summary>
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Device.Layout.Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Device.Layout.Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Device.Layout.Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Device.Layout.Changed(); } }
    public Vector2 LocalScale { get => _localScale; set { _localScale = value; Device.Layout.Changed(); } }
    /// <summary>Degrees, clockwise on screen; turns this object's own drawing and its children's.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; Device.Layout.Changed(); } }

    public float WorldRotation => _rotation + (_parent?.WorldRotation ?? 0);

    /// <summary>Anchors both at one point of the parent, with a fixed size.</summary>
    public SceneObject Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // Equal anchors span nothing, so the size delta becomes the full size. The pivot is kept,
        // and writing the fields directly moves the stamp once instead of several times.
        _anchorMin = _anchorMax = anchor;
        _anchoredPosition = offset;
        _sizeDelta = size;
        Device.Layout.Changed();
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public SceneObject Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        // The centred pivot shifts by half the margin difference. In a parent 200 wide, left 10
        // and right 30 give width 160 and shift -10, so the object runs from 10 to 170.
        _anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        Device.Layout.Changed();
        return this;
    }

    /// <summary>The pivot point in canvas units. Setting it moves the object there.</summary>
    public Vector2 Position
    {
        get
        {
            Refresh();
            return ParentMap(_pivotPoint);
        }
        set
        {
            Refresh();
            var (offset, scale) = ParentMapping();
            // Undoes the parent's mapping to get the target in layout units; the difference from
            // the current pivot point is then added to the anchored position, leaving anchors and
            // size alone.
            Vector2 local = new((value.X - offset.X) / scale.X, (value.Y - offset.Y) / scale.Y);
            AnchoredPosition = _anchoredPosition + (local - _pivotPoint);
        }
    }

    /// <summary>The object's rectangle in canvas units (ignoring rotation).</summary>
    public (Vector2 Min, Vector2 Size) WorldRect
    {
        get
        {
            Refresh();
            return (_mapOffset + _rectMin * _mapScale, _rectSize * _mapScale);
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            Refresh();
            return _mapScale;
        }
    }

    /// <summary>The unscaled size of this object's rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return _rectSize;
        }
    }

    public bool ContainsPoint(Vector2 canvasPoint)
    {
        var (min, size) = WorldRect;
        // All four edges count as inside, so a point on a shared edge belongs to both neighbours.
        // Rotation is ignored.
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }

    private (Vector2 Offset, Vector2 Scale) ParentMapping()
    {
        // A root maps straight onto the canvas: no offset, scale 1.
        if (_parent == null) return (Vector2.Zero, Vector2.One);
        _parent.Refresh();
        return (_parent._mapOffset, _parent._mapScale);
    }

    private Vector2 ParentMap(Vector2 p)
    {
        var (offset, scale) = ParentMapping();
        return offset + p * scale;
    }

    private void Refresh()
    {
        long stamp = Device.Layout.Stamp;
        if (_layoutStamp == stamp) return;
        Vector2 parentMin, parentSize;
        if (_parent == null)
        {
            parentMin = Vector2.Zero;
            parentSize = Device.CanvasSize;
        }
        else
        {
            // The parent must be current first, since its rectangle and mapping feed this one. The
            // recursion stops at the first ancestor already at this stamp.
            _parent.Refresh();
            parentMin = _parent._rectMin;
            parentSize = _parent._rectSize;
        }
        Vector2 aMin = parentMin + _anchorMin * parentSize;
        Vector2 aMax = parentMin + _anchorMax * parentSize;
        _rectSize = aMax - aMin + _sizeDelta;
        _pivotPoint = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _rectMin = _pivotPoint - _rectSize * _pivot;
        var (offset, scale) = ParentMapping();
        _mapScale = scale * _localScale;
        // Chosen so the pivot stays put under scaling. With pivot point 100, local scale 2 and an
        // unscaled parent, the offset is -100: point 100 maps to 100 and point 150 to 200.
        _mapOffset = offset + _pivotPoint * scale * (Vector2.One - _localScale);
        _layoutStamp = stamp;
    }

    /// <summary>
    /// Unlinks one side only: the child keeps its parent reference, and the caller moves the layout
    /// stamp.
    /// </summary>
    internal void RemoveChild(SceneObject child) => _children.Remove(child);

    public override string ToString() => Name;
}
