using System.Reflection;

namespace Salvo.Engine.Scenes;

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
