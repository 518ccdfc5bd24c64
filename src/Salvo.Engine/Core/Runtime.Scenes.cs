using Salvo.Engine.Navigation;
using Salvo.Engine.Scenes;

namespace Salvo.Engine;

// Loading a scene: now, at the end of the frame, or read in the background.
public sealed partial class Runtime
{
    /// <summary>Loads a scene by name at the end of this frame; every object that is not kept goes.</summary>
    public void LoadScene(string name)
    {
        Assets.SceneFile(name); // fail now, in the caller's frame, when there is no such scene
        pendingScene = name;
        pendingAsync = null;
    }

    /// <summary>Reads a scene in the background; it replaces the current one once allowed and ready.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        Assets.SceneFile(name);
        var op = new SceneLoadOperation(this, name);
        pendingAsync = op;
        return op;
    }

    /// <summary>Replaces the current scene now (used by hosts before the first frame and by tests).</summary>
    public void LoadSceneNow(string name)
    {
        var node = Assets.GetScene(name);
        ActivateScene(name, node);
    }

    /// <summary>Builds a scene from text, replacing the current one (tests and tools).</summary>
    public void LoadSceneFromText(string text, string fileName = "inline.scene")
    {
        var node = SceneText.Parse(text, fileName);
        ActivateScene(Path.GetFileNameWithoutExtension(fileName), node);
    }

    void ActivateScene(string name, SceneNode node)
    {
        // Build first: a broken scene must not take the running one down with it.
        Profile?.Mark("before scene build");
        var built = SceneBuilder.BuildScene(this, node, name);
        Profile?.Mark("scene build");
        UnloadCurrent(built.Objects);
        DropParked();
        Profile?.Mark("unload");
        SceneName = name;
        SceneLoads++;
        if (ReseedOnSceneLoad)
        {
            // Each scene then starts from a seed of its own, so a record can begin at any scene.
            int seed = NextSceneSeed ?? Random.Range(0, int.MaxValue);
            NextSceneSeed = null;
            Random.Reseed(seed);
            SceneActivated?.Invoke(name, seed);
        }
        built.Wake();
        Profile?.Mark("wake");
        foreach (var s in systems) { s.SceneLoaded(name); Profile?.Mark("scene loaded " + s.GetType().Name); }
    }

    void UnloadCurrent(IReadOnlyCollection<SceneObject> keep)
    {
        var keepSet = new HashSet<SceneObject>(keep);
        foreach (var o in objects.ToArray())
        {
            if (o.IsDestroyed || o.Persistent || keepSet.Contains(o) || o.Transform.Parent != null) continue;
            if (o.Transform.Root.Object.Persistent) continue;
            DestroyImmediate(o);
        }
        destroyQueue.RemoveAll(o => o.IsDestroyed);
        timedDestroys.RemoveAll(t => t.obj.IsDestroyed);
    }

    /// <summary>
    /// Builds a scene read in the background once more, on the calling worker thread, in a runtime of
    /// its own that shares this one's assets, and throws it away: the build that counts then finds its
    /// values parsed, its templates merged and the builder's code compiled, and the grounds the scene
    /// will have are known in time to be made ahead. Nothing wakes there. A scene with problems
    /// gives nothing: its own build reports them.
    /// </summary>
    internal Rehearsal Rehearse(SceneNode node, string name, Func<bool>? abandoned = null)
    {
        var before = current;
        var scratch = Scratch();
        scratch.Abandoned = abandoned;
        try
        {
            SceneBuilder.BuildScene(scratch, node, name);
            var fields = new List<Rendering.HeightField>();
            foreach (var hf in scratch.ComponentsOf<Rendering.HeightField>())
                if (!hf.IsDestroyed && Salvo.Engine.Physics.PhysicsSystem.WillBeActive(hf.Object)) fields.Add(hf);
            // Its navigation meshes on a task of their own: the grounds above need not wait for them.
            var plans = scratch.Navigation.Plans(scratch);
            var meshes = plans.Count == 0 ? Task.FromResult(new List<NavigationSystem.Made>())
                : Task.Run(() => plans.ConvertAll(NavigationSystem.Made.Build));
            return new Rehearsal(scratch.Physics.GroundPlans(), fields, meshes);
        }
        // A scene with problems, or a switch that came first (a rehearsal still building then only
        // competes with the real build for the processor and the collector): nothing made ahead.
        catch (Exception e) when (e is SceneLoadException or OperationCanceledException) { return new([], [], Task.FromResult(new List<NavigationSystem.Made>())); }
        finally
        {
            scratch.Physics.Dispose();
            current = before;
        }
    }

    /// <summary>
    /// What a rehearsal found: the grounds to make ahead, the height fields as built there (not woken),
    /// and the navigation meshes being made.
    /// </summary>
    internal sealed record Rehearsal(List<Physics.PhysicsSystem.TerrainInput> Grounds, List<Rendering.HeightField> Fields,
        Task<List<NavigationSystem.Made>> Meshes);

    /// <summary>The background load waiting to come in, if any.</summary>
    public SceneLoadOperation? PendingLoad => pendingAsync;

    internal void AsyncReady(SceneLoadOperation op)
    {
        if (pendingAsync == op && op.AllowSceneActivation && op.Node != null)
        {
            pendingAsync = null;
            // Meshes not made by now the build makes itself, as it would without them.
            if (op.MeshesAhead is { } made) Navigation.OfferAhead(made);
            ActivateScene(op.SceneName, op.Node);
            op.IsDone = true;
        }
    }
}
