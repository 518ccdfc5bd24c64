using System.Numerics;

namespace Salvo.Engine;

/// <summary>Anything attached to a scene object: data components (renderers, colliders) and behaviours.</summary>
public abstract class Component
{
    SceneObject? owner;

    public SceneObject Object
    {
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
        internal set => owner = value;
    }

    /// <summary>The owner, or null before attachment.</summary>
    internal SceneObject? ObjectOrNull => owner;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    public string Tag { get => Object.Tag; set => Object.Tag = value; }

    public bool CompareTag(string tag) => Object.CompareTag(tag);

    public Runtime Runtime => Object.Runtime;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => Object.GetComponentInChildren<T>();

    public List<T> GetComponentsInChildren<T>() where T : class => Object.GetComponentsInChildren<T>();

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Removed by <see cref="Runtime.Destroy(Component)"/> or with its object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Called when the object or component is removed for good.</summary>
    internal virtual void OnRemovedInternal() { }

    /// <summary>
    /// Engine data components that a rebuilt copy may take over from its removed self: puts every
    /// field back as a new one has it and returns true. Behaviours never do (their state is the game's).
    /// </summary>
    internal virtual bool ResetForReuse() => false;

    /// <summary>Detached and alive again, for <see cref="ResetForReuse"/>.</summary>
    private protected void ResetComponent()
    {
        owner = null;
        IsDestroyed = false;
        Reused = true;
    }

    /// <summary>Taken over from a removed copy at least once (lists of live components check it).</summary>
    internal bool Reused { get; private set; }

    /// <summary>Active object and, for behaviours, enabled.</summary>
    public virtual bool IsActiveAndEnabled => owner != null && owner.ActiveInHierarchy && !IsDestroyed;

    // Helpers every behaviour reaches for; they forward to the running runtime.
    protected static SceneObject? Find(string name) => Runtime.Current.Find(name);

    protected static SceneObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    protected static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    protected static SceneObject Instantiate(string template, Vector3 position, Quaternion rotation) =>
        Runtime.Current.Instantiate(template, position, rotation);

    protected static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        Runtime.Current.Instantiate(original, position, rotation);

    protected static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj != null) Runtime.Current.Destroy(obj, delay);
    }

    protected static void Destroy(Component? c)
    {
        if (c != null) Runtime.Current.Destroy(c);
    }
}
