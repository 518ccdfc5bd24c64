using System.Reflection;
using Salvo.Engine.Storage;

namespace Salvo.Engine.Hosting;

/// <summary>
/// One run of the game, shared by the headless and the window host: the runtime with its store,
/// the first scene, the input script and the state dumps.
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly StateDumper? dumper;
    readonly DataFolderLock folderLock;

    public GameSession(LaunchOptions options, IEnumerable<Assembly> gameAssemblies, string? assetRoot = null)
    {
        Options = options;
        var dataDir = options.DataDir ?? LaunchOptions.DefaultDataDir();
        DataDir = dataDir;
        // Everything that can refuse the command line is checked before the store is touched,
        // so a refused run writes nothing.
        if (options.Script != null) Script = ScriptRunner.FromFile(options.Script, this);
        if (options.Dump != null) dumper = new StateDumper(options.Dump);
        try { folderLock = DataFolderLock.Take(dataDir); }
        catch (UsageException) { dumper?.Dispose(); throw; }
        // The program's run (not a test's) keeps its log in the data folder it now holds.
        if (options.WriteLog && folderLock.Held)
        {
            LogFile.Start(dataDir, options.Verbose, Environment.GetCommandLineArgs().Skip(1));
            logging = LogFile.Active;
        }
        var store = SqliteStore.Open(dataDir, line => Console.Error.WriteLine("salvo: " + line));
        var ro = new RuntimeOptions
        {
            Seed = options.Seed,
            Store = store,
            AssetRoot = assetRoot,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        ro.ComponentAssemblies.AddRange(gameAssemblies);
        Runtime = new Runtime(ro);
        Runtime.DataDir = dataDir;
        foreach (var (key, value) in options.Sets)
        {
            if (value is float f) store.SetFloat(key, f);
            else store.SetInt(key, (int)value);
        }
    }

    public LaunchOptions Options { get; }

    /// <summary>The time step a played-back record gives every frame from now on (else the host's).</summary>
    public float? NextFrameTime { get; set; }

    public Runtime Runtime { get; }

    public string DataDir { get; }

    public ScriptRunner? Script { get; }

    /// <summary>Takes a screenshot into a file (window hosts); null in headless mode.</summary>
    public Func<string, string>? Screenshot { get; set; }

    /// <summary>Loads the first scene; a broken scene file throws <see cref="Scenes.SceneLoadException"/>.</summary>
    public void Start() => Runtime.LoadSceneNow(Options.Scene);

    /// <summary>True when the run is over: quit asked, frames done or the script ended.</summary>
    public bool Finished =>
        Runtime.QuitRequested ||
        (Options.Frames is { } n && Runtime.FrameCount >= n) ||
        (Script != null && Script.Done);

    /// <summary>Runs one frame: script input first, then the runtime's frame.</summary>
    public void Frame(float dt, Action? draw = null)
    {
        Script?.BeforeFrame();
        if (NextFrameTime is { } recorded) dt = recorded;
        Runtime.RunFrame(dt, draw);
        Script?.AfterFrame(dt);
    }

    /// <summary>Writes one snapshot to the dump file (when there is one).</summary>
    public void Dump(string label) => dumper?.Write(label, Runtime);

    readonly bool logging;

    public void Dispose()
    {
        Dump("end");
        dumper?.Dispose();
        Runtime.Store.Flush();
        Runtime.Dispose();
        Runtime.Store.Dispose();
        folderLock.Dispose();
        if (logging) LogFile.Stop();
    }
}

/// <summary>A script step could not be done; exit code 3.</summary>
public sealed class ScriptException(string message) : Exception(message);
