namespace Salvo.Engine;

/// <summary>
/// A list as it was, in an array from the shared pool, for loops whose handlers may add to or
/// remove from the list: every object made, switched or removed walks its components and
/// children this way, and a new array each time was most of a missile's removal cost. Dispose it
/// to hand the array back.
/// </summary>
internal readonly ref struct PooledSnapshot<T> where T : class
{
    readonly T[]? items;
    readonly int count;

    internal PooledSnapshot(List<T> list)
    {
        count = list.Count;
        if (count == 0) return;
        items = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(items);
    }

    public ReadOnlySpan<T>.Enumerator GetEnumerator() => new ReadOnlySpan<T>(items, 0, count).GetEnumerator();

    // Cleared so the pool holds no objects alive.
    public void Dispose()
    {
        if (items != null) System.Buffers.ArrayPool<T>.Shared.Return(items, clearArray: true);
    }
}
