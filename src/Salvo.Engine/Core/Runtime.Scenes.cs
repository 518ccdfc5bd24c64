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
        var built = SceneBuilder.BuildScene(this, node, name);
        UnloadCurrent(built.Objects);
        DropParked();
        SceneName = name;
        if (ReseedOnSceneLoad)
        {
            // Each scene then starts from a seed of its own, so a record can begin at any scene.
            int seed = NextSceneSeed ?? Random.Range(0, int.MaxValue);
            NextSceneSeed = null;
            Random.Reseed(seed);
            SceneActivated?.Invoke(name, seed);
        }
        built.Wake();
        foreach (var s in systems) s.SceneLoaded(name);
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

    internal void AsyncReady(SceneLoadOperation op)
    {
        if (pendingAsync == op && op.AllowSceneActivation && op.Node != null)
        {
            pendingAsync = null;
            ActivateScene(op.SceneName, op.Node);
            op.IsDone = true;
        }
    }
}
