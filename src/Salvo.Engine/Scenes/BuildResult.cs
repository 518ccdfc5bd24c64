namespace Salvo.Engine.Scenes;

/// <summary>The objects made from one scene or template, not yet woken.</summary>
internal sealed class BuildResult
{
    public SceneObject Root = null!;

    /// <summary>The builder to reuse once these objects are awake (copies of templates only).</summary>
    internal SceneBuilder? Builder;
    public List<SceneObject> Objects { get; } = new();
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Runs awake and enable handlers, in creation order.</summary>
    public void Wake()
    {
        foreach (var o in Objects) o.Building = false;
        foreach (var r in Roots)
        {
            // Recompute from scratch so every active object is announced once, parents first.
            ResetActive(r);
            r.RefreshActive();
        }
    }

    static void ResetActive(SceneObject o)
    {
        o.ForceInactiveFlag();
        foreach (var c in o.Transform.Children) ResetActive(c.Object);
    }
}
