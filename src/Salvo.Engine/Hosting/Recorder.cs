using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Salvo.Engine.Hosting;

/// <summary>
/// Writes what the player does (pointer, keys, axes, tilt, screen size) and each frame's time step
/// as a script that --script plays back to the same end. A record starts at a scene activation with
/// a header naming the scene, its seed, the screen and the store, so it needs no other state.
/// The whole run goes to a file as it is played (flushed every frame); the last few minutes are
/// kept in memory too, from the scene start before them, for a bug report.
/// </summary>
public sealed class Recorder : IDisposable
{
    /// <summary>How much a bug report keeps, in game seconds: at least this much play, from the scene start before it.</summary>
    public double RecentSeconds { get; set; } = 300;

    // A scene that runs longer than this is no longer kept for a bug report.
    const int MaxSegmentLines = 60 * 60 * 60;

    readonly Runtime rt;
    readonly StreamWriter? file;
    readonly List<Segment> segments = new();
    readonly List<string> pending = new();
    readonly HashSet<string> keys = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    (int W, int H) screen;
    Vector2 pointer = new(float.NaN);
    bool pointerDown;
    Vector3 tilt;
    double playedSeconds;

    sealed class Segment(string header, double start)
    {
        public readonly string Header = header;
        public readonly double Start = start;
        public readonly List<string> Lines = new();
        public bool Cut;
    }

