using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Salvo.Engine.Audio;

namespace Salvo.Engine.Scenes;

/// <summary>The objects made from one scene or template, not yet woken.</summary>
internal sealed class BuildResult
{
    public SceneObject Root = null!;
    public List<SceneObject> Objects { get; } = new();
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Runs awake and enable handlers, in creation order.</summary>
    public void Wake()
    {
        foreach (var o in Objects) o.Building = false;
        foreach (var r in Roots)
        {
            // Recompute from scratch so every active object is announced once, parents first.
            ResetActive(r);
            r.RefreshActive();
        }
    }

    static void ResetActive(SceneObject o)
    {
        o.ForceInactiveFlag();
        foreach (var c in o.Transform.Children) ResetActive(c.Object);
    }
}

/// <summary>
/// Turns scene text into objects: properties, children, template instances and components whose
/// fields bind by name. Every problem is collected and reported together.
/// </summary>
internal sealed class SceneBuilder
{
    static readonly HashSet<string> properties = new() { "tag", "position", "rotation", "scale", "active", "template", "name", "lazy" };

    readonly Runtime rt;
    readonly List<string> errors = new();
    readonly List<Action> late = new();
    readonly BuildResult result = new();
    // Templates being applied to the object being built and its parents, outermost first: a
    // template met again inside itself would build for ever.
    readonly List<string> templateStack = new();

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

