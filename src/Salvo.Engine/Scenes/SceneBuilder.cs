using System.Numerics;

namespace Salvo.Engine.Scenes;

/// <summary>
/// Turns scene text into objects: properties, children, template instances and components whose
/// fields bind by name. Every problem is collected and reported together.
/// </summary>
internal sealed partial class SceneBuilder
{
    static readonly HashSet<string> properties = new() { "tag", "position", "rotation", "scale", "active", "template", "name", "lazy" };

    readonly Runtime rt;
    readonly List<string> errors = new();
    readonly List<Action> late = new();
    readonly BuildResult result = new();
    // Templates being applied to the object being built and its parents, outermost first: a
    // template met again inside itself would build for ever.
    readonly List<string> templateStack = new();
    // The template files the object being built came through.
    readonly List<string> templateFiles = new();

    SceneBuilder(Runtime runtime) => rt = runtime;

    public static BuildResult BuildScene(Runtime rt, SceneNode file, string sceneName)
    {
        var b = new SceneBuilder(rt);
        var scope = new Scope();
        if (file.Children.Count == 0)
            b.errors.Add($"{file.File}:1: the scene file holds no objects (an empty or cut-off file?)");
        foreach (var node in file.Children)
        {
            if (node.IsComponent || node.Value != null || properties.Contains(node.Key))
            {
                b.errors.Add($"{node.Where}: top level holds objects only, found '{node}'");
                continue;
            }
            var o = b.BuildObject(node, node.Key, null, scope, sceneName);
            if (o != null) { b.result.Roots.Add(o); o.Source = sceneName; }
        }
        b.Finish();
        return b.result;
    }

    /// <summary>
    /// Builds a copy of <paramref name="node"/>; with <paramref name="shells"/> (the objects of a removed
    /// copy of the same node, in build order) it builds into those objects instead of new ones.
    /// </summary>
    public static BuildResult Build(Runtime rt, SceneNode node, string file, string name, string? source, SceneObject[]? shells = null)
    {
        // Copies are made every few frames in battle: the builder and its lists are reused.
        var b = rt.SpareBuilder ?? new SceneBuilder(rt);
        rt.SpareBuilder = null;
        b.result.Builder = b;
        b.shells = shells;
        b.shellAt = 0;
        var scope = b.templateScope;
        SceneObject? root;
        try { root = b.BuildObject(node, name, null, scope, source); }
        finally { b.shells = null; b.spareParts.Clear(); }
        b.Finish();
        b.result.Root = root!;
        b.result.Roots.Add(root!);
        root!.Source = source;
        // The same data builds the same tree, so the shells were used up exactly.
        System.Diagnostics.Debug.Assert(shells == null || b.shellAt == shells.Length, "a rebuilt copy used its parked objects exactly");
        var made = shells != null && b.shellAt == shells.Length ? shells : b.result.Objects.ToArray();
        foreach (var o in made) o.ShellOf = root;
        root.Shells = made;
        root.PoolKey = node;
        return b.result;
    }

    SceneObject[]? shells;
    int shellAt;
    readonly Scope templateScope = new() { IsTemplate = true };
    readonly Dictionary<string, SceneObject> rootFiles = new();
    // Set once a lazy part of a copy holds on to the table: later copies make their own.
    bool rootFilesKept;
    // The removed copy's engine components, for the rebuilt one to take over by type.
    readonly List<Component> spareParts = new();

    Component? TakeSpare(Type type)
    {
        for (int i = 0; i < spareParts.Count; i++)
        {
            var c = spareParts[i];
            if (c.GetType() != type) continue;
            spareParts.RemoveAt(i);
            if (c.ResetForReuse()) return c;
            i--;
        }
        return null;
    }

    SceneObject MakeObject(string name)
    {
        if (shells != null && shellAt < shells.Length)
        {
            var o = shells[shellAt++];
            foreach (var c in o.components)
                if (c.IsDestroyed && c is not Behaviour) spareParts.Add(c);
            rt.Revive(o, name);
            return o;
        }
        return rt.NewObject(name);
    }

    /// <summary>Hands a copy's builder back once its objects are awake, emptied so it holds on to nothing.</summary>
    internal static void Recycle(Runtime rt, BuildResult done)
    {
        var b = done.Builder;
        if (b == null || b.errors.Count > 0) return;
        b.late.Clear();
        b.templateStack.Clear();
        b.templateFiles.Clear();
        b.result.Objects.Clear();
        b.result.Roots.Clear();
        b.result.Root = null!;
        b.result.Builder = null;
        rt.SpareBuilder = b;
    }

    void Finish()
    {
        foreach (var a in late) a();
        if (errors.Count > 0)
        {
            foreach (var o in result.Objects) if (o.Transform.Parent == null) rt.DestroyImmediate(o);
            throw new SceneLoadException(errors);
        }
    }

