using System.Numerics;

namespace Salvo.Engine;

/// <summary>An object of the scene: name, tag, active flag, transform and components.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "components is the list Components shows read-only; the engine walks it without a copy")]
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    string name;
    string tag = DefaultTag;
    bool activeSelf = true;
    bool activeInHierarchy;
    internal readonly List<Component> components = new();

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        this.name = name;
        Transform = new Transform(this);
        Id = runtime.NextObjectId();
    }

    public Runtime Runtime { get; }

    /// <summary>Creation order; lookups that return "the first" object use it.</summary>
    public long Id { get; private set; }

    /// <summary>The data a copy's root was made from, when it may be parked for reuse on removal.</summary>
    internal Scenes.SceneNode? PoolKey { get; set; }

    /// <summary>On a copy's root: every object its build made, in build order (the next build of the same data makes them in that order).</summary>
    internal SceneObject[]? Shells { get; set; }

    /// <summary>The copy's root this object was built under, while it is part of that copy.</summary>
    internal SceneObject? ShellOf { get; set; }

    public Transform Transform { get; }

    public string Name
    {
        get => name;
        set { if (value != name) { Runtime.Index.Rename(this, name, value); name = value; } }
    }

    public string Tag
    {
        get => tag;
        set { if (value != tag) { Runtime.Index.Retag(this, tag, value); tag = value; } }
    }

    public bool CompareTag(string t) => tag == t;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (and it is not removed).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Survives scene loads (set by <see cref="Runtime.KeepAcrossLoads"/>).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Set once the object has been removed for good.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Removal has been requested for the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Object made but not yet woken (during scene building or instantiation).</summary>
    internal bool Building { get; set; }

    /// <summary>The template this object was made from, or the scene name for scene objects.</summary>
    public string? Source { get; internal set; }

    /// <summary>The scene data this object was built from (lets a live object be copied).</summary>
    internal Scenes.SceneNode? SourceNode { get; set; }

    internal string? SourceFile { get; set; }

    // Places in the runtime's object lists (all, by name, by tag), for removal in constant time.
    internal int PlaceAll = -1, PlaceName = -1, PlaceTag = -1;

    /// <summary>Scene data still to be built, for an object written "lazy: true".</summary>
    internal Scenes.SceneBuilder.DeferredContent? Deferred { get; set; }

    /// <summary>True while this object's components and children wait for its first activation.</summary>
    public bool ContentDeferred => Deferred != null;

    public ListView<Component> Components => new(components);

    internal void SetActiveWhileBuilding(bool value) => activeSelf = value;

    /// <summary>A removed, parked object made new: everything a fresh object starts with except its lists' room.</summary>
    internal void Revive(string newName, long id)
    {
        System.Diagnostics.Debug.Assert(IsDestroyed, "only removed objects come back");
        name = newName;
        tag = DefaultTag;
        activeSelf = true;
        activeInHierarchy = false;
        components.Clear();
        Id = id;
        Persistent = false;
        IsDestroyed = false;
        IsDestroyPending = false;
        Building = true;
        Source = null;
        SourceNode = null;
        SourceFile = null;
        Deferred = null;
        PoolKey = null;
        PlaceAll = PlaceName = PlaceTag = -1;
        Transform.Reset();
    }

    internal void ForceInactiveFlag() => activeInHierarchy = false;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !IsDestroyed && (parent == null || parent.Object.activeInHierarchy);
        if (Building) { activeInHierarchy = now; foreach (var c in Transform.Children) c.Object.RefreshActive(); return; }
        if (now == activeInHierarchy) return;
        if (now && Deferred != null) Scenes.SceneBuilder.BuildDeferred(Runtime, this);
        activeInHierarchy = now;
        if (now)
        {
            Runtime.OnObjectActivated(this);
            using var kids = Transform.ChildrenCopy();
            foreach (var c in kids) c.Object.RefreshActive();
        }
        else
        {
            using var kids = Transform.ChildrenCopy();
            foreach (var c in kids) c.Object.RefreshActive();
            Runtime.OnObjectDeactivated(this);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !Building) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}"/>, into a list the caller reuses.</summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class => Collect(this, into, includeInactive);

    static void Collect<T>(SceneObject o, List<T> into, bool inactive) where T : class
    {
        if (!inactive && !o.activeInHierarchy && !o.Building) return;
        foreach (var c in o.components)
            if (c is T t) into.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.Object, into, inactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Adds a component; its awake and enable handlers run now when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        if (!Building) Runtime.WakeComponent(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Object = this;
        components.Add(c);
        Runtime.Register(c);
    }

    /// <summary>Child by name or "a/b" path, inactive ones included.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Object;

    /// <summary>Path from the root, for messages.</summary>
    public string Path => Transform.Parent == null ? name : Transform.Parent.Object.Path + "/" + name;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => Path;
}