    public static BuildResult Build(Runtime rt, SceneNode node, string file, string name, string? source)
    {
        var b = new SceneBuilder(rt);
        var scope = new Scope { IsTemplate = true };
        var root = b.BuildObject(node, name, null, scope, source);
        b.Finish();
        b.result.Root = root!;
        b.result.Roots.Add(root!);
        root!.Source = source;
        return b.result;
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

    /// <summary>Applies a template (and its templates) under the node's own overrides.</summary>
    SceneNode Expand(SceneNode node, ObjectPath where, List<string> files)
    {
        var t = node.Child("template");
        if (t == null) return node;
        var name = t.Value ?? "";
        if (!rt.Assets.HasTemplate(name))
        {
            errors.Add($"{t.Where}: {where}: unknown template '{name}'");
            var copy = node.DeepCopy();
            copy.Children.RemoveAll(c => c.Key == "template");
            return copy;
        }
        int seen = templateStack.IndexOf(name);
        if (seen >= 0)
        {
            var cycle = string.Join(" -> ", templateStack.Skip(seen).Append(name).Select(n => $"'{n}'"));
            errors.Add($"{t.Where}: {where}: template '{name}' includes itself ({cycle})");
            var cut = node.DeepCopy();
            cut.Children.RemoveAll(c => c.Key == "template");
            return cut;
        }
        templateStack.Add(name);
        SceneNode baseNode;
        files.Add(rt.Assets.TemplateFile(name));
        // Template nodes are shared, never changed: merging makes new nodes for what it overrides.
        try { baseNode = Expand(rt.Assets.GetTemplate(name), where, files); }
        catch (SceneLoadException e) { errors.AddRange(e.Problems.Select(p => $"{p} (used at {t.Where}: {where})")); return node; }
        var merged = new SceneNode(node.Key, node.Value, node.File, node.Line);
        merged.Children.AddRange(baseNode.Children);
        foreach (var own in node.Children)
        {
            if (own.Key == "template") continue;
            Merge(merged, own);
        }
        return merged;
    }

    /// <summary>The path of an object being built, written out only for a problem.</summary>
    readonly struct ObjectPath(SceneObject? parent, string name)
    {
        public override string ToString() => parent == null ? name : parent.Path + "/" + name;
    }

    /// <summary>A template instance's merged data, with the template files and names it went through.</summary>
    internal sealed record Expansion(SceneNode Node, string[] Files, string[] Templates, int Version);

    // Scene data never changes once read, so an instance's merged data is worked out once: every
    // later copy of the template (missiles, blasts, wrecks) skips the merge and its allocations.
    SceneNode ExpandCached(SceneNode raw, ObjectPath where, List<string> files)
    {
        var cache = rt.Assets.Expansions;
        if (cache.TryGetValue(raw, out var hit) && hit.Version == rt.Assets.Version)
        {
            files.AddRange(hit.Files);
            templateStack.AddRange(hit.Templates);
            return hit.Node;
        }
        int errorsBefore = errors.Count, stackBefore = templateStack.Count, filesBefore = files.Count;
        var node = Expand(raw, where, files);
        if (errors.Count == errorsBefore)
            cache.AddOrUpdate(raw, new Expansion(node, files.Skip(filesBefore).ToArray(), templateStack.Skip(stackBefore).ToArray(), rt.Assets.Version));
        return node;
    }

    static void Merge(SceneNode into, SceneNode own)
    {
        if (own.IsListItem || own.Key.StartsWith('-')) { into.Children.Add(own); return; }
        var existing = into.Child(own.Key);
        if (existing == null) { into.Children.Add(own); return; }
        int i = into.Children.IndexOf(existing);
        if (own.Value != null || existing.Value != null || own.Children.Exists(c => c.IsListItem))
        {
            into.Children[i] = own;
            return;
        }
        var m = new SceneNode(existing.Key, null, existing.File, existing.Line);
        m.Children.AddRange(existing.Children);
        foreach (var c in own.Children) Merge(m, c);
        into.Children[i] = m;
    }

    SceneObject? BuildObject(SceneNode raw, string name, SceneObject? parent, Scope scope, string? source, IReadOnlyDictionary<string, SceneObject>? roots = null)
    {
        var files = new List<string>();
        int outerTemplates = templateStack.Count;
        var node = raw.Child("template") == null ? raw : ExpandCached(raw, new ObjectPath(parent, name), files);
        var o = rt.NewObject(name);
        o.SourceNode = raw.Key == name ? raw : Renamed(raw, name);
        o.SourceFile = raw.File;
        o.Source = source;
        result.Objects.Add(o);
        var instanceRoots = roots ?? new Dictionary<string, SceneObject>();
        if (parent == null && scope.IsTemplate) files.Add(raw.File);
        if (files.Count > 0)
        {
            var copy = new Dictionary<string, SceneObject>(instanceRoots);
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
            foreach (var c in o.Transform.ChildrenCopy()) rt.DestroyImmediate(c.Object);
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

    // Only the root changes name; its children are shared (scene data is never changed).
    static SceneNode Renamed(SceneNode n, string name)
    {
        var c = new SceneNode(name, n.Value, n.File, n.Line);
        c.Children.AddRange(n.Children);
        return c;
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

    void BuildComponent(SceneNode node, SceneObject o, Scope scope, IReadOnlyDictionary<string, SceneObject> roots)
    {
        var typeName = node.Key[1..].Trim();
        var at = new Loc(node, o, null, typeName);
        var type = rt.Assets.Components.Find(typeName);
        if (type == null)
        {
            errors.Add($"{at}: {rt.Assets.Components.Clash(typeName) ?? $"unknown component '{typeName}'"}");
            return;
        }
        if (node.Value != null)
        {
            errors.Add($"{at}: a component opens a block of fields; found a value '{node.Value}'");
            return;
        }
        Component c;
        try { c = (Component)Activator.CreateInstance(type)!; }
        catch (Exception e) { errors.Add($"{at}: cannot be made: {e.InnerException?.Message ?? e.Message}"); return; }
        var members = ComponentTypes.Members(type);
        // Attach first so the component's object is known to converters; fields bind after.
        o.Attach(c);
        foreach (var f in node.Children)
        {
            var fat = at.Field(f);
            if (f.Key == "enabled" && c is Behaviour beh)
            {
                if (bool.TryParse(f.Value, out var en)) beh.Enabled = en;
                else errors.Add($"{fat}: expected true or false, found '{f.Value}'");
                continue;
            }
            if (!members.TryGetValue(f.Key, out var member))
            {
                errors.Add($"{fat}: unknown field (fields: {string.Join(", ", members.Keys.Order(StringComparer.Ordinal))})");
                continue;
            }
            BindField(c, member, f, o, new Ctx(scope, f.File, roots), fat);
        }
    }

    readonly record struct Ctx(Scope Scope, string File, IReadOnlyDictionary<string, SceneObject> Roots)
    {
        public SceneObject? Resolve(string path, SceneObject from) => Scope.Resolve(path, from, File, Roots);
    }

    void BindField(Component c, MemberInfo member, SceneNode f, SceneObject o, Ctx scope, Loc at)
    {
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var elem = ElementType(type);
        if (elem != null)
        {
            var items = new List<SceneNode>();
            if (f.Value != null)
            {
                if (f.Value.Trim() != "[]") { errors.Add($"{at}: a list takes '- item' lines under it (or [] for none)"); return; }
            }
            else
            {
                foreach (var item in f.Children)
                {
                    if (!item.IsListItem) { errors.Add($"{item.Where}: {o.Path}, {c.GetType().Name}, {f.Key}: expected '- item', found '{item}'"); continue; }
                    items.Add(item);
                }
            }
            // Convert once every object of the file exists: items may be references.
            LateList(c, member, type, elem, items, f, o, scope, at);
            return;
        }
        if (f.Value == null && IsRecord(type))
        {
            Set(c, member, BindRecord(type, f, o, scope, at), at);
            return;
        }
        if (f.Value == null)
        {
            errors.Add($"{at}: expected a value");
            return;
        }
        if (IsReference(type)) LateReference(c, member, type, f.Value, o, scope, at);
        else if (TryConvert(type, f.Value, o, scope, out var val, out var reason)) Set(c, member, val, at);
        else errors.Add($"{at}: {reason}");
    }

    // Apart from the common path above, so a plain value binds without making a closure.
    void LateReference(Component c, MemberInfo member, Type type, string text, SceneObject o, Ctx scope, Loc at) =>
        late.Add(() => { if (TryConvert(type, text, o, scope, out var v, out var why)) Set(c, member, v, at); else errors.Add($"{at}: {why}"); });

    void LateList(Component c, MemberInfo member, Type type, Type elem, List<SceneNode> items, SceneNode f, SceneObject o, Ctx scope, Loc at) =>
        late.Add(() => BindList(c, member, type, elem, items, f, o, scope, at));

    void BindList(Component c, MemberInfo member, Type type, Type elem, List<SceneNode> items, SceneNode f, SceneObject o, Ctx scope, Loc at)
    {
        var values = new object?[items.Count];
        bool ok = true;
        for (int i = 0; i < items.Count; i++)
        {
            if (!TryConvert(elem, items[i].Value ?? "", o, scope, out values[i], out var why))
            {
                errors.Add($"{items[i].Where}: {o.Path}, {c.GetType().Name}, {f.Key}[{i}]: {why}");
                ok = false;
            }
        }
        if (!ok) return;
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elem, values.Length);
            for (int i = 0; i < values.Length; i++) arr.SetValue(values[i], i);
            Set(c, member, arr, at);
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var v in values) list.Add(v);
            Set(c, member, list, at);
        }
    }

    void Set(Component c, MemberInfo member, object? v, Loc at)
    {
        try
        {
            if (member is FieldInfo fld) fld.SetValue(c, v);
            else ((PropertyInfo)member).SetValue(c, v);
        }
        catch (Exception e) { errors.Add($"{at}: {e.InnerException?.Message ?? e.Message}"); }
    }

    /// <summary>A [Serializable] class of plain fields, written as a block of its fields.</summary>
    static bool IsRecord(Type t) =>
        t.IsClass && !IsReference(t) && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null;

    object BindRecord(Type type, SceneNode f, SceneObject o, Ctx scope, Loc at)
    {
        var rec = Activator.CreateInstance(type)!;
        foreach (var sub in f.Children)
        {
            var sat = at.Sub(sub);
            var fld = type.GetField(sub.Key, BindingFlags.Public | BindingFlags.Instance);
            if (fld == null)
            {
                errors.Add($"{sat}: unknown field (fields: {string.Join(", ", type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(x => x.Name).Order(StringComparer.Ordinal))})");
                continue;
            }
            if (sub.Value == null || IsReference(fld.FieldType) || ElementType(fld.FieldType) != null)
            {
                errors.Add($"{sat}: expected a plain value");
                continue;
            }
            if (TryConvert(fld.FieldType, sub.Value, o, scope, out var v, out var why)) fld.SetValue(rec, v);
            else errors.Add($"{sat}: {why}");
        }
        return rec;
    }

    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(Handler);

    bool TryConvert(Type type, string text, SceneObject owner, Ctx scope, out object? value, out string why)
    {
        value = null;
        why = "";
        var v = text.Trim();
        var under = Nullable.GetUnderlyingType(type) ?? type;
        if (under == typeof(string)) { value = text; return true; }
        if (v == "null" && !under.IsValueType) return true;
        if (under == typeof(int))
        {
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
            why = $"expected a whole number{Range(v, int.MinValue, int.MaxValue)}, found '{Clip(v)}'"; return false;
        }
        if (under == typeof(long))
        {
            if (long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) { value = l; return true; }
            why = $"expected a whole number{Range(v, long.MinValue, long.MaxValue)}, found '{Clip(v)}'"; return false;
        }
        if (under == typeof(float))
        {
            if (TryFloat(v, out var x)) { value = x; return true; }
            why = $"expected a finite number within ±3.4e38, found '{Clip(v)}'"; return false;
        }
        if (under == typeof(double))
        {
            if (TryFloat(v, out var x)) { value = (double)x; return true; }
            why = $"expected a finite number within ±3.4e38, found '{Clip(v)}'"; return false;
        }
        if (under == typeof(bool))
        {
            if (bool.TryParse(v, out var b)) { value = b; return true; }
            why = $"expected true or false, found '{Clip(v)}'"; return false;
        }
        if (under.IsEnum)
        {
            if (Enum.TryParse(under, v, false, out var e) && Enum.IsDefined(under, e!)) { value = e; return true; }
            why = $"expected one of {string.Join(", ", Enum.GetNames(under))}, found '{Clip(v)}'"; return false;
        }
        if (under == typeof(Vector2))
        {
            if (TryVector(v, 2, out var a)) { value = new Vector2(a.X, a.Y); return true; }
            why = $"expected 'x, y', found '{Clip(v)}'"; return false;
        }
        if (under == typeof(Vector3))
        {
            if (TryVector(v, 3, out var a)) { value = new Vector3(a.X, a.Y, a.Z); return true; }
            why = $"expected 'x, y, z', found '{Clip(v)}'"; return false;
        }
        if (under == typeof(Vector4))
        {
            if (TryVector(v, 4, out var a)) { value = new Vector4(a.X, a.Y, a.Z, a.W); return true; }
            why = $"expected 'x, y, z, w', found '{Clip(v)}'"; return false;
        }
        if (under == typeof(Quaternion))
        {
            if (TryVector(v, 3, out var a)) { value = MathX.Euler(a.X, a.Y, a.Z); return true; }
            why = $"expected Euler degrees 'x, y, z', found '{Clip(v)}'"; return false;
        }
        if (under == typeof(Color))
        {
            if (Color.TryParse(v, out var col)) { value = col; return true; }
            why = $"expected a colour '#rrggbb', '#rrggbbaa' or 'r, g, b[, a]', found '{Clip(v)}'"; return false;
        }
        if (under == typeof(TemplateRef))
        {
            if (rt.Assets.HasTemplate(v)) { value = new TemplateRef(v); return true; }
            why = $"unknown template '{v}'"; return false;
        }
        if (under == typeof(AudioClip))
        {
            var clip = rt.Assets.GetClip(v);
            if (clip != null) { value = clip; return true; }
            why = $"unknown sound '{v}' (no assets/sounds/{v}.sound)"; return false;
        }
        if (under == typeof(TextureRef))
        {
            value = new TextureRef(v);
            return true;
        }
        if (under == typeof(Handler)) return TryHandler(v, owner, scope, out value, out why);
        if (under == typeof(SceneObject) || under == typeof(Transform) || typeof(Component).IsAssignableFrom(under))
        {
            var target = scope.Resolve(v, owner);
            if (target == null) { why = NoObject(v, owner, scope); return false; }
            if (under == typeof(SceneObject)) { value = target; return true; }
            if (under == typeof(Transform)) { value = target.Transform; return true; }
            var comp = target.GetComponent(under);
            if (comp == null) { why = $"object '{v}' has no {under.Name}"; return false; }
            value = comp;
            return true;
        }
        why = $"fields of type {under.Name} cannot be set from scene data";
        return false;
    }

    // A path into a lazy object's contents finds nothing at load time: say why.
    static string NoObject(string path, SceneObject owner, Ctx scope)
    {
        for (int cut = path.IndexOf('/'); cut > 0; cut = path.IndexOf('/', cut + 1))
        {
            var outer = scope.Resolve(path[..cut], owner);
            if (outer is { ContentDeferred: true })
                return $"'{path}' lies inside '{path[..cut]}', which is lazy: its contents are built only when it first becomes active";
        }
        return $"no object '{path}' in this file";
    }

    bool TryHandler(string v, SceneObject owner, Ctx scope, out object? value, out string why)
    {
        value = null;
        string? argText = null;
        var binding = v;
        int paren = binding.IndexOf('(');
        if (paren >= 0)
        {
            if (!binding.EndsWith(')')) { why = $"handler '{v}': missing ')'"; return false; }
            argText = binding[(paren + 1)..^1].Trim();
            binding = binding[..paren];
        }
        int lastDot = binding.LastIndexOf('.');
        int compDot = lastDot > 0 ? binding.LastIndexOf('.', lastDot - 1) : -1;
        if (lastDot < 0 || compDot < 0)
        {
            why = $"handler '{v}': expected 'object/path.Component.Method'";
            return false;
        }
        var path = binding[..compDot];
        var compName = binding[(compDot + 1)..lastDot];
        var methodName = binding[(lastDot + 1)..];
        var target = scope.Resolve(path, owner);
        if (target == null) { why = $"handler '{v}': {NoObject(path, owner, scope)}"; return false; }
        var type = rt.Assets.Components.Find(compName);
        if (type == null) { why = $"handler '{v}': {rt.Assets.Components.Clash(compName) ?? $"unknown component '{compName}'"}"; return false; }
        var comp = target.GetComponent(type);
        if (comp == null) { why = $"handler '{v}': object '{path}' has no {compName}"; return false; }
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == methodName && m.ReturnType == typeof(void)).ToList();
        if (methods.Count == 0) { why = $"handler '{v}': {compName} has no public method '{methodName}'"; return false; }
        object? arg = null;
        MethodInfo? chosen = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (argText == null && ps.Length == 0) { chosen = m; break; }
            if (argText != null && ps.Length == 1 && TryConvert(ps[0].ParameterType, argText, owner, scope, out arg, out _)) { chosen = m; break; }
        }
        if (chosen == null)
        {
            why = argText == null ? $"handler '{v}': {compName}.{methodName} needs an argument" : $"handler '{v}': {compName}.{methodName} takes no such argument '{argText}'";
            return false;
        }
        value = new Handler(comp, chosen, arg, v);
        why = "";
        return true;
    }

    // NaN, Infinity and numbers past the float range would poison every transform they touch.
    internal static bool TryFloat(string s, out float f) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    // Digits that do not fit say so; other text just is not a number.
    static string Range(string v, long min, long max) =>
        v.TrimStart('-', '+').Length > 0 && v.TrimStart('-', '+').All(char.IsAsciiDigit) ? $" from {min} to {max}" : "";

    static string Clip(string s) => s.Length > 40 ? s[..40] + $"... ({s.Length} characters)" : s;

    /// <summary>"x, y[, z[, w]]" with exactly <paramref name="n"/> numbers, read in place (no parts made).</summary>
    internal static bool TryVector(string s, int n, out Vector4 v)
    {
        v = default;
        var rest = s.AsSpan();
        for (int i = 0; i < n; i++)
        {
            int comma = rest.IndexOf(',');
            if ((comma < 0) != (i == n - 1)) return false;
            var part = comma < 0 ? rest : rest[..comma];
            if (!float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) return false;
            v[i] = f;
            if (comma >= 0) rest = rest[(comma + 1)..];
        }
        return true;
    }
}

