namespace Salvo.Engine;

/// <summary>Objects by name and by tag, each list in creation order.</summary>
internal sealed class ObjectIndex
{
    readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);

    public void Add(SceneObject o)
    {
        Insert(byName, o.Name, o);
        Insert(byTag, o.Tag, o);
    }

    public void Remove(SceneObject o)
    {
        if (byName.TryGetValue(o.Name, out var n)) n.Remove(o);
        if (byTag.TryGetValue(o.Tag, out var t)) t.Remove(o);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (o.IsDestroyed) return;
        if (byName.TryGetValue(oldName, out var l)) l.Remove(o);
        Insert(byName, newName, o);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (o.IsDestroyed) return;
        if (byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        Insert(byTag, newTag, o);
    }

    public List<SceneObject>? Named(string name) => byName.TryGetValue(name, out var l) ? l : null;

    public List<SceneObject>? Tagged(string tag) => byTag.TryGetValue(tag, out var l) ? l : null;

    public IEnumerable<KeyValuePair<string, List<SceneObject>>> Tags => byTag;

    static void Insert(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        // Keep creation order even when an old object is renamed or retagged.
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > o.Id) i--;
        list.Insert(i, o);
    }
}
