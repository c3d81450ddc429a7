namespace Nightpark.Engine.Core;

/// <summary>A named, tagged object of a scene with a transform, children and components.</summary>
public sealed class SceneObject
{
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    internal readonly List<Component> components = new();

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    /// <summary>The template of a copy placed by <see cref="Scene.Spawn"/>; its destroy returns it for reuse.</summary>
    internal Content.SceneTemplate? SpawnedFrom { get; set; }

    /// <summary>True while the object is in its scene and has not been destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsDestroyed && !obj.DestroyPending;

    public string Name
    {
        get => _name;
        set { if (_name == value) return; var old = _name; _name = value; Scene.Index.Renamed(this, old); }
    }

    public string Tag
    {
        get => _tag;
        set { if (_tag == value) return; var old = _tag; _tag = value; Scene.Index.Retagged(this, old); }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Cached against the scene's activity version, which any activation or re-parenting bumps,
            // so the per-frame hook checks do not walk the ancestors every time.
            int version = Scene.ActivityVersion;
            if (_activeCacheVersion == version) return _activeCache;
            bool active = _activeSelf && (Transform.Parent == null || Transform.Parent.Owner.ActiveInHierarchy);
            _activeCache = active;
            _activeCacheVersion = version;
            return active;
        }
    }

    private bool _activeCache;
    private int _activeCacheVersion = -1;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene.ActivityVersion++;
        Scene.Physics.MarkStructureDirty();
        if (value) Scene.OnActivated(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.Owner != null) throw new InvalidOperationException("Component already belongs to an object.");
        c.Attach(this);
        components.Add(c);
        Scene.Index.AddComponent(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Index loops: a foreach over the read-only child list would allocate an enumerator per call.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!includeInactive && !child.Owner._activeSelf) continue;
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!includeInactive && !child.Owner._activeSelf) continue;
            child.Owner.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>First component of the type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A descendant by slash-separated path.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Owner;

    internal void OnParentChanged()
    {
        Scene.ActivityVersion++;
        Scene.Physics.MarkStructureDirty();
    }

    public override string ToString() => _name;
}