/// <summary>Component classes that scene data may name, by class name.</summary>
public sealed class ComponentTypes
{
    static readonly Dictionary<Type, Dictionary<string, MemberInfo>> memberCache = new();
    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Type>> clashes = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Prepend(typeof(Component).Assembly).Distinct())
        {
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (byName.TryGetValue(t.Name, out var first))
                {
                    if (!clashes.TryGetValue(t.Name, out var list)) clashes[t.Name] = list = [first];
                    list.Add(t);
                }
                else byName[t.Name] = t;
            }
        }
        // Scene data names a component by its class name alone, so a shared name binds to neither.
        foreach (var name in clashes.Keys) byName.Remove(name);
    }

    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>Why a component name binds to nothing: two or more classes share it; null when it does not clash.</summary>
    public string? Clash(string name) => clashes.TryGetValue(name, out var types)
        ? $"component '{name}' names {types.Count} classes ({string.Join(", ", types.Select(t => t.FullName))}); rename all but one"
        : null;

    /// <summary>Every class name that more than one component class carries.</summary>
    public IEnumerable<string> Clashes => clashes.Keys;

    public IEnumerable<Type> All => byName.Values;

    /// <summary>Public fields and settable properties, by name.</summary>
    public static Dictionary<string, MemberInfo> Members(Type t)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly) m[f.Name] = f;
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(Behaviour)) continue;
                m.TryAdd(p.Name, p);
            }
            memberCache[t] = m;
            return m;
        }
    }
}
