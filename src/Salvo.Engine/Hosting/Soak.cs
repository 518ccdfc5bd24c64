using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Salvo.Engine.Interface;
using Salvo.Engine.Scenes;
using Salvo.Engine.Services;

namespace Salvo.Engine.Hosting;

/// <summary>
/// Plays random input across every scene, headless, for a number of game minutes (frames of 1/60 s)
/// and reports what went wrong: exceptions, hangs, object counts per scene at the first and the
/// last visit, and memory at the start and the end. Progress goes to a scratch data folder.
/// </summary>
public static class Soak
{
    /// <summary>Longest stay in a scene, in game seconds, before the next one is loaded.</summary>
    public const double MaxVisitSeconds = 60;

    /// <summary>A frame slower than this (wall clock) is reported as a hang.</summary>
    public const double HangSeconds = 2;

    /// <summary>A frame still running after this long ends the soak.</summary>
    public const double StuckSeconds = 30;

    static readonly string[] keys = { "Escape", "Space", "W", "A", "S", "D", "UpArrow", "DownArrow", "LeftArrow", "RightArrow", "Return", "R", "C", "LeftShift" };

    sealed class SceneFigures
    {
        public int Visits;
        public int FirstAtLoad = -1, LastAtLoad, FirstPeak, LastPeak;
        public long Errors;
        public double Running;
    }

    public static int Run(LaunchOptions options, IEnumerable<Assembly> game, string? assetRoot = null)
    {
        double minutes = options.SoakMinutes ?? 1;
        bool scratch = options.DataDir == null;
        options.DataDir ??= Path.Combine(Path.GetTempPath(), $"salvo-soak-{Environment.ProcessId}");
        // Soak presses every button: the store, developer and privacy links must not open a browser.
        int links = 0;
        Links.Launcher = _ => { links++; return true; };
        var watch = Stopwatch.StartNew();
        var session = GameSession.Open(options, game, assetRoot, out int refused);
        if (session == null) return refused;
        var rt = session.Runtime;
        rt.Log.Echo = false;
        var rnd = new Random(options.Seed);
        var scenes = rt.Assets.SceneNames().ToList();
        var figures = scenes.ToDictionary(s => s, _ => new SceneFigures());
        long totalFrames = (long)(minutes * 60 * 60);
        // Every scene is visited at least three times when there is time for it, so first and last visits compare.
        double visitSeconds = Math.Clamp(minutes * 60 / (scenes.Count * 3), 5, MaxVisitSeconds);
        long framesPerVisit = (long)(visitSeconds * 60);
        int escaped = 0, hangs = 0;
        double worstFrame = 0;
        string worstAt = "";
        var firstErrors = new List<string>();
        Say($"soak: {minutes:0.##} game minutes over {scenes.Count} scenes ({string.Join(", ", scenes)}), seed {options.Seed}, {visitSeconds:0} s a visit");
        // A frame that never ends cannot report itself: a watchdog says where it stuck and ends the run.
        long frameStarted = 0;
        string frameAt = "";
        using var watchdog = new Timer(_ =>
        {
            long t = Interlocked.Read(ref frameStarted);
            if (t != 0 && Stopwatch.GetElapsedTime(t).TotalSeconds > StuckSeconds)
            {
                Say($"soak: hang: {Volatile.Read(ref frameAt)} has not finished in {StuckSeconds:0} s; stopping");
                Environment.Exit(1);
            }
        }, null, 1000, 1000);
        long heapStart = 0, heapPeak = 0;
        long frame = 0;
        int visit = 0;
        var cycles = new List<long>();
        while (frame < totalFrames)
        {
            // After each round of every scene: the heap once caches and pools have filled is what must stay flat.
            if (visit > 0 && visit % scenes.Count == 0) cycles.Add(Heap());
            var name = scenes[visit++ % scenes.Count];
            var f = figures[name];
            try
            {
                rt.LoadSceneNow(name);
            }
            catch (Exception e) when (e is SceneLoadException or InvalidOperationException)
            {
                escaped++;
                Note(firstErrors, $"loading {name}: {e.Message}");
                continue;
            }
            int atLoad = Alive(rt);
            int peak = atLoad;
            long errorsBefore = rt.ErrorCount;
            if (heapStart == 0) heapStart = Heap();
            bool held = false;
            int paused = 0;
            Vector2 pointer = new(rt.Screen.Width / 2f, rt.Screen.Height / 2f);
            for (long i = 0; i < framesPerVisit && frame < totalFrames; i++, frame++)
            {
                // A visit that left its scene (a button led on) follows the game there; the next
                // visit loads the next scene in turn.
                RandomInput(rt, rnd, ref pointer, ref held);
                // A pause that random presses do not end would stall the rest of the visit: Start resumes it.
                paused = rt.Clock.TimeScale == 0f ? paused + 1 : 0;
                rt.Input.SetKey("Pause", paused is > 180 and < 184);
                long t0 = Stopwatch.GetTimestamp();
                Volatile.Write(ref frameAt, $"{rt.SceneName} frame {rt.FrameCount + 1}");
                Interlocked.Exchange(ref frameStarted, t0);
                try
                {
                    session.Frame(HeadlessHost.FrameTime);
                }
                catch (Exception e)
                {
                    escaped++;
                    Note(firstErrors, $"{rt.SceneName} frame {rt.FrameCount}: {e.GetType().Name}: {e.Message}");
                    break;
                }
                Interlocked.Exchange(ref frameStarted, 0);
                f.Running += rt.Clock.DeltaTime;
                double s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                if (s > worstFrame) { worstFrame = s; worstAt = $"{rt.SceneName} frame {rt.FrameCount}"; }
                if (s > HangSeconds)
                {
                    hangs++;
                    Note(firstErrors, $"{rt.SceneName} frame {rt.FrameCount}: a frame took {s:0.0} s");
                }
                if ((i & 255) == 0)
                {
                    peak = Math.Max(peak, Alive(rt));
                    heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
                }
            }
            f.Visits++;
            f.Errors += rt.ErrorCount - errorsBefore;
            if (f.FirstAtLoad < 0) { f.FirstAtLoad = atLoad; f.FirstPeak = peak; }
            f.LastAtLoad = atLoad;
            f.LastPeak = peak;
            foreach (var err in rt.Errors.TakeLast(3)) Note(firstErrors, err.Split('\n')[0]);
        }
        long heapEnd = Heap();
        Say($"soak: {frame} frames ({frame / 3600.0:0.#} game minutes) in {watch.Elapsed.TotalMinutes:0.0} min: {rt.ErrorCount} behaviour exceptions, {escaped} escaped exceptions, {hangs} hangs (frames over {HangSeconds:0} s); slowest frame {worstFrame * 1000:0} ms ({worstAt}); {links} link opens stopped");
        Say("soak: objects per scene visited, alive right after loading it and at the busiest point of the visit (wherever its buttons led), first visit -> last visit:");
        foreach (var (name, f) in figures)
        {
            if (f.Visits == 0) { Say($"soak:   {name}: not visited"); continue; }
            Say($"soak:   {name}: {f.Visits} visits, {f.Running / 60:0.0} game minutes unpaused, at load {f.FirstAtLoad} -> {f.LastAtLoad}, busiest {f.FirstPeak} -> {f.LastPeak}, {f.Errors} exceptions");
        }
        Say($"soak: managed heap after a full collection: {Mb(heapStart)} at the start, {Mb(heapEnd)} at the end (peak before collection {Mb(heapPeak)}); process working set {Mb(Environment.WorkingSet)}");
        if (cycles.Count > 0)
            Say($"soak: managed heap after each round of every scene: {string.Join(", ", cycles.Select(Mb))}");
        foreach (var e in firstErrors) Say("soak: problem: " + e);
        session.Dispose();
        if (scratch)
        {
            try { Directory.Delete(options.DataDir, true); }
            catch (IOException) { }
        }
        return rt.ErrorCount == 0 && escaped == 0 && hangs == 0 ? 0 : 1;
    }

