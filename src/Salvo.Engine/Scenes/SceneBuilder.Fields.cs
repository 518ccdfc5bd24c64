/*
 * Turns a component block of scene data into a live component by reflection. BuildComponent finds
 * the class, attaches an instance to its object and hands each child node to BindField, which
 * picks a route by the member's type. Plain values and records are set at once, while references
 * and lists are queued in the shared late list, because they may name objects that are not built
 * yet. Problems are added to the shared errors list with their location instead of being thrown,
 * so one build can report many mistakes.
 */
using System.Collections;
using System.Reflection;

namespace Salvo.Engine.Scenes;

// Components and their fields: values, references (bound once every object exists), lists and records.
internal sealed partial class SceneBuilder
{
    void BuildComponent(SceneNode node, SceneObject o, Scope scope, IReadOnlyDictionary<string, SceneObject> roots)
    {
        var typeName = node.ComponentName;
        var at = new Loc(node, o, null, typeName);
        var type = rt.Assets.Components.Find(typeName);
        if (type == null)
        {
            // Find also returns null for a name that several classes share, so Clash is asked
            // first and gives the more exact reason.
            errors.Add($"{at}: {rt.Assets.Components.Clash(typeName) ?? $"unknown component '{typeName}'"}");
            return;
        }
        if (node.Value != null)
        {
            errors.Add($"{at}: a component opens a block of fields; found a value '{node.Value}'");
            return;
        }
        Component c;
        // A spare instance is tried only when shells is set; a null from either step falls through
        // to a new one. Activator wraps an exception thrown by the constructor, hence the inner
        // message first.
        try { c = (shells != null ? TakeSpare(type) : null) ?? (Component)Activator.CreateInstance(type)!; }
        catch (Exception e) { errors.Add($"{at}: cannot be made: {e.InnerException?.Message ?? e.Message}"); return; }
        var members = ComponentTypes.Members(type);
        // Attach first so the component's object is known to converters; fields bind after.
        o.Attach(c);
        foreach (var f in node.Children)
        {
            var fat = at.Field(f);
            // Handled before the member lookup, since ComponentTypes.Members leaves out properties
            // declared on Behaviour and matches names by exact case.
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

    /// <summary>
    /// What a conversion needs to look up an object by path, bundled so that queued bindings can
    /// carry it until they run.
    /// </summary>
    readonly record struct Ctx(Scope Scope, string File, IReadOnlyDictionary<string, SceneObject> Roots)
    {
        public SceneObject? Resolve(string path, SceneObject from) => Scope.Resolve(path, from, File, Roots);
    }

    /// <summary>
    /// The order of the tests matters: lists and records may have no value of their own, so both
    /// must be tried before a missing value is reported as an error.
    /// </summary>
    void BindField(Component c, MemberInfo member, SceneNode f, SceneObject o, Ctx scope, Loc at)
    {
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var elem = ElementType(type);
        if (elem != null)
        {
            var items = new List<SceneNode>();
            if (f.Value != null)
            {
                // The only value allowed beside a list's key is []; it leaves items empty, as does
                // a key with neither value nor children, and the member is then set to an empty
                // list.
                if (f.Value.Trim() != "[]") { errors.Add($"{at}: a list takes '- item' lines under it (or [] for none)"); return; }
            }
            else
            {
                foreach (var item in f.Children)
                {
                    // A stray line is reported and skipped, yet the remaining items still bind.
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
        // References skip the parsed-value cache because their result depends on the object and
        // scope being built, not on the text alone.
        if (IsReference(type)) LateReference(c, member, type, f.Value, o, scope, at);
        else if (f.TryGetParsed(type, out var kept)) Set(c, member, kept, at);
        else if (TryConvert(type, f.Value, o, scope, out var val, out var reason))
        {
            // Kept on the scene node, so the next build from the same node takes the TryGetParsed
            // branch and skips the conversion.
            if (IsPlainValue(type)) f.KeepParsed(type, val);
            Set(c, member, val, at);
        }
        else errors.Add($"{at}: {reason}");
    }

    /// <summary>A value that depends only on its text and whose box nobody changes: safe to share between builds.</summary>
    static bool IsPlainValue(Type type)
    {
        var under = Nullable.GetUnderlyingType(type) ?? type;
        // A template or texture name is checked once: the files a run reads don't go away.
        return under.IsEnum || ValueParsers.ContainsKey(under) || under == typeof(TemplateRef) || under == typeof(TextureRef);
    }

    // Apart from the common path above, so a plain value binds without making a closure.
    void LateReference(Component c, MemberInfo member, Type type, string text, SceneObject o, Ctx scope, Loc at) =>
        late.Add(() => { if (TryConvert(type, text, o, scope, out var v, out var why)) Set(c, member, v, at); else errors.Add($"{at}: {why}"); });

    void LateList(Component c, MemberInfo member, Type type, Type elem, List<SceneNode> items, SceneNode f, SceneObject o, Ctx scope, Loc at) =>
        late.Add(() => BindList(c, member, type, elem, items, f, o, scope, at));

    /// <summary>
    /// Sets the member only if every item converts. With three items of which the second is bad,
    /// the error names Key[1], the third is still checked, and the member keeps the value it had.
    /// </summary>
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
            // An array member needs an array of its exact element type, so the converted objects
            // are copied into one made at run time.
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
            // Reflection wraps what a property setter throws, so the inner message is the useful
            // one; a value of the wrong type fails without an inner exception.
            if (member is FieldInfo fld) fld.SetValue(c, v);
            else ((PropertyInfo)member).SetValue(c, v);
        }
        catch (Exception e) { errors.Add($"{at}: {e.InnerException?.Message ?? e.Message}"); }
    }

    /// <summary>A [Serializable] class of plain fields, written as a block of its fields.</summary>
    static bool IsRecord(Type t) =>
        t.IsClass && !IsReference(t) && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>
    /// Fills a new instance straight away rather than through the late list, which is why
    /// references and lists inside a record are refused. Fields that are not named, or that fail to
    /// convert, keep the defaults of the class.
    /// </summary>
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

    /// <summary>
    /// Null means the type is not bound as a list; only arrays and List&lt;T&gt; itself count, not
    /// classes derived from it or list interfaces.
    /// </summary>
    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Types whose binding must wait in the late list; any class derived from Component counts.
    /// </summary>
    static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(Handler);
}