    /// <summary>
    /// Where a problem is: "file:line: object path[, Component[, field]]". Kept as its parts and
    /// written out only when a problem is reported, so a clean load builds no such texts.
    /// </summary>
    readonly struct Loc(SceneNode line, SceneObject? obj, string? path, string? component = null, string? field = null)
    {
        public Loc Field(SceneNode f) => new(f, obj, path, component, f.Key);

        /// <summary>A field of a record field: "file:line: path, Component, field.sub".</summary>
        public Loc Sub(SceneNode sub) => new(sub, obj, path, component, field + "." + sub.Key);

        public override string ToString()
        {
            var s = $"{line.Where}: {obj?.Path ?? path}";
            if (component != null) s += ", " + component;
            if (field != null) s += ", " + field;
            return s;
        }
    }

    /// <summary>What a lazy object holds, with what its references resolve against.</summary>
    internal sealed record DeferredContent(SceneNode Node, Scope Scope, IReadOnlyDictionary<string, SceneObject> Roots, string? Source, string[] Templates);

    /// <summary>Name-to-object table of one file, for references; paths are from the file's root.</summary>
    internal sealed class Scope
    {
        public readonly List<SceneObject> Roots = new();
        public bool IsTemplate;

        /// <summary>
        /// Resolves a path written in <paramref name="file"/>. Lines that came from a template resolve
        /// from the instance of that template; scene lines from the scene's top level.
        /// </summary>
        public SceneObject? Resolve(string path, SceneObject from, string file, IReadOnlyDictionary<string, SceneObject> instanceRoots)
        {
            if (path.StartsWith("./", StringComparison.Ordinal)) return from.FindChild(path[2..]);
            if (instanceRoots.TryGetValue(file, out var root))
            {
                if (path == ".") return root;
                var inside = root.FindChild(path);
                if (inside != null) return inside;
            }
            if (path == ".") return from;
            int slash = path.IndexOf('/');
            var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
            foreach (var r in Roots)
            {
                if (!first.SequenceEqual(r.Name)) continue;
                if (slash < 0) return r;
                var c = r.Transform.Find(path.AsSpan(slash + 1));
                if (c != null) return c.Object;
            }
            return null;
        }
    }

    SceneObject? BuildObject(SceneNode raw, string name, SceneObject? parent, Scope scope, string? source, IReadOnlyDictionary<string, SceneObject>? roots = null)
    {
        // Read only before the children are built, so one list serves every object.
        var files = templateFiles;
        files.Clear();
        int outerTemplates = templateStack.Count;
        var node = raw.Child("template") == null ? raw : ExpandCached(raw, new ObjectPath(parent, name), files);
        var o = MakeObject(name);
        o.SourceNode = raw.Key == name ? raw : Renamed(raw, name);
        Expect(node, o);
        o.SourceFile = raw.File;
        o.Source = source;
        result.Objects.Add(o);
        var instanceRoots = roots ?? NoRoots;
        if (parent == null && scope.IsTemplate) files.Add(raw.File);
        if (files.Count > 0)
        {
            Dictionary<string, SceneObject> copy;
            if (roots == null && parent == null && scope.IsTemplate && !rootFilesKept)
            {
                // A copy's own table: needed only until its references are bound, so the next copy takes it.
                copy = rootFiles;
                copy.Clear();
            }
            else copy = roots == null ? new Dictionary<string, SceneObject>(files.Count) : new Dictionary<string, SceneObject>(roots);
            foreach (var f in files) copy[f] = o;
            instanceRoots = copy;
        }
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        else if (!scope.IsTemplate) scope.Roots.Add(o);

        if (IsLazy(node, o))
        {
            // Only the object itself now; what it holds waits for its first activation.
            foreach (var child in node.Children)
                if (properties.Contains(child.Key) && child.Value != null) ApplyProperty(child, o, new Loc(child, o, null));
            o.Deferred = new DeferredContent(node, scope, instanceRoots, source, templateStack.ToArray());
            if (instanceRoots == rootFiles) rootFilesKept = true;
            templateStack.RemoveRange(outerTemplates, templateStack.Count - outerTemplates);
            return o;
        }
        BuildContent(node, o, scope, source, instanceRoots);
        templateStack.RemoveRange(outerTemplates, templateStack.Count - outerTemplates);
        return o;
    }

