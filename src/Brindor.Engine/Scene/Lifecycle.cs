namespace Brindor.Engine;

/// <summary>Runs the component lifecycle of one device: awake, enable, start, update, disable, destroy.</summary>
internal sealed class Lifecycle
{
    private readonly Device _device;
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pauseListeners = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly Stack<List<SceneObject>> _scratchPool = new();
    private int _updateHoles;
    private int[] _updateSet = new int[64];
    private int _updateSetCount;
    private long _updateSetChanges = 1, _updateSetBuiltAt;

    /// <summary>While a scene is being built, Awake and OnEnable wait until its objects are wired.</summary>
    public bool Building { get; set; }

    public Lifecycle(Device device) => _device = device;

    public int UpdatableCount => _updatables.Count - _updateHoles;

    public void ComponentAdded(Component c)
    {
        if (c.Traits.HasUpdate)
        {
            UpdateSetChanged();
            c.UpdateSlot = _updatables.Count;
            _updatables.Add(c);
        }
        if (c.Traits.HasPauseOrFocus) _pauseListeners.Add(c);
        if (c is Trigger2D t) _device.Physics.Register(t);
        if (Building) { _deferredAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Awake and enable everything the finished scene builder created, in creation order.</summary>
    public void FinishBuilding()
    {
        Building = false;
        var list = _deferredAwake.ToArray();
        _deferredAwake.Clear();
        foreach (var c in list)
            if (!c.Destroyed && !c.Awakened && c.GameObject.ActiveInHierarchy) Awake(c);
        foreach (var c in list)
            if (!c.Destroyed && c.Awakened && c.IsActiveAndEnabled && !c.EnabledCalled) Enable(c);
    }

    private void Activate(Component c)
    {
        if (!c.Awakened) Awake(c);
        if (c.IsActiveAndEnabled && !c.EnabledCalled) Enable(c);
    }

    private void Awake(Component c)
    {
        c.Awakened = true;
        _pendingStart.Add(c);
        _device.Guard(c, static x => x.Awake());
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        _device.Guard(c, static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        _device.Guard(c, static x => x.OnDisable());
    }

    public void EnabledChanged(Component c)
    {
        if (c.Traits.HasUpdate) UpdateSetChanged();
        if (!c.Awakened || Building) return;
        if (c.IsActiveAndEnabled && !c.EnabledCalled) Enable(c);
        else if (!c.IsActiveAndEnabled && c.EnabledCalled) Disable(c);
    }

    public void HierarchyActivityChanged(SceneObject root)
    {
        _device.Layout.Changed();
        // A callback below may switch other objects; each call takes its own scratch list from a small pool.
        var changed = _scratchPool.Count > 0 ? _scratchPool.Pop() : new List<SceneObject>();
        changed.Clear();
        root.RefreshActivity(changed);
        try
        {
            ActivityChanged(changed);
        }
        finally
        {
            changed.Clear();
            _scratchPool.Push(changed);
        }
    }

    private void ActivityChanged(List<SceneObject> changed)
    {
        for (int k = 0; k < changed.Count; k++)
        {
            var obj = changed[k];
            if (obj.HasUpdatingComponent) UpdateSetChanged();
            if (obj.ActiveInHierarchyCache)
            {
                obj.EverActive = true;
                if (Building) continue;
                var components = obj.Components;
                for (int i = 0; i < components.Count; i++)
                    if (!components[i].Destroyed) Activate(components[i]);
            }
            else
            {
                _device.Routines.StopAllOn(obj);
                if (Building) continue;
                var components = obj.Components;
                for (int i = 0; i < components.Count; i++)
                    if (!components[i].Destroyed && components[i].EnabledCalled) Disable(components[i]);
            }
        }
    }

    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components created by a Start wait for the next frame's start phase, so only the ones pending
        // now are looked at; those still inactive stay in place without copying the list every frame.
        int n = _pendingStart.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (c.Destroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { _pendingStart[kept++] = c; continue; }
            c.Started = true;
            if (c.Traits.HasUpdate) UpdateSetChanged();
            if (c.Traits.HasStart) _device.Guard(c, static x => x.Start());
        }
        // Move what was added during these starts down behind the kept ones.
        int added = _pendingStart.Count - n;
        for (int i = 0; i < added; i++) _pendingStart[kept + i] = _pendingStart[n + i];
        _pendingStart.RemoveRange(kept + added, _pendingStart.Count - kept - added);
    }

    public bool HasPendingStarts
    {
        get
        {
            foreach (var c in _pendingStart)
                if (!c.Destroyed && c.IsActiveAndEnabled) return true;
            return false;
        }
    }

    public void RunUpdates()
    {
        // Components added during Update wait for the next frame (count fixed up front).
        int n = _updatables.Count;
        if (_updateSetBuiltAt != _updateSetChanges) RebuildUpdateSet(n);
        long changesAtStart = _updateSetChanges;
        int count = _updateSetCount;
        var set = _updateSet;
        for (int k = 0; k < count; k++)
        {
            int slot = set[k];
            var c = _updatables[slot];
            if (!WillUpdate(c)) continue;
            // Called directly rather than through Guard: this runs for every updating component every frame.
            try { c.Update(); }
            catch (Exception e) { _device.ReportGameError(e); }
            if (_updateSetChanges != changesAtStart)
            {
                // This update switched, started or destroyed something: the rest of the frame looks at
                // every slot after this one, as if there were no prepared set.
                for (int i = slot + 1; i < n; i++)
                {
                    var d = _updatables[i];
                    if (!WillUpdate(d)) continue;
                    try { d.Update(); }
                    catch (Exception e) { _device.ReportGameError(e); }
                }
                break;
            }
        }
        if (_updateHoles > 64 && _updateHoles > _updatables.Count / 4) CompactUpdatables();
    }

    private static bool WillUpdate(Component? c) =>
        c != null && c.Started && c.Enabled && !c.Destroyed && c.GameObject.ActiveInHierarchyCache;

    /// <summary>
    /// The slots whose components would update now. Most frames switch nothing, so the update phase walks
    /// this short list instead of every updating component of the scene, inactive ones included.
    /// </summary>
    private void RebuildUpdateSet(int n)
    {
        if (_updateSet.Length < n) _updateSet = new int[Math.Max(n, _updateSet.Length * 2)];
        int count = 0;
        for (int i = 0; i < n; i++)
            if (WillUpdate(_updatables[i])) _updateSet[count++] = i;
        _updateSetCount = count;
        _updateSetBuiltAt = _updateSetChanges;
    }

    /// <summary>Something that decides whether a component updates has changed (start, switch, destroy).</summary>
    private void UpdateSetChanged() => _updateSetChanges++;

    private void CompactUpdatables()
    {
        int kept = 0;
        for (int i = 0; i < _updatables.Count; i++)
        {
            var c = _updatables[i];
            if (c == null) continue;
            c.UpdateSlot = kept;
            _updatables[kept++] = c;
        }
        _updatables.RemoveRange(kept, _updatables.Count - kept);
        _updateHoles = 0;
        UpdateSetChanged();
    }

    public void Pause(bool paused)
    {
        foreach (var c in _pauseListeners.ToArray())
            if (!c.Destroyed && c.IsActiveAndEnabled) _device.Guard(c, x => x.OnApplicationPause(paused));
    }

    public void Focus(bool focused)
    {
        foreach (var c in _pauseListeners.ToArray())
            if (!c.Destroyed && c.IsActiveAndEnabled) _device.Guard(c, x => x.OnApplicationFocus(focused));
    }

    public void Destroy(SceneObject obj, bool immediate)
    {
        if (obj.IsDestroyed) return;
        if (immediate) { DestroyNow(obj); return; }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    public void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // One walk collects the objects; the runners are cleaned once for the whole batch afterwards, so a
        // scene of hundreds of objects does not scan every list once per component.
        var all = _scratchPool.Count > 0 ? _scratchPool.Pop() : new List<SceneObject>();
        all.Clear();
        obj.CollectSelfAndDescendants(all);
        try
        {
            for (int k = 0; k < all.Count; k++)
            {
                var components = all[k].Components;
                for (int i = 0; i < components.Count; i++)
                    if (!components[i].Destroyed && components[i].EnabledCalled) Disable(components[i]);
            }
            bool anyComponent = false;
            for (int k = 0; k < all.Count; k++)
            {
                var o = all[k];
                var components = o.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.Destroyed) continue;
                    if (c.Awakened) _device.Guard(c, static x => x.OnDestroy());
                    c.Destroyed = true;
                    if (c.Traits.HasUpdate) UpdateSetChanged();
                    anyComponent = true;
                    if (c.UpdateSlot >= 0)
                    {
                        _updatables[c.UpdateSlot] = null!;
                        c.UpdateSlot = -1;
                        _updateHoles++;
                    }
                    if (c.Traits.HasPauseOrFocus) _pauseListeners.Remove(c);
                    if (c is Trigger2D t) _device.Physics.Unregister(t);
                }
                o.IsDestroyed = true;
            }
            if (anyComponent)
            {
                _device.Scheduler.CancelDestroyedOwners();
                _device.Routines.StopDestroyedOwners();
            }
            _device.Tweens.KillForDestroyed();
        }
        finally
        {
            all.Clear();
            _scratchPool.Push(all);
        }
        if (obj.Parent != null) obj.Parent.RemoveChild(obj);
        else _device.Scenes.RemoveRoot(obj);
        _device.Layout.Changed();
    }
}

/// <summary>A stamp that moves whenever any layout value changes, so cached rectangles know when to refresh.</summary>
internal sealed class LayoutTracker
{
    public long Stamp { get; private set; }
    public void Changed() => Stamp++;
}
