using Salvo.Engine.Scenes;

namespace Salvo.Engine;

// Copies of templates parked on removal and rebuilt in place: a battle makes missiles, blasts,
// wrecks and shots by the hundred, and their objects and transforms were most of what a frame allocated.
public sealed partial class Runtime
{
    /// <summary>
    /// Game time a removed copy stays parked before it can be reused: code that still holds the
    /// removed object sees it removed for at least this long, whatever it polls in between.
    /// </summary>
    public const double PoolHold = 1.0;

    // Parked copies per source node, oldest first, each with when it was parked.
    readonly Dictionary<SceneNode, Queue<(SceneObject root, double at)>> pools = new(ReferenceEqualityComparer.Instance);
    const int MostParked = 128;

    /// <summary>Copies parked now (every template).</summary>
    public int ParkedCount
    {
        get
        {
            int n = 0;
            foreach (var q in pools.Values) n += q.Count;
            return n;
        }
    }

    /// <summary>A parked copy of that node whose hold is over, or null.</summary>
    SceneObject[]? TakeParked(SceneNode node)
    {
        if (!pools.TryGetValue(node, out var q) || q.Count == 0) return null;
        if (q.Peek().at + PoolHold > Clock.GameTime) return null;
        return q.Dequeue().root.Shells;
    }

    /// <summary>
    /// True when <paramref name="root"/> is a copy whose tree is still exactly what it was built as
    /// (no part removed before it, moved out, or added from elsewhere): only then can the same
    /// objects be built again from the same data.
    /// </summary>
    bool CanPark(SceneObject root)
    {
        if (root.PoolKey == null || root.Shells == null || root.Persistent || !Options.PoolCopies) return false;
        int seen = 0;
        return Intact(root, root, ref seen) && seen == root.Shells.Length;
    }

    static bool Intact(SceneObject o, SceneObject root, ref int seen)
    {
        if (o.ShellOf != root || o.IsDestroyed) return false;
        seen++;
        foreach (var c in o.Transform.Children)
            if (!Intact(c.Object, root, ref seen)) return false;
        return true;
    }

    void Park(SceneObject root)
    {
        // A removal handler may have moved a part out of the copy before its turn came.
        foreach (var o in root.Shells!)
            if (!o.IsDestroyed) return;
        if (!pools.TryGetValue(root.PoolKey!, out var q)) pools[root.PoolKey!] = q = new Queue<(SceneObject, double)>();
        if (q.Count >= MostParked) return;
        q.Enqueue((root, Clock.GameTime));
    }

    /// <summary>Brings a parked object back as a new one: a new id at the end of creation order, fresh pose, no components.</summary>
    internal void Revive(SceneObject o, string name)
    {
        o.Revive(name, NextObjectId());
        objects.Add(o);
        Index.Add(o);
    }

    // Parked copies belong to the scene that made them.
    void DropParked() => pools.Clear();
}