    /// <summary>Opens a record file for writing; a path that cannot be written is a command-line problem.</summary>
    public static StreamWriter OpenFile(string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"--record: '{path}' is a folder; give a file name");
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new StreamWriter(path, append: false, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--record: cannot write '{path}': {e.Message}");
        }
    }

    /// <summary>Records <paramref name="runtime"/>; with a <paramref name="file"/> the run goes there too.</summary>
    public Recorder(Runtime runtime, StreamWriter? file)
    {
        rt = runtime;
        this.file = file;
        rt.ReseedOnSceneLoad = true;
        rt.SceneActivated += OnScene;
    }

    void OnScene(string scene, int seed)
    {
        var header = Header(scene, seed);
        if (segments.Count == 0 && file != null) Write(header);
        segments.Add(new Segment(header, playedSeconds));
        // Only the segments a report needs stay: from the last scene start at least RecentSeconds back.
        int keepFrom = segments.FindLastIndex(g => g.Start <= playedSeconds - RecentSeconds);
        if (keepFrom > 0) segments.RemoveRange(0, keepFrom);
    }

    string Header(string scene, int seed)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartObject("record");
            w.WriteString("scene", scene);
            w.WriteNumber("seed", seed);
            w.WriteStartArray("screen");
            w.WriteNumberValue(rt.Screen.Width);
            w.WriteNumberValue(rt.Screen.Height);
            w.WriteEndArray();
            StateDumper.WriteStore(w, rt);
            // The input held at this point, as the frames so far left it: a replay from here starts with it.
            w.WriteStartObject("input");
            if (!float.IsNaN(pointer.X))
            {
                w.WriteStartArray("pointer");
                w.WriteNumberValue(pointer.X);
                w.WriteNumberValue(pointer.Y);
                w.WriteNumberValue(pointerDown ? 1 : 0);
                w.WriteEndArray();
            }
            w.WriteStartArray("keys");
            foreach (var k in keys.Order(StringComparer.Ordinal)) w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteStartObject("axes");
            foreach (var (k, v) in axes) w.WriteNumber(k, v);
            w.WriteEndObject();
            if (tilt != default)
            {
                w.WriteStartArray("tilt");
                w.WriteNumberValue(tilt.X);
                w.WriteNumberValue(tilt.Y);
                w.WriteNumberValue(tilt.Z);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>A dump is taken now: the record takes it at the same point.</summary>
    public void Dump(string label) => pending.Add($"{{\"dump\": {JsonSerializer.Serialize(label)}}}");

    /// <summary>Called with the host's input in place, just before the frame runs with <paramref name="dt"/>.</summary>
    public void Frame(float dt)
    {
        var input = rt.Input;
        if ((rt.Screen.Width, rt.Screen.Height) != screen)
        {
            screen = (rt.Screen.Width, rt.Screen.Height);
            pending.Add($"{{\"screen\": [{screen.W}, {screen.H}]}}");
        }
        if (input.PointerPosition != pointer || input.PointerHeld != pointerDown)
        {
            pointer = input.PointerPosition;
            pointerDown = input.PointerHeld;
            pending.Add($"{{\"pointer\": [{F(pointer.X)}, {F(pointer.Y)}, {(pointerDown ? 1 : 0)}]}}");
        }
        var held = input.HeldKeySet;
        foreach (var k in keys)
            if (!held.Contains(k)) pending.Add($"{{\"keyUp\": {JsonSerializer.Serialize(k)}}}");
        foreach (var k in held)
            if (!keys.Contains(k)) pending.Add($"{{\"keyDown\": {JsonSerializer.Serialize(k)}}}");
        keys.Clear();
        keys.UnionWith(held);
        // Looked at every frame, listed only when one moved: the record is written as the player plays.
        bool moved = false;
        foreach (var (k, v) in input.HostAxesMap)
            if (!axes.TryGetValue(k, out var old) || old != v) { moved = true; break; }
        if (moved)
        {
            var changed = input.HostAxes.Where(a => !axes.TryGetValue(a.Key, out var old) || old != a.Value).ToList();
            pending.Add("{\"axis\": {" + string.Join(", ", changed.Select(a => $"{JsonSerializer.Serialize(a.Key)}: {F(a.Value)}")) + "}}");
            foreach (var (k, v) in changed) axes[k] = v;
        }
        if (input.Acceleration != tilt)
        {
            tilt = input.Acceleration;
            pending.Add($"{{\"tilt\": [{F(tilt.X)}, {F(tilt.Y)}, {F(tilt.Z)}]}}");
        }
        // Most frames of a fixed-step or steady run share their length: the line is made once for it.
        if (dt != lastFrame || frameLine == null) (lastFrame, frameLine) = (dt, $"{{\"frame\": {F(dt)}}}");
        pending.Add(frameLine);
        playedSeconds += dt;

        var seg = segments.Count > 0 ? segments[^1] : null;
        foreach (var line in pending)
        {
            file?.WriteLine(line);
            if (seg is { Cut: false })
            {
                seg.Lines.Add(line);
                if (seg.Lines.Count > MaxSegmentLines) { seg.Cut = true; seg.Lines.Clear(); }
            }
        }
        pending.Clear();
        // Written as it goes: a run that is killed keeps its record up to its last frame.
        file?.Flush();
    }

    float lastFrame;
    string? frameLine;

    static string F(float v) => float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// Saves the last <see cref="RecentSeconds"/> of play (from the scene start before them) into
    /// <paramref name="folder"/>; returns the file, or null with the reason in <paramref name="why"/>.
    /// </summary>
    public string? SaveRecent(string folder, out string why)
    {
        int from = Math.Max(0, segments.FindLastIndex(g => g.Start <= playedSeconds - RecentSeconds));
        var keep = segments.Skip(from).SkipWhile(g => g.Cut).ToList();
        if (keep.Count == 0 || keep.Exists(g => g.Cut))
        {
            why = "this scene has run too long to keep a record of it";
            return null;
        }
        var path = Path.Combine(folder, $"salvo-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.jsonl");
        try
        {
            Directory.CreateDirectory(folder);
            using var w = new StreamWriter(path, append: false, new UTF8Encoding(false));
            // One script: the first segment's header, then every frame since; later scene starts
            // come out the same in the replay, as they did in the game.
            w.WriteLine(keep[0].Header);
            foreach (var g in keep)
                foreach (var line in g.Lines) w.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
        why = "";
        return path;
    }

    void Write(string line)
    {
        file?.WriteLine(line);
        file?.Flush();
    }

    public void Dispose()
    {
        rt.SceneActivated -= OnScene;
        // Dumps after the last frame close the record.
        foreach (var line in pending) file?.WriteLine(line);
        pending.Clear();
        file?.Dispose();
    }
}