    static void RandomInput(Runtime rt, Random rnd, ref Vector2 pointer, ref bool held)
    {
        var input = rt.Input;
        double roll = rnd.NextDouble();
        if (held && rnd.NextDouble() < 0.3) { held = false; input.SetPointer(false); }
        if (roll < 0.04)
        {
            // Press a button the player could press: that is how the game moves between screens.
            var buttons = rt.Ui.Widgets.OfType<Button>().Where(b => b.Visible && b.Interactable).ToList();
            if (buttons.Count > 0)
            {
                var r = rt.Ui.ScreenRect(buttons[rnd.Next(buttons.Count)]);
                pointer = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                held = true;
                input.PointerPosition = pointer;
                input.SetPointer(true);
            }
        }
        else if (roll < 0.10)
        {
            // A tap or a drag anywhere: the battlefield, the joystick, empty space.
            pointer = new Vector2((float)rnd.NextDouble() * rt.Screen.Width, (float)rnd.NextDouble() * rt.Screen.Height);
            held = true;
            input.PointerPosition = pointer;
            input.SetPointer(true);
        }
        else if (roll < 0.30 && held)
        {
            pointer += new Vector2((float)(rnd.NextDouble() - 0.5) * 60, (float)(rnd.NextDouble() - 0.5) * 60);
            input.PointerPosition = pointer;
        }
        if (rnd.NextDouble() < 0.01) input.SetKey(keys[rnd.Next(keys.Length)], true);
        if (rnd.NextDouble() < 0.05) input.SetKey(keys[rnd.Next(keys.Length)], false);
        if (rnd.NextDouble() < 0.02)
        {
            var t = new Vector3((float)(rnd.NextDouble() * 2 - 1), (float)(rnd.NextDouble() * 2 - 1), -1f);
            input.Acceleration = Vector3.Normalize(t);
        }
        input.SetAxis("Horizontal", (float)Math.Round(rnd.NextDouble() * 2 - 1, 1));
        input.SetAxis("Vertical", (float)Math.Round(rnd.NextDouble() * 2 - 1, 1));
    }

    static int Alive(Runtime rt)
    {
        int n = 0;
        foreach (var o in rt.Objects)
            if (!o.IsDestroyed) n++;
        return n;
    }

    static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    static void Note(List<string> list, string line)
    {
        if (list.Count < 20 && !list.Contains(line)) list.Add(line);
    }

    static void Say(string line) => Console.WriteLine(line);
}
