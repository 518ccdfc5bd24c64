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
    // What the frame's start and removal passes walk, reused: a copy of each queue every frame added up.
    readonly List<Behaviour> startBatch = new();
    readonly List<SceneObject> destroyBatch = new();
    readonly List<Component> componentBatch = new();
    readonly List<(SceneObject obj, double at)> timedDestroys = new();
    readonly List<IRuntimeSystem> systems = new();
    long nextId;
    bool behavioursDirty;
    string? pendingScene;
    SceneLoadOperation? pendingAsync;

    public Runtime(RuntimeOptions? options = null) : this(options ?? new RuntimeOptions(), null) { }

    // A scratch runtime shares the assets of another and becomes current on the making thread only.
    Runtime(RuntimeOptions options, AssetDatabase? shared)
    {
        Options = options;
        Clock = new Clock();
        Random = new Rng(options.Seed);
        Log = new PlatformLog { Echo = options.EchoLog && shared == null };
        Store = shared == null ? options.Store ?? new MemoryStore() : new MemoryStore();
        Assets = shared ?? new AssetDatabase(options.AssetRoot ?? AssetDatabase.FindDefaultRoot(), options.ComponentAssemblies);
        Routines = new RoutineScheduler(this);
        Input = new InputState(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        scratch = shared != null;
        if (!scratch) lastCreated = this;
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

    /// <summary>Scenes activated so far (a battle reloading itself counts too).</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Stopwatches between the frame's steps, when a host asks for them (<see cref="FrameProfile"/>).</summary>
    public FrameProfile? Profile { get; set; }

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
        if (!scratch) lastCreated = this;
    }

    readonly bool scratch;

    /// <summary>
    /// A runtime for work on another thread (rehearsing a build, warming code) that shares this one's
    /// assets and store of nothing: it is current only on the thread that makes or runs it, so other
    /// threads' static helpers never reach it.
    /// </summary>
    internal Runtime Scratch() => new(Options, Assets);

    /// <summary>The runtime current on this thread alone, for work that runs a scratch one and hands the thread back.</summary>
    internal static Runtime? OnThisThread
    {
        get => current;
        set => current = value;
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
