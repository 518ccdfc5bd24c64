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

    /// <summary>
    /// Opens a session for a host, or says why it cannot (one line, no trace) and gives the exit
    /// code: 2 a refused command line, 3 a bad script.
    /// </summary>
    public static GameSession? Open(LaunchOptions options, IEnumerable<Assembly> gameAssemblies, string? assetRoot, out int exitCode)
    {
        exitCode = 0;
        try
        {
            return new GameSession(options, gameAssemblies, assetRoot);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("salvo: " + e.Message);
            exitCode = 2;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine("salvo: script: " + e.Message);
            exitCode = 3;
        }
        return null;
    }

    public GameSession(LaunchOptions options, IEnumerable<Assembly> gameAssemblies, string? assetRoot = null)
    {
        Options = options;
        var dataDir = options.DataDir ?? LaunchOptions.DefaultDataDir();
        DataDir = dataDir;
        // Everything that can refuse the command line is checked before the store is touched,
        // so a refused run writes nothing.
        if (options.Script != null) Script = ScriptRunner.FromFile(options.Script, this);
        if (options.Dump != null) dumper = new StateDumper(options.Dump);
        StreamWriter? recordFile = null;
        try
        {
            if (options.Record != null) recordFile = Recorder.OpenFile(options.Record);
            folderLock = DataFolderLock.Take(dataDir);
        }
        catch (UsageException)
        {
            dumper?.Dispose();
            recordFile?.Dispose();
            throw;
        }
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
            PoolCopies = !options.NoPool,
        };
        ro.ComponentAssemblies.AddRange(gameAssemblies);
        Runtime = new Runtime(ro);
        Runtime.DataDir = dataDir;
        StartScene = options.Scene;
        if (Script?.Record is { } header)
        {
            // A record plays from the state it was made in: its scene, seed, screen, store and input.
            StartScene = header.GetProperty("scene").GetString()!;
            Runtime.ReseedOnSceneLoad = true;
            Runtime.NextSceneSeed = header.GetProperty("seed").GetInt32();
            Script.ApplyRecordStart();
        }
        foreach (var (key, value) in options.Sets)
        {
            if (value is float f) store.SetFloat(key, f);
            else store.SetInt(key, (int)value);
        }
        if (recordFile != null) Recorder = new Recorder(Runtime, recordFile);
    }

    /// <summary>The first scene: the command line's, or a played record's.</summary>
    public string StartScene { get; }

    public LaunchOptions Options { get; }

    /// <summary>The time step a played-back record gives the next frame (else the host's).</summary>
    public float? NextFrameTime { get; set; }

    /// <summary>Records the run (--record, and in the window always, for F9).</summary>
    public Recorder? Recorder { get; private set; }

    /// <summary>Keeps a record in memory for a bug report (the window does; before <see cref="Start"/>).</summary>
    public void KeepRecentPlay()
    {
        Recorder ??= new Recorder(Runtime, null);
    }

    public Runtime Runtime { get; }

    public string DataDir { get; }

    public ScriptRunner? Script { get; }

    /// <summary>Takes a screenshot into a file (window hosts); null in headless mode.</summary>
    public Func<string, string>? Screenshot { get; set; }

    /// <summary>Loads the first scene; a broken scene file throws <see cref="Scenes.SceneLoadException"/>.</summary>
    public void Start() => Runtime.LoadSceneNow(StartScene);

    /// <summary>True when the run is over: quit asked, frames done or the script ended.</summary>
    public bool Finished =>
        Runtime.QuitRequested ||
        (Options.Frames is { } n && Runtime.FrameCount >= n) ||
        (Script != null && Script.Done);

    /// <summary>Runs one frame: script input first, then the runtime's frame.</summary>
    public void Frame(float dt, Action? draw = null)
    {
        Script?.BeforeFrame();
        if (NextFrameTime is { } recorded) { dt = recorded; NextFrameTime = null; }
        Recorder?.Frame(dt);
        Runtime.RunFrame(dt, draw);
        Script?.AfterFrame(dt);
    }

    /// <summary>Writes one snapshot to the dump file (when there is one).</summary>
    public void Dump(string label)
    {
        dumper?.Write(label, Runtime);
        Recorder?.Dump(label);
    }

    readonly bool logging;

    public void Dispose()
    {
        try { Script?.PlayTrailing(); }
        catch (ScriptException e) { Console.Error.WriteLine("salvo: script: " + e.Message); }
        dumper?.Write("end", Runtime);
        dumper?.Dispose();
        Recorder?.Dispose();
        Runtime.Store.Flush();
        Runtime.Dispose();
        Runtime.Store.Dispose();
        folderLock.Dispose();
        if (logging) LogFile.Stop();
    }
}

/// <summary>A script step could not be done; exit code 3.</summary>
public sealed class ScriptException(string message) : Exception(message);
