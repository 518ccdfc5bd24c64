using System.Numerics;
using Salvo.Engine.Audio;
using Salvo.Engine.Interface;
using Salvo.Engine.Navigation;
using Salvo.Engine.Scenes;
using Salvo.Engine.Storage;

namespace Salvo.Engine;

/// <summary>
/// The game's runtime: every scene object, the frame loop, timed routines, scene loading and the
/// services behaviours reach (store, input, audio, interface, physics). One is current at a time.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;
    static Runtime? lastCreated;

    /// <summary>The runtime behaviours talk to.</summary>
    public static Runtime Current => current ?? lastCreated ?? throw new InvalidOperationException("No runtime is running.");

    readonly ObjectList objects = new(ObjectList.Kind.All);
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(SceneObject obj, double at)> timedDestroys = new();
    readonly List<IRuntimeSystem> systems = new();
    long nextId;
    bool behavioursDirty;
    string? pendingScene;
    SceneLoadOperation? pendingAsync;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Clock = new Clock();
        Random = new Rng(options.Seed);
        Log = new PlatformLog { Echo = options.EchoLog };
        Store = options.Store ?? new MemoryStore();
        Assets = new AssetDatabase(options.AssetRoot ?? AssetDatabase.FindDefaultRoot(), options.ComponentAssemblies);
        Routines = new RoutineScheduler(this);
        Input = new InputState(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        lastCreated = this;
        current = this;
        Physics = new PhysicsSystem(this);
        Navigation = new NavigationSystem();
        systems.Add(componentLists = new ComponentLists(this));
        systems.Add(Ui);
        systems.Add(Physics);
        systems.Add(Navigation);
        systems.Add(Audio);
        systems.Add(new Rendering.ParticleSystem(this));
        systems.Add(new Rendering.TrailSystem(this));
        systems.Add(new Animation.AnimationSystem());
    }

    public RuntimeOptions Options { get; }

    /// <summary>The user's data folder of this run (screenshots, analytics), when there is one.</summary>
    public string? DataDir { get; set; }

    public Clock Clock { get; }

    public Rng Random { get; }

    public PlatformLog Log { get; }

    public IProgressStore Store { get; private set; }

    public AssetDatabase Assets { get; }

    public RoutineScheduler Routines { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    public AudioSystem Audio { get; }

    public UiSystem Ui { get; }

    public PhysicsSystem Physics { get; }

    public NavigationSystem Navigation { get; }

    internal ObjectIndex Index { get; } = new();

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Name of the scene that is loaded now.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Every live object, in creation order (inactive ones included).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public IReadOnlyList<IRuntimeSystem> Systems => systems;

    /// <summary>Set when a behaviour asked the program to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Errors thrown by behaviours, the latest <see cref="ErrorLimit"/>; the frame goes on after each.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>How many errors <see cref="Errors"/> keeps.</summary>
    public const int ErrorLimit = 200;

    /// <summary>Every error reported in this run, including those no longer kept.</summary>
    public long ErrorCount { get; private set; }

    /// <summary>Makes this the runtime that static helpers use on this thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        lastCreated = this;
    }

    public void ReplaceStore(IProgressStore store) => Store = store;

    public void AddSystem(IRuntimeSystem system) => systems.Add(system);

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    internal long NextObjectId() => ++nextId;

    public void Quit() => QuitRequested = true;

    /// <summary>Reseed the generator at every scene activation (recorded and played-back runs).</summary>
    public bool ReseedOnSceneLoad { get; set; }

    /// <summary>The seed the next activation uses instead of drawing one (a record's first scene).</summary>
    public int? NextSceneSeed { get; set; }

    /// <summary>A scene was activated with this seed, before its objects woke (<see cref="ReseedOnSceneLoad"/> only).</summary>
    public event Action<string, int>? SceneActivated;

    // ---------------------------------------------------------------- objects

    /// <summary>Makes an empty object (active, at the origin) in the current scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = NewObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Building = false;
        o.RefreshActive();
        return o;
    }

    internal SceneObject NewObject(string name)
    {
        var o = new SceneObject(this, name) { Building = true };
        objects.Add(o);
        Index.Add(o);
        return o;
    }

    internal void Register(Component c)
    {
        if (c is Behaviour b) { behaviours.Add(b); }
        foreach (var s in systems) s.ComponentAdded(c);
    }

    /// <summary>First active object with that name (or "a/b" path from a root), in creation order.</summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/', name.StartsWith('/') ? 1 : 0);
        if (slash >= 0)
        {
            int start = name.StartsWith('/') ? 1 : 0;
            var roots = Index.NamedSpan(name.AsSpan(start, slash - start));
            if (roots == null) return null;
            var below = name.AsSpan(slash + 1);
            foreach (var r in roots)
            {
                if (r.Transform.Parent != null && start == 1) continue;
                var t = r.Transform.Find(below);
                if (t != null && t.Object.ActiveInHierarchy) return t.Object;
            }
            return null;
        }
        var list = Index.Named(name);
        if (list == null) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>First active object with that tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var list = Index.Tagged(tag);
        if (list == null) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with that tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        var list = Index.Tagged(tag);
        if (list == null) return result;
        foreach (var o in list)
            if (o.ActiveInHierarchy) result.Add(o);
        return result;
    }

    /// <summary>Number of active objects per tag (for state dumps).</summary>
    public SortedDictionary<string, int> CountTags()
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (tag, list) in Index.Tags)
        {
            int n = 0;
            foreach (var o in list) if (o.ActiveInHierarchy) n++;
            if (n > 0) d[tag] = n;
        }
        return d;
    }

    /// <summary>First active component of a type anywhere in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// Makes a copy of a template, named "&lt;template&gt;(Clone)". Its awake and enable handlers
    /// run before this returns; its start step runs at the start of the next frame.
    /// </summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var node = Assets.GetTemplate(template);
        var built = SceneBuilder.Build(this, node, Assets.TemplateFile(template), template + "(Clone)", template);
        var root = built.Root;
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        if (parent != null) root.Transform.SetParent(parent, true);
        built.Wake();
        return root;
    }

    /// <summary>Copies a live object by rebuilding it from the data it was made from.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        if (original.SourceNode == null)
            throw new InvalidOperationException($"'{original.Path}' was not made from scene data and cannot be copied.");
        var built = SceneBuilder.Build(this, original.SourceNode, original.SourceFile ?? "", original.Name + "(Clone)", original.Source);
        built.Root.Transform.LocalPosition = position;
        built.Root.Transform.LocalRotation = rotation;
        built.Wake();
        return built.Root;
    }

    /// <summary>Removes the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f)
        {
            timedDestroys.Add((obj, Clock.GameTime + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Removes the object now, children included.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children go first so a parent's removal handler still sees a consistent tree above it.
        foreach (var child in obj.Transform.ChildrenCopy()) DestroyImmediate(child.Object);
        bool wasActive = obj.ActiveInHierarchy;
        if (wasActive) DeactivateComponents(obj);
        obj.IsDestroyed = true;
        Routines.StopAll(obj);
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && b.Awoken && !c.IsDestroyed) Call(b, static x => x.OnDestroy(), "OnDestroy");
            RemoveComponentRecord(c);
        }
        Index.Remove(obj);
        obj.Transform.Parent?.DetachChild(obj.Transform);
        objects.Remove(obj);
    }

    void RemoveComponentRecord(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.OnRemovedInternal();
        if (c is Behaviour) behavioursDirty = true;
        foreach (var s in systems) s.ComponentRemoved(c);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b && b.Awoken)
        {
            if (b.EnableCalled) { b.EnableCalled = false; Call(b, static x => x.OnDisable(), "OnDisable"); }
            Routines.StopAll(b);
            Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        else if (c.Object.ActiveInHierarchy)
        {
            foreach (var s in systems) s.ComponentDeactivated(c);
        }
        RemoveComponentRecord(c);
        c.Object.components.Remove(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        root.Persistent = true;
    }

    /// <summary>
    /// Keeps the first object of this name alive across loads; a later one removes itself.
    /// Returns false for the duplicate.
    /// </summary>
    public bool KeepFirstAcrossLoads(SceneObject obj)
    {
        foreach (var o in objects)
        {
            if (o != obj && o.Persistent && !o.IsDestroyed && !o.IsDestroyPending && o.Name == obj.Name)
            {
                DestroyImmediate(obj);
                return false;
            }
        }
        KeepAcrossLoads(obj);
        return true;
    }

    // ---------------------------------------------------------------- activation

    internal void OnObjectActivated(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) ActivateBehaviour(b);
            else foreach (var s in systems) s.ComponentActivated(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject o) => DeactivateComponents(o);

    void DeactivateComponents(SceneObject o)
    {
        Routines.StopAll(o);
        foreach (var c in o.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                if (b.EnableCalled) { b.EnableCalled = false; Call(b, static x => x.OnDisable(), "OnDisable"); }
            }
            else foreach (var s in systems) s.ComponentDeactivated(c);
        }
    }

    /// <summary>Wakes a component attached after its object was built.</summary>
    internal void WakeComponent(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        if (c is Behaviour b) ActivateBehaviour(b);
        else foreach (var s in systems) s.ComponentActivated(c);
    }

    void ActivateBehaviour(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        }
        if (b.Enabled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.EnableCalled) return;
        b.EnableCalled = true;
        Call(b, static x => x.OnEnable(), "OnEnable");
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            startQueue.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    // ---------------------------------------------------------------- scenes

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

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; <paramref name="draw"/> runs at step 7.</summary>
    public void RunFrame(float unscaledDelta, Action? draw = null)
    {
        MakeCurrent();
        FrameCount++;
        float raw = MathF.Max(0f, unscaledDelta);
        Clock.UnscaledDeltaTime = raw;
        Clock.UnscaledTime += raw;
        float dt = MathF.Min(raw, Clock.MaxDelta) * Clock.TimeScale;
        Clock.DeltaTime = dt;
        Clock.GameTime += dt;
        Input.BeginFrame();
        Ui.ProcessInput();

        // 1. start steps
        RunStarts();

        // 2. physics steps
        Clock.FixedAccumulator += dt;
        int steps = 0;
        while (Clock.FixedAccumulator >= Clock.FixedStep - 1e-6 && steps < 20)
        {
            Clock.FixedAccumulator -= Clock.FixedStep;
            steps++;
            FixedStepOnce();
        }
        if (steps == 20) Clock.FixedAccumulator = 0;

        // 4. per-frame step
        CompactBehaviours();
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.Hooks.Update && b.Started && b.EnableCalled && !b.IsDestroyed) Call(b, static x => x.Update(), "Update");
        }
        foreach (var s in systems) s.AfterUpdate(dt);

        // 5. timed routines
        Routines.ResumeDue();

        // 6. late-frame step
        n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.Hooks.LateUpdate && b.Started && b.EnableCalled && !b.IsDestroyed) Call(b, static x => x.LateUpdate(), "LateUpdate");
        }
        foreach (var s in systems) s.AfterLateUpdate(dt);

        // 7. drawing
        draw?.Invoke();

        // 8. end of frame
        EndOfFrame();
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var b in batch)
        {
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started) continue;
            if (!b.EnableCalled) continue; // started when enabled again
            b.Started = true;
            Call(b, static x => x.Start(), "Start");
        }
    }

    void FixedStepOnce()
    {
        Clock.InFixedStep = true;
        try
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.Hooks.FixedUpdate && b.Started && b.EnableCalled && !b.IsDestroyed) Call(b, static x => x.FixedUpdate(), "FixedUpdate");
            }
            foreach (var s in systems) s.FixedStep(Clock.FixedStep);
            Routines.MarkFixedStepBoundary();
            Routines.AfterFixedStep();
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    void EndOfFrame()
    {
        if (timedDestroys.Count > 0)
        {
            for (int i = 0; i < timedDestroys.Count; i++)
            {
                var (obj, at) = timedDestroys[i];
                if (obj.IsDestroyed) { timedDestroys.RemoveAt(i--); continue; }
                if (Clock.GameTime >= at - 1e-7)
                {
                    timedDestroys.RemoveAt(i--);
                    DestroyImmediate(obj);
                }
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            var cs = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in cs) DestroyComponentNow(c);
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        else if (pendingAsync != null)
        {
            pendingAsync.Poll();
        }
        CompactBehaviours();
        Store.EndFrame();
    }

    void CompactBehaviours()
    {
        if (!behavioursDirty) return;
        behavioursDirty = false;
        behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    internal void Call(Behaviour b, Action<Behaviour> handler, string what)
    {
        try
        {
            handler(b);
        }
        catch (Exception e)
        {
            ReportError($"{what} of {b.GetType().Name} on '{b.Object.Path}'", e);
        }
    }

    internal void ReportError(string where, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        string line = $"error in {where}: {inner.GetType().Name}: {inner.Message}";
        ErrorCount++;
        if (Errors.Count >= ErrorLimit) Errors.RemoveRange(0, ErrorLimit / 2);
        Errors.Add(line + Environment.NewLine + inner.StackTrace);
        if (Options.ThrowOnError) throw new BehaviourException(line, inner);
        Console.Error.WriteLine("salvo: " + line);
    }

    public void Dispose()
    {
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) DestroyImmediate(o);
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        Store.Flush();
        if (lastCreated == this) lastCreated = null;
        if (current == this) current = null;
    }
}

/// <summary>A behaviour's handler threw (tests run with <see cref="RuntimeOptions.ThrowOnError"/>).</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);

/// <summary>How a runtime is made.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 1;

    public IProgressStore? Store { get; set; }

    /// <summary>The assets folder; found from the working folder upward when null.</summary>
    public string? AssetRoot { get; set; }

    /// <summary>Assemblies whose component classes scene data may name.</summary>
    public List<System.Reflection.Assembly> ComponentAssemblies { get; } = new();

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Rethrow behaviour errors instead of logging them (tests).</summary>
    public bool ThrowOnError { get; set; }

    public bool EchoLog { get; set; } = true;
}

/// <summary>Screen size in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; internal set; } = width;

    public int Height { get; internal set; } = height;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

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
