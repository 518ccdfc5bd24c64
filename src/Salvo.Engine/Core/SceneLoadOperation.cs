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
        // Then a rehearsal of its build, while the current scene runs on (see Runtime.Rehearse).
        rehearsal = Preloaded.ContinueWith(_ => runtime.Rehearse(reading.Result, name, () => abandoned), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    readonly Task<Runtime.Rehearsal> rehearsal;
    volatile bool abandoned;

    /// <summary>
    /// The scene's height fields as its rehearsal built them, once it is done (none before): for a
    /// host to make their drawn ground ahead. Built, never woken; read them, change nothing.
    /// </summary>
    public IReadOnlyList<Rendering.HeightField> RehearsedFields =>
        rehearsal.IsCompletedSuccessfully ? rehearsal.Result.Fields : Array.Empty<Rendering.HeightField>();
    bool groundsOrdered, groundsBuilt;

    /// <summary>The scene's navigation meshes its rehearsal made, once they are all made (else null).</summary>
    internal List<Salvo.Engine.Navigation.NavigationSystem.Made>? MeshesAhead =>
        rehearsal.IsCompletedSuccessfully && rehearsal.Result.Meshes.IsCompletedSuccessfully ? rehearsal.Result.Meshes.Result : null;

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
        if (Node != null && AllowSceneActivation)
        {
            // Too late to help this switch: a rehearsal still building only slows it down.
            if (!rehearsal.IsCompleted) abandoned = true;
            rt.AsyncReady(this);
            return;
        }
        // Held: the grounds the scene will have go into the physics world a slice a frame.
        if (!groundsOrdered && rehearsal.IsCompletedSuccessfully)
        {
            groundsOrdered = true;
            foreach (var plan in rehearsal.Result.Grounds) rt.Physics.ExpectGround(plan);
        }
        if (groundsOrdered && !groundsBuilt)
        {
            groundsBuilt = rt.Physics.BuildGroundsAhead();
            rt.Profile?.Mark("grounds ahead");
        }
    }
}
