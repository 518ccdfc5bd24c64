using Salvo.Engine.Scenes;

namespace Salvo.Engine;

/// <summary>A background scene load; the scene replaces the current one when ready and allowed.</summary>
public sealed class SceneLoadOperation
{
    readonly Runtime rt;
    readonly Task<SceneNode> reading;

    internal SceneLoadOperation(Runtime runtime, string name)
    {
        rt = runtime;
        SceneName = name;
        var file = runtime.Assets.SceneFile(name);
        reading = Task.Run(() => runtime.Assets.GetSceneUncached(name, file));
        // Then its templates, so that the switch and the level's first build read no file. The
        // switch waits for the scene only: a template not read by then the build reads itself.
        Preloaded = reading.ContinueWith(t => runtime.Assets.PreloadTemplates(t.Result), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>Done once the scene's templates are read into the cache.</summary>
    internal Task Preloaded { get; }

    public string SceneName { get; }

    internal SceneNode? Node { get; private set; }

    /// <summary>0..0.9 while reading; 0.9 once ready and held; 1 when done.</summary>
    public float Progress => IsDone ? 1f : Node != null ? 0.9f : 0f;

    /// <summary>While false the scene is read but not activated.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal void Poll()
    {
        // Once activation is allowed, finish the read here: the switch then lands in a known
        // frame, which keeps headless runs and scripts repeatable.
        if (Node == null && (reading.IsCompleted || AllowSceneActivation))
        {
            Node = reading.GetAwaiter().GetResult();
        }
        if (Node != null) rt.AsyncReady(this);
    }
}
