using Nightpark.Engine.Content;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Core;

/// <summary>A loaded scene: its objects, their indexes, and the per-scene runners.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _all = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _pendingStart = new();
    // Room up front: the first destroy of a level happens in the middle of play.
    private readonly List<SceneObject> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private bool _hookListsDirty = true;

    internal Scene(GameHost host, string name, string path)
    {
        Host = host;
        Name = name;
        Path = path;
        Index = new SceneIndex();
        Sequences = new SequenceRunner(this);
        Timers = new TimerRunner(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderSettings();
    }

    public GameHost Host { get; }
    public string Name { get; }
    /// <summary>Path of the scene file under the content root.</summary>
    public string Path { get; }
    internal SceneIndex Index { get; }
    internal SequenceRunner Sequences { get; }
    internal TimerRunner Timers { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>The scene's skybox, fog and ambient light.</summary>
    public RenderSettings Render { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _all;
    internal bool Loaded { get; set; }

    // ---- fixed-step clock ----

    /// <summary>Scaled time not yet simulated by a physics step; a new scene starts with none.</summary>
    private double _unsimulated;

    internal void AddSimulationTime(float scaled) => _unsimulated += scaled;

    /// <summary>Takes one fixed step's worth of the unsimulated time, if there is that much.</summary>
    internal bool TakeFixedStep()
    {
        if (_unsimulated + 1e-7 < GameTime.FixedStep) return false;
        _unsimulated -= GameTime.FixedStep;
        return true;
    }

    // ---- creation ----

    /// <summary>Creates an empty object, under a parent or at the root.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        _all.Add(o);
        Index.AddObject(o);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        else _roots.Add(o);
        _hookListsDirty = true;
        return o;
    }

    /// <summary>Places a copy of a template, then creates its components (as at scene load).</summary>
    public SceneObject Instantiate(SceneTemplate template, Transform? parent = null)
    {
        var o = SceneBuilder.Build(this, template, parent);
        FlushCreate();
        return o;
    }

    public SceneObject Instantiate(SceneTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var o = SceneBuilder.Build(this, template, parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        FlushCreate();
        return o;
    }

    // ---- spent copies kept for reuse ----

    private readonly Dictionary<SceneTemplate, Stack<SceneObject>> _spawnPools = new();

    /// <summary>
    /// Places a copy of a template for a short-lived effect: a spent copy of the same template is
    /// woken up when there is one, else a new copy is made. Destroying a spawned copy puts it back,
    /// inactive, with its components as they were; the scene's unload really destroys it. So effects
    /// that come and go while driving allocate nothing once each has been seen.
    /// </summary>
    public SceneObject Spawn(SceneTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (_spawnPools.TryGetValue(template, out var pool) && pool.Count > 0)
        {
            var o = pool.Pop();
            o.DestroyPending = false;
            o.Transform.SetPositionAndRotation(position, rotation);
            o.SetActive(true);
            return o;
        }
        var copy = Instantiate(template, position, rotation);
        copy.SpawnedFrom = template;
        return copy;
    }

    /// <summary>Makes spent copies ahead of need (at load), so even the first <see cref="Spawn"/> of each allocates nothing.</summary>
    public void Prewarm(SceneTemplate template, int count)
    {
        if (!_spawnPools.TryGetValue(template, out var pool)) _spawnPools[template] = pool = new Stack<SceneObject>(count);
        while (pool.Count < count)
        {
            var copy = Instantiate(template);
            copy.SpawnedFrom = template;
            copy.SetActive(false);
            pool.Push(copy);
        }
    }

    /// <summary>A spawned copy's destroy: back to its pool, inactive.</summary>
    private void ReturnToPool(SceneObject o)
    {
        o.SetActive(false);
        o.DestroyPending = false;
        if (!_spawnPools.TryGetValue(o.SpawnedFrom!, out var pool)) _spawnPools[o.SpawnedFrom!] = pool = new Stack<SceneObject>();
        pool.Push(o);
    }

    /// <summary>Bumped whenever an object is activated, deactivated or re-parented.</summary>
    internal int ActivityVersion { get; set; }

    /// <summary>Above zero while objects are being built from content, so creation waits for the field values.</summary>
    internal int BuildDepth { get; set; }

    /// <summary>Bumped whenever a component is added to or removed from an object.</summary>
    internal int ComponentVersion { get; private set; }

    internal void OnComponentAdded(Component c)
    {
        ComponentVersion++;
        _pendingCreate.Add(c);
        _hookListsDirty = true;
        if (Loaded && BuildDepth == 0) FlushCreate();
    }

    internal void OnActivated(SceneObject o)
    {
        if (!Loaded || BuildDepth > 0) return;
        // Components under an object that just became active may never have been created.
        _activationScratch.Clear();
        o.GetComponentsInChildren(_activationScratch);
        foreach (var c in _activationScratch) if (!c.created && !_pendingCreate.Contains(c)) _pendingCreate.Add(c);
        _activationScratch.Clear();
        FlushCreate();
    }

    private readonly List<Component> _activationScratch = new(16);

    internal void OnComponentEnabled(Component c)
    {
        // The hook lists hold every component, enabled or not; only a pending start needs noting.
        if (c.created && !c.started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>
    /// Runs the creation hook of every pending component whose object is active. A hook may place
    /// copies of templates, which creates more components at once (a nested flush); each component
    /// is queued for its scene start before its creation hook runs, so starts keep creation order.
    /// </summary>
    internal void FlushCreate()
    {
        _createDepth++;
        try
        {
            for (int i = 0; i < _pendingCreate.Count; i++)
            {
                var c = _pendingCreate[i];
                if (c.IsDestroyed || c.created) continue;
                if (!c.Owner.ActiveInHierarchy) continue;
                c.created = true;
                if (!c.started) _pendingStart.Add(c);
                c.OnCreate();
            }
        }
        finally { _createDepth--; }
        // Only the outermost flush compacts the queue, so an outer loop never loses its place.
        if (_createDepth == 0) _pendingCreate.RemoveAll(static c => c.created || c.IsDestroyed);
    }

    private int _createDepth;

    /// <summary>Runs the scene-start hook of every created, enabled component that has not had it.</summary>
    internal void FlushStart()
    {
        if (_pendingStart.Count == 0) return;
        // Hooks may add components; take the batch aside (into a kept list) and loop until settled.
        for (int guard = 0; guard < 16 && _pendingStart.Count > 0; guard++)
        {
            var batch = _startBatch;
            batch.Clear();
            batch.AddRange(_pendingStart);
            _pendingStart.Clear();
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    var c = batch[i];
                    if (c.started || c.IsDestroyed) continue;
                    if (!c.IsActiveAndEnabled) { _deferredStart.Add(c); continue; }
                    c.started = true;
                    c.OnStart();
                }
            }
            finally { batch.Clear(); }
        }
        if (_deferredStart.Count > 0)
        {
            // Disabled or inactive components start when they are first enabled and active.
            foreach (var c in _deferredStart) if (!c.started && !c.IsDestroyed) _pendingStartLater.Add(c);
            _deferredStart.Clear();
        }
    }

    private readonly List<Component> _deferredStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly HashSet<Component> _pendingStartLater = new();

    /// <summary>Picks up components that were waiting for their object to become active or enabled.</summary>
    internal void RecheckDeferredStarts()
    {
        if (_pendingStartLater.Count == 0) return;
        foreach (var c in _pendingStartLater)
            if (c.IsActiveAndEnabled && !c.started) _pendingStart.Add(c);
        _pendingStartLater.RemoveWhere(static c => c.started || c.IsDestroyed || c.IsActiveAndEnabled);
    }

    // ---- destruction ----

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    internal void FlushDestroys()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.OnDestroyed();
            c.Owner.components.Remove(c);
            ComponentVersion++;
            Index.RemoveComponent(c);
            _hookListsDirty = true;
        }
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.SpawnedFrom != null && !o.IsDestroyed) ReturnToPool(o);
            else DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(o.Transform.GetChild(i).Owner);
        foreach (var c in o.components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.OnDestroyed();
        }
        Index.RemoveObject(o);
        o.IsDestroyed = true;
        if (o.Transform.Parent != null) o.Transform.Parent.DetachChild(o.Transform);
        else _roots.Remove(o);
        _all.Remove(o);
        _hookListsDirty = true;
    }

    /// <summary>Tears the whole scene down (scene switch).</summary>
    internal void Unload()
    {
        Sequences.StopAll();
        Timers.StopAll();
        foreach (var o in _all)
        {
            foreach (var c in o.components)
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                c.OnDestroyed();
            }
            o.IsDestroyed = true;
        }
        Physics.Dispose();
    }

    // ---- lookups ----

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        var list = Index.Named(name);
        for (int i = 0; i < list.Count; i++)
            if (!list[i].DestroyPending && list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        var list = Index.Named(name);
        for (int i = 0; i < list.Count; i++) if (!list[i].DestroyPending) return list[i];
        return null;
    }

    /// <summary>An object by slash-separated path from the scene root ("Car/WheelColliders/FrontLeftWC"), active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var list = Index.Tagged(tag);
        for (int i = 0; i < list.Count; i++)
            if (!list[i].DestroyPending && list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Every active object with this tag, into a caller's list (no allocation).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        var list = Index.Tagged(tag);
        for (int i = 0; i < list.Count; i++)
            if (!list[i].DestroyPending && list[i].ActiveInHierarchy) results.Add(list[i]);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var r = new List<SceneObject>();
        FindAllWithTag(tag, r);
        return r;
    }

    /// <summary>Number of active objects with this tag.</summary>
    public int CountWithTag(string tag)
    {
        var list = Index.Tagged(tag);
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].DestroyPending && list[i].ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>The first component of the type on an active object, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        var list = Index.OfType(typeof(T));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && !c.Owner.DestroyPending && c.Owner.ActiveInHierarchy) return (T)(object)c;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var list = Index.OfType(typeof(T));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) results.Add((T)(object)c);
        }
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        FindComponents(r, includeInactive);
        return r;
    }

    // ---- frame dispatch ----

    /// <summary>Every component in creation order, copied (profiling benches).</summary>
    internal Component[] SnapshotComponents()
    {
        var all = new List<Component>();
        foreach (var o in _all) all.AddRange(o.components);
        return all.ToArray();
    }

    /// <summary>Components whose type overrides the frame hook, in creation order; rebuilt only when the scene changes shape.</summary>
    internal ReadOnlySpan<Component> FrameList { get { if (_hookListsDirty) RebuildHookLists(); return _frameList.Items; } }
    internal ReadOnlySpan<Component> AfterFrameList { get { if (_hookListsDirty) RebuildHookLists(); return _afterFrameList.Items; } }
    internal ReadOnlySpan<Component> PhysicsStepList { get { if (_hookListsDirty) RebuildHookLists(); return _physicsList.Items; } }

    private readonly HookList _frameList = new();
    private readonly HookList _afterFrameList = new();
    private readonly HookList _physicsList = new();

    private void RebuildHookLists()
    {
        _frameList.BeginRebuild();
        _afterFrameList.BeginRebuild();
        _physicsList.BeginRebuild();
        for (int i = 0; i < _all.Count; i++)
        {
            var comps = _all[i].components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                var hooks = HookTable.HooksOf(c.GetType());
                if ((hooks & Hooks.Frame) != 0) _frameList.Add(c);
                if ((hooks & Hooks.AfterFrame) != 0) _afterFrameList.Add(c);
                if ((hooks & Hooks.PhysicsStep) != 0) _physicsList.Add(c);
            }
        }
        _frameList.EndRebuild();
        _afterFrameList.EndRebuild();
        _physicsList.EndRebuild();
        _hookListsDirty = false;
    }
}