    /// <summary>
    /// "lazy: true" on an inactive object: its components and children are built the first time it
    /// becomes active (a battle's level groups: only the level being played is ever built).
    /// </summary>
    bool IsLazy(SceneNode node, SceneObject o)
    {
        var lazy = node.Child("lazy");
        if (lazy?.Value == null) return false;
        if (!bool.TryParse(lazy.Value, out var on))
        {
            errors.Add($"{lazy.Where}: {o.Path}: lazy: expected true or false, found '{lazy.Value}'");
            return false;
        }
        if (!on) return false;
        if (node.Child("active")?.Value is not { } a || !bool.TryParse(a, out var active) || active)
        {
            errors.Add($"{lazy.Where}: {o.Path}: lazy: the object must start inactive ('active: false')");
            return false;
        }
        return true;
    }

    /// <summary>Builds what a lazy object holds, now that it becomes active; throws when its data has problems.</summary>
    internal static void BuildDeferred(Runtime rt, SceneObject o)
    {
        var d = o.Deferred!;
        o.Deferred = null;
        var b = new SceneBuilder(rt);
        b.templateStack.AddRange(d.Templates);
        b.BuildContent(d.Node, o, d.Scope, d.Source, d.Roots, propertiesDone: true);
        foreach (var a in b.late) a();
        if (b.errors.Count > 0)
        {
            using var kids = o.Transform.ChildrenCopy();
            foreach (var c in kids) rt.DestroyImmediate(c.Object);
            throw new SceneLoadException(b.errors);
        }
        // The activation under way announces them, parents first.
        foreach (var x in b.result.Objects)
        {
            x.Building = false;
            x.ForceInactiveFlag();
        }
    }

    void BuildContent(SceneNode node, SceneObject o, Scope scope, string? source, IReadOnlyDictionary<string, SceneObject> instanceRoots, bool propertiesDone = false)
    {
        foreach (var child in node.Children)
        {
            var at = new Loc(child, o, null);
            if (child.IsComponent)
            {
                BuildComponent(child, o, scope, instanceRoots);
                continue;
            }
            if (child.Key == "-") { errors.Add($"{at}: list item outside a field"); continue; }
            if (properties.Contains(child.Key))
            {
                if (!propertiesDone) ApplyProperty(child, o, at);
                continue;
            }
            if (child.Value != null)
            {
                errors.Add($"{at}: unknown property '{child.Key}' (properties: tag, position, rotation, scale, active, template, lazy; components start with '+')");
                continue;
            }
            BuildObject(child, child.Key, o, scope, source, instanceRoots);
        }
    }

    // Only the root changes name; its children are shared (scene data is never changed). Copies of a
    // template are all named alike, so the renamed node of the last name is kept and shared.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneNode, SceneNode> renamed = new();

    static SceneNode Renamed(SceneNode n, string name)
    {
        if (renamed.TryGetValue(n, out var kept) && kept.Key == name) return kept;
        var c = new SceneNode(name, n.Value, n.File, n.Line);
        c.Children.AddRange(n.Children);
        renamed.AddOrUpdate(n, c);
        return c;
    }

    static readonly Dictionary<string, SceneObject> NoRoots = new();

    // Lists sized once to what the data holds, instead of grown a step at a time.
    static void Expect(SceneNode node, SceneObject o)
    {
        int components = 0, children = 0;
        foreach (var c in node.Children)
        {
            if (c.IsComponent) components++;
            else if (c.Value == null && c.Key != "-" && !properties.Contains(c.Key)) children++;
        }
        if (components > o.components.Capacity) o.components.Capacity = components;
        if (children > 0) o.Transform.ExpectChildren(children);
    }

    void ApplyProperty(SceneNode p, SceneObject o, Loc at)
    {
        var v = p.Value ?? "";
        switch (p.Key)
        {
            case "tag": o.Tag = v; break;
            case "name": o.Name = v; break;
            case "template" or "lazy": break;
            case "active":
                if (bool.TryParse(v, out var a)) o.SetActiveWhileBuilding(a);
                else errors.Add($"{at}: active: expected true or false, found '{Clip(v)}'");
                break;
            case "position":
                if (TryVector(v, 3, out var pos)) o.Transform.LocalPosition = new Vector3(pos.X, pos.Y, pos.Z);
                else errors.Add($"{at}: position: expected 'x, y, z', found '{Clip(v)}'");
                break;
            case "rotation":
                if (TryVector(v, 3, out var rot)) o.Transform.LocalRotation = MathX.Euler(rot.X, rot.Y, rot.Z);
                else errors.Add($"{at}: rotation: expected Euler degrees 'x, y, z', found '{Clip(v)}'");
                break;
            case "scale":
                if (TryVector(v, 3, out var s)) o.Transform.LocalScale = new Vector3(s.X, s.Y, s.Z);
                else if (TryFloat(v, out var u)) o.Transform.LocalScale = new Vector3(u);
                else errors.Add($"{at}: scale: expected 'x, y, z', found '{Clip(v)}'");
                break;
        }
    }

}
