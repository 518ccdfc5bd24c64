using System.Numerics;
using Salvo.Engine.Scenes;

namespace Salvo.Engine;

// The runtime's objects: making, finding, instancing, destroying, keeping across loads.
public sealed partial class Runtime
{
    /// <summary>Makes an empty object (active, at the origin) in the current scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = NewObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Building = false;
        o.RefreshActive();
        return o;
    }

    // A copy's name, made once per template rather than at every missile.
    readonly Dictionary<string, string> cloneNames = new(StringComparer.Ordinal);

    string CloneName(string template)
    {
        if (!cloneNames.TryGetValue(template, out var name)) cloneNames[template] = name = template + "(Clone)";
        return name;
    }

    /// <summary>A template builder free for the next copy.</summary>
    internal SceneBuilder? SpareBuilder;

    /// <summary>Set on a rehearsal's scratch runtime: its build stops at the next object once the real one starts.</summary>
    internal Func<bool>? Abandoned;

    internal SceneObject NewObject(string name)
    {
        if (Abandoned != null && Abandoned()) throw new OperationCanceledException();
        var o = new SceneObject(this, name) { Building = true };
        objects.Add(o);
        Index.Add(o);
        return o;
    }

    internal void Register(Component c)
    {
        if (c is Behaviour b) { behaviours.Add(b); }
        foreach (var s in systems) s.ComponentAdded(c);
    }

    /// <summary>First active object with that name (or "a/b" path from a root), in creation order.</summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/', name.StartsWith('/') ? 1 : 0);
        if (slash >= 0)
        {
            int start = name.StartsWith('/') ? 1 : 0;
            var roots = Index.NamedSpan(name.AsSpan(start, slash - start));
            if (roots == null) return null;
            var below = name.AsSpan(slash + 1);
            foreach (var r in roots)
            {
                if (r.Transform.Parent != null && start == 1) continue;
                var t = r.Transform.Find(below);
                if (t != null && t.Object.ActiveInHierarchy) return t.Object;
            }
            return null;
        }
        var list = Index.Named(name);
        if (list == null) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>First active object with that tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var list = Index.Tagged(tag);
        if (list == null) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with that tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        var list = Index.Tagged(tag);
        if (list == null) return result;
        foreach (var o in list)
            if (o.ActiveInHierarchy) result.Add(o);
        return result;
    }

    /// <summary>Number of active objects per tag (for state dumps).</summary>
    public SortedDictionary<string, int> CountTags()
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (tag, list) in Index.Tags)
        {
            int n = 0;
            foreach (var o in list) if (o.ActiveInHierarchy) n++;
            if (n > 0) d[tag] = n;
        }
        return d;
    }

    /// <summary>First active component of a type anywhere in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// Makes a copy of a template, named "&lt;template&gt;(Clone)". Its awake and enable handlers
    /// run before this returns; its start step runs at the start of the next frame.
    /// </summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var node = Assets.GetTemplate(template);
        var built = SceneBuilder.Build(this, node, Assets.TemplateFile(template), CloneName(template), template, TakeParked(node));
        var root = built.Root;
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        if (parent != null) root.Transform.SetParent(parent, true);
        built.Wake();
        SceneBuilder.Recycle(this, built);
        return root;
    }

    /// <summary>Copies a live object by rebuilding it from the data it was made from.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        if (original.SourceNode == null)
            throw new InvalidOperationException($"'{original.Path}' was not made from scene data and cannot be copied.");
        var built = SceneBuilder.Build(this, original.SourceNode, original.SourceFile ?? "", CloneName(original.Name), original.Source, TakeParked(original.SourceNode));
        built.Root.Transform.LocalPosition = position;
        built.Root.Transform.LocalRotation = rotation;
        built.Wake();
        var root = built.Root;
        SceneBuilder.Recycle(this, built);
        return root;
    }

    /// <summary>Removes the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f)
        {
            timedDestroys.Add((obj, Clock.GameTime + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Removes the object now, children included.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool park = CanPark(obj);
        // Children go first so a parent's removal handler still sees a consistent tree above it.
        using var kids = obj.Transform.ChildrenCopy();
        foreach (var child in kids) DestroyImmediate(child.Object);
        bool wasActive = obj.ActiveInHierarchy;
        if (wasActive) DeactivateComponents(obj);
        obj.IsDestroyed = true;
        Routines.StopAll(obj);
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && b.Awoken && !c.IsDestroyed) Call(b, static x => x.OnDestroy(), "OnDestroy");
            RemoveComponentRecord(c);
        }
        Index.Remove(obj);
        obj.Transform.Parent?.DetachChild(obj.Transform);
        objects.Remove(obj);
        if (park) Park(obj);
    }

    void RemoveComponentRecord(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.OnRemovedInternal();
        if (c is Behaviour) behavioursDirty = true;
        foreach (var s in systems) s.ComponentRemoved(c);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b && b.Awoken)
        {
            if (b.EnableCalled) { b.EnableCalled = false; Call(b, static x => x.OnDisable(), "OnDisable"); }
            Routines.StopAll(b);
            Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        else if (c.Object.ActiveInHierarchy)
        {
            foreach (var s in systems) s.ComponentDeactivated(c);
        }
        RemoveComponentRecord(c);
        c.Object.components.Remove(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        root.Persistent = true;
    }

    /// <summary>
    /// Keeps the first object of this name alive across loads; a later one removes itself.
    /// Returns false for the duplicate.
    /// </summary>
    public bool KeepFirstAcrossLoads(SceneObject obj)
    {
        foreach (var o in objects)
        {
            if (o != obj && o.Persistent && !o.IsDestroyed && !o.IsDestroyPending && o.Name == obj.Name)
            {
                DestroyImmediate(obj);
                return false;
            }
        }
        KeepAcrossLoads(obj);
        return true;
    }
}
