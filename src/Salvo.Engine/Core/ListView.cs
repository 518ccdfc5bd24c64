using System.Collections;

namespace Salvo.Engine;

/// <summary>
/// A read-only view of a list whose foreach allocates nothing (a read-only list interface would
/// box its enumerator on every loop, and per-frame code loops over components and children a lot).
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
