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
        // The templates too: the switch and the level's first build then read no file.
        reading = Task.Run(() =>
        {
            var node = runtime.Assets.GetSceneUncached(name, file);
            runtime.Assets.PreloadTemplates(node);
            return node;
        });
    }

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
