namespace Salvo.Engine;

/// <summary>
/// Live components of the kinds someone asked for, kept as components come and go, so a per-frame
/// reader (the renderer) walks a few hundred entries instead of scanning every object.
/// </summary>
internal sealed class ComponentLists(Runtime rt) : IRuntimeSystem
{
    abstract class Tracker
    {
        public abstract void Offer(Component c);

        public abstract void Forget(Component c);
    }

    sealed class Tracker<T> : Tracker where T : class
    {
        public readonly List<T> Items = new();
        bool holes;

        public override void Offer(Component c)
        {
            if (c is not T t) return;
            // A component taken over by a rebuilt copy may still sit here from its removed life.
            if (c.Reused && holes) Read();
            Items.Add(t);
        }

        public override void Forget(Component c)
        {
            if (c is T) holes = true;
        }

        public List<T> Read()
        {
            if (holes)
            {
                holes = false;
                Items.RemoveAll(static x => ((Component)(object)x).IsDestroyed);
            }
            return Items;
        }
    }

    readonly Dictionary<Type, Tracker> byType = new();
    readonly List<Tracker> trackers = new();

    public List<T> Of<T>() where T : Component
    {
        if (byType.TryGetValue(typeof(T), out var known)) return ((Tracker<T>)known).Read();
        var t = new Tracker<T>();
        foreach (var o in rt.Objects)
            foreach (var c in o.components)
                if (!c.IsDestroyed) t.Offer(c);
        byType[typeof(T)] = t;
        trackers.Add(t);
        return t.Items;
    }

    void IRuntimeSystem.ComponentAdded(Component c)
    {
        foreach (var t in trackers) t.Offer(c);
    }

    void IRuntimeSystem.ComponentRemoved(Component c)
    {
        foreach (var t in trackers) t.Forget(c);
    }
}

public sealed partial class Runtime
{
    readonly ComponentLists componentLists;

    /// <summary>
    /// Every live component of type <typeparamref name="T"/>, inactive objects included, in the
    /// order they were added; kept up to date as components come and go (don't change it). For
    /// per-frame readers: check <c>Object.ActiveInHierarchy</c> yourself.
    /// </summary>
    public IReadOnlyList<T> ComponentsOf<T>() where T : Component => componentLists.Of<T>();
}
