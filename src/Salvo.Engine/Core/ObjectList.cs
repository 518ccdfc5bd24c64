using System.Collections;

namespace Salvo.Engine;

/// <summary>
/// Objects in creation order with removal in constant time: each object keeps its place in the
/// list (one place per list kind), a removal leaves a hole, and the holes are closed up, order
/// kept, the next time the list is read.
/// </summary>
internal sealed class ObjectList(ObjectList.Kind kind) : IReadOnlyList<SceneObject>
{
    /// <summary>Which of an object's stored places this list uses.</summary>
    public enum Kind { All, Name, Tag }

    SceneObject?[] items = new SceneObject?[16];
    int count;
    int holes;

    /// <summary>Live objects (holes not counted).</summary>
    public int Live => count - holes;

    public int Count { get { Compact(); return count; } }

    public SceneObject this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index]!;
        }
    }

    /// <summary>Adds at the end, or at its creation-order place when older objects follow it.</summary>
    public void Add(SceneObject o)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        if (count > 0 && items[count - 1] is { } last && last.Id > o.Id)
        {
            // A renamed or retagged old object: rare, so a shift is fine.
            Compact();
            int i = count;
            while (i > 0 && items[i - 1]!.Id > o.Id) i--;
            Array.Copy(items, i, items, i + 1, count - i);
            items[i] = o;
            count++;
            for (int k = i; k < count; k++) SetPlace(items[k]!, k);
            return;
        }
        items[count] = o;
        SetPlace(o, count);
        count++;
    }

    public void Remove(SceneObject o)
    {
        int i = Place(o);
        if ((uint)i >= (uint)count || items[i] != o) return;
        items[i] = null;
        SetPlace(o, -1);
        holes++;
        if (i == count - 1)
        {
            // Trailing holes go at once: a list that only grows and shrinks at its end stays compact.
            while (count > 0 && items[count - 1] == null) { count--; holes--; }
        }
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var o = items[r];
            if (o == null) continue;
            if (w != r) { items[w] = o; SetPlace(o, w); }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    int Place(SceneObject o) => kind switch { Kind.All => o.PlaceAll, Kind.Name => o.PlaceName, _ => o.PlaceTag };

    void SetPlace(SceneObject o, int i)
    {
        switch (kind)
        {
            case Kind.All: o.PlaceAll = i; break;
            case Kind.Name: o.PlaceName = i; break;
            default: o.PlaceTag = i; break;
        }
    }

    /// <summary>Enumerates without allocating (when used through this type).</summary>
    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Skips holes made while enumerating; objects added meanwhile are seen.</summary>
    public struct Enumerator(ObjectList list) : IEnumerator<SceneObject>
    {
        int index = -1;

        public SceneObject Current { get; private set; } = null!;

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < list.count)
            {
                var o = list.items[index];
                if (o != null) { Current = o; return true; }
            }
            return false;
        }

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
