/*
 * Files each object in two dictionaries of ObjectList, one by name and one by tag, so a lookup
 * needs no scan. Remove finds the lists through the object's current name and tag, so a change of
 * either has to be passed on through Rename or Retag with the old value. Emptied lists stay in the
 * dictionaries: a lookup can return an empty list as well as null.
 */
namespace Salvo.Engine;

/// <summary>Objects by name and by tag, each list in creation order; adding and removing take constant time.</summary>
internal sealed class ObjectIndex
{
    readonly Dictionary<string, ObjectList> byName = new(StringComparer.Ordinal);
    Dictionary<string, ObjectList>.AlternateLookup<ReadOnlySpan<char>> byNameSpan;
    bool spanReady;
    readonly Dictionary<string, ObjectList> byTag = new(StringComparer.Ordinal);

    public void Add(SceneObject o)
    {
        Insert(byName, o.Name, o, ObjectList.Kind.Name);
        Insert(byTag, o.Tag, o, ObjectList.Kind.Tag);
    }

    public void Remove(SceneObject o)
    {
        if (byName.TryGetValue(o.Name, out var n)) n.Remove(o);
        if (byTag.TryGetValue(o.Tag, out var t)) t.Remove(o);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        // A destroyed object is left alone, since Insert would list it again.
        if (o.IsDestroyed) return;
        if (byName.TryGetValue(oldName, out var l)) l.Remove(o);
        Insert(byName, newName, o, ObjectList.Kind.Name);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (o.IsDestroyed) return;
        if (byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        Insert(byTag, newTag, o, ObjectList.Kind.Tag);
    }

    public ObjectList? Named(string name) => byName.TryGetValue(name, out var l) ? l : null;

    /// <summary>By a name given as part of a longer text (a path), without making a string of it.</summary>
    public ObjectList? NamedSpan(ReadOnlySpan<char> name)
    {
        // The lookup is a struct made on first use, so a flag records that it exists. It reads
        // byName itself and sees later additions.
        if (!spanReady) { byNameSpan = byName.GetAlternateLookup<ReadOnlySpan<char>>(); spanReady = true; }
        return byNameSpan.TryGetValue(name, out var l) ? l : null;
    }

    public ObjectList? Tagged(string tag) => byTag.TryGetValue(tag, out var l) ? l : null;

    public Dictionary<string, ObjectList> Tags => byTag;

    static void Insert(Dictionary<string, ObjectList> map, string key, SceneObject o, ObjectList.Kind kind)
    {
        // The kind must match the map, because it selects which place stored on the object the
        // list reads and writes.
        if (!map.TryGetValue(key, out var list)) map[key] = list = new ObjectList(kind);
        list.Add(o);
    }
}
