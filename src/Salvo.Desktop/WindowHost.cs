using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Desktop.Audio;
using Salvo.Desktop.Drawing;
using Salvo.Desktop.Input;
using Salvo.Engine;
using Salvo.Engine.Hosting;

namespace Salvo.Desktop;

/// <summary>
/// The raylib window host: it only adapts. Each frame it fills the runtime's input model, runs the
/// runtime's frame with drawing at its drawing step, and hands the audio model to the sound device.
/// </summary>
public static unsafe class WindowHost
{
    public const string Title = "Salvo";

    // A stall (a breakpoint, a dragged window) must not turn into one huge physics step. Tighter than
    // the engine's own cap (Clock.MaxDelta, 1/3 s, for any host): on screen a stall then shows as a
    // short stutter of at most five fixed steps instead of a jump.
    const float MaxFrameTime = 0.1f;

    static void Say(string line) => Console.Error.WriteLine("salvo: " + line);

    public static int Run(LaunchOptions options, IEnumerable<Assembly> game)
    {
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Say(problem);
            return 1;
        }

        var session = GameSession.Open(options, game, null, out int refused);
        if (session == null) return refused;

        // The last minutes of play stay in memory, for F9.
        if (session.Script == null) session.KeepRecentPlay();
        var settings = WindowSettings.Load(options, Say);
        if (!OpenWindow(options, out var raylibDir))
        {
            Say("the window could not be opened (no usable OpenGL 3.3 display); run with --headless or under xvfb-run");
            session.Dispose();
            return 1;
        }

        Resources? res = null;
        Fonts? fonts = null;
        SceneRenderer? scene = null;
        AudioDevice? audio = null;
        int code;
        try
        {
            res = new Resources(session.Runtime.Assets.Root, Say);
            fonts = new Fonts(Say);
            scene = new SceneRenderer(res);
            var ui = new UiRenderer(res, fonts, Say);
            audio = AudioDevice.TryOpen(Say);
            if (audio != null) session.Runtime.Audio.DeviceAttached = true;
            settings.Place();
            var frame = new Frame(session, options, scene, ui, fonts, audio, settings);
            session.Screenshot = frame.RequestScreenshot;
            code = SessionLoop.Run(session, (s, dt) => frame.Run(dt), frame.NextDelta, frame.CloseRequested);
            if (options.BenchFrames != null) frame.PrintBench();
        }
        catch (InvalidOperationException e)
        {
            Say(e.Message);
            session.Dispose();
            code = 1;
        }
        finally
        {
            settings.Save();
            // GPU resources die with the window: free them first.
            audio?.Dispose();
            scene?.Dispose();
            fonts?.Dispose();
            res?.Dispose();
            Raylib.CloseWindow();
            TryDelete(raylibDir);
        }
        return code;
    }

    static bool OpenWindow(LaunchOptions options, out string raylibDir)
    {
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.NoMsaa && options.BenchFrames == null) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);

        // raylib's own F12 (and Ctrl+F12 GIF) capture writes into the working directory of
        // InitWindow time; open the window from a scratch folder so those files never litter the
        // player's folders. Our F12 writes into the data folder instead.
        raylibDir = Path.Combine(Path.GetTempPath(), $"salvo-raylib-{Environment.ProcessId}");
        var cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(raylibDir);
            Directory.SetCurrentDirectory(raylibDir);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        try
        {
            Raylib.InitWindow(options.Width, options.Height, Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetTargetFPS(options.BenchFrames != null ? 0 : 60);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static bool glfwFailed;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylibLog(int level, sbyte* fmt, sbyte* args)
    {
        var msg = Logging.GetLogMessage((IntPtr)fmt, (IntPtr)args);
        if (msg.Contains("Failed to initialize GLFW", StringComparison.Ordinal) && !glfwFailed)
        {
            // raylib carries on into GL setup and crashes; leave first with a message.
            glfwFailed = true;
            Say("the window could not be opened (GLFW failed to start); run with --headless or under xvfb-run");
            Environment.Exit(1);
        }
        if (level >= (int)TraceLogLevel.Warning) Say("raylib: " + msg);
    }

    /// <summary>The per-frame work of the window.</summary>
    sealed class Frame(GameSession session, LaunchOptions options, SceneRenderer scene, UiRenderer ui, Fonts fonts, AudioDevice? audio, WindowSettings settings)
    {
        readonly InputAdapter input = new();
        readonly RaylibInputDevice device = new();
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly List<double> benchTimes = new();
        readonly float[] recent = new float[240];
        double lastTick;
        long drawn;
        int recentIndex;
        bool debugView = options.DebugView;
        bool cursorLocked;
        readonly List<string> screenshotQueue = new();
        // Where a benchmark frame goes: the runtime's own work, scene and interface submission, present.
        double msRuntime, msScene, msUi, msPresent;

        Runtime Rt => session.Runtime;

        public float NextDelta()
        {
            double now = clock.Elapsed.TotalSeconds;
            float real = (float)(now - lastTick);
            if (drawn > 0)
            {
                recent[recentIndex] = real;
                recentIndex = (recentIndex + 1) % recent.Length;
                if (options.BenchFrames != null && drawn > options.BenchWarmup) benchTimes.Add(real * 1000.0);
                // Processor time of all our threads (the software rasteriser's included): a busy
                // machine stretches the wall clock far more than it changes this.
                if (options.BenchFrames != null && drawn == options.BenchWarmup + 1) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            lastTick = now;
            if (options.FixedStep || drawn == 0) return HeadlessHost.FrameTime;
            return Math.Clamp(real, 0f, MaxFrameTime);
        }

        public bool CloseRequested() =>
            Raylib.WindowShouldClose() || (options.BenchFrames is { } n && benchTimes.Count >= n);

        /// <summary>Queues a screenshot of this frame; returns where it will be.</summary>
        public string RequestScreenshot(string name)
        {
            var path = Path.IsPathRooted(name) ? name : Path.Combine(session.DataDir, "screenshots", name);
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path += ".png";
            screenshotQueue.Add(Path.GetFullPath(path));
            return Path.GetFullPath(path);
        }

        public void Run(float dt)
        {
            profile?.Begin();
            Rt.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            settings.Track();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) debugView = !debugView;
            if (Raylib.IsKeyPressed(KeyboardKey.F9)) SaveRecentPlay();
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                var path = RequestScreenshot(DateTime.Now.ToString("'salvo-'yyyyMMdd-HHmmss-fff'.png'"));
                Say("screenshot saved to " + path);
            }
            if (Rt.Input.PointerLocked != cursorLocked)
            {
                // The first-person controller looks around with the mouse: hide and hold the cursor.
                cursorLocked = Rt.Input.PointerLocked;
                if (cursorLocked) Raylib.DisableCursor();
                else Raylib.EnableCursor();
            }
            Rt.Physics.DebugView = debugView;
            Rt.Navigation.DebugView = debugView;
            // The frame's bytes count from here: the input mapping is the host's own too.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // A script drives the input on its own so that a run repeats exactly.
            if (session.Script == null) input.Fill(Rt.Input, device, dt);
            // After the first frame, so that the menu comes up as early as before; only for a run that
            // starts on the menu, where the player spends seconds before a battle (in a run started in
            // a battle the compiler would only compete with its frames).
            if (drawn == 1 && options.Scene == LaunchOptions.StartScene)
                JitWarmup.Start(Rt, [typeof(Salvo.Game.GameAssembly).Assembly, typeof(WindowHost).Assembly]);
            string sceneBefore = Rt.SceneName;
            int loadsBefore = Rt.SceneLoads;
            firstScene ??= sceneBefore;
            long t0 = Stopwatch.GetTimestamp();
            Rt.Profile = profile;
            profile?.Mark("host");
            scene.Prepare(Rt);
            profile?.Mark("drawing prepare");
            session.Frame(dt, draw ??= Draw);
            double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            audio?.Update(Rt.Audio);
            if (profile?.End($"frame {drawn} ({sceneBefore})") is { } report) Console.WriteLine(report);
            if (drawn >= options.BenchWarmup)
            {
                msRuntime += frameMs - drawMs;
                allocAudio += GC.GetAllocatedBytesForCurrentThread() - a1;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            // The start as a player meets it: from launch to the first picture of the first scene.
            if (drawn == 0) startMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (options.BenchFrames != null && Rt.SceneLoads != loadsBefore) switches.Add($"{sceneBefore} -> {Rt.SceneName} {frameMs:0.0} ms");
            drawn++;
        }

        double drawMs, startMs;
        readonly FrameProfile? profile = FrameProfile.FromEnvironment();
        string? firstScene;
        TimeSpan cpuStart;

        void SaveRecentPlay()
        {
            if (session.Recorder == null)
            {
                Say("no record of play to save: a script is playing");
                return;
            }
            var path = session.Recorder.SaveRecent(Path.Combine(session.DataDir, "records"), out var why);
            Say(path != null ? $"the last minutes of play were saved to {path} (play them back with --script)" : "no record of play to save: " + why);
        }

        long allocated, allocScene, allocUi, allocAudio;
        // Made once: a method group passed each frame is a new delegate each frame.
        Action? draw;
        readonly List<string> switches = new();

        void Draw()
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            profile?.Mark("before drawing");
            Raylib.BeginDrawing();
            // In the menus, before the picture: the battle's shaders are then ready for its first frame.
            if (drawn == 2 && options.Scene == LaunchOptions.StartScene) scene.WarmDrawing();
            scene.Render(Rt, debugView);
            profile?.Mark("scene drawing");
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(Rt);
            profile?.Mark("interface drawing");
            long t2 = Stopwatch.GetTimestamp();
            if (drawn >= options.BenchWarmup)
            {
                allocScene += a1 - a0;
                allocUi += GC.GetAllocatedBytesForCurrentThread() - a1;
            }
            if (debugView) DrawOverlay();
            if (screenshotQueue.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                foreach (var path in screenshotQueue) Save(img, path);
                Raylib.UnloadImage(img);
                screenshotQueue.Clear();
            }
            Raylib.EndDrawing();
            profile?.Mark("present");
            long t3 = Stopwatch.GetTimestamp();
            drawMs = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
            if (drawn >= options.BenchWarmup)
            {
                msScene += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                msUi += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                msPresent += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            }
        }

        static void Save(Raylib_cs.Image img, string path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!Raylib.ExportImage(img, path)) Say($"could not write the screenshot '{path}'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"could not write the screenshot '{path}': {e.Message}");
            }
        }

        void DrawOverlay()
        {
            var times = recent.Where(t => t > 0).Select(t => t * 1000f).ToArray();
            if (times.Length == 0) return;
            Array.Sort(times);
            float median = times[times.Length / 2], worst = times[^1];
            var lines = new[]
            {
                $"{1000f / MathF.Max(0.01f, median):0} fps   frame {median:0.0} ms median, {worst:0.0} ms worst",
                $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}   objects {scene.Drawn} drawn, {scene.Culled} culled   draw calls {scene.DrawCalls}",
                $"particles {scene.Particles}   texts {ui.Texts}   scene {Rt.SceneName}   F3 hides",
            };
            const float size = 16f;
            var panel = new Rectangle(8, 8, 470, 20 * lines.Length + 58);
            Raylib.DrawRectangleRounded(panel, 0.08f, 6, new Raylib_cs.Color(10, 14, 22, 200));
            for (int i = 0; i < lines.Length; i++)
                fonts.Draw(fonts.Regular, lines[i], new Vector2(18, 16 + 20 * i), size, new Raylib_cs.Color(230, 236, 245, 255));
            // Frame-time graph; the line is the 60 fps budget.
            float gx = 18, gy = panel.Y + panel.Height - 10, gh = 40, scale = gh / 50f;
            for (int i = 0; i < recent.Length; i++)
            {
                float ms = recent[(recentIndex + i) % recent.Length] * 1000f;
                if (ms <= 0) continue;
                var col = ms <= 16.8f ? new Raylib_cs.Color(90, 220, 120, 255) : ms <= 33.4f ? new Raylib_cs.Color(240, 200, 70, 255) : new Raylib_cs.Color(240, 90, 70, 255);
                float bh = MathF.Min(gh, ms * scale);
                Raylib.DrawRectangleRec(new Rectangle(gx + i * 1.8f, gy - bh, 1.4f, bh), col);
            }
            Raylib.DrawLineEx(new Vector2(gx, gy - 16.7f * scale), new Vector2(gx + recent.Length * 1.8f, gy - 16.7f * scale), 1f, new Raylib_cs.Color(255, 255, 255, 120));
        }

        public void PrintBench()
        {
            if (benchTimes.Count == 0) return;
            var t = benchTimes.ToArray();
            Array.Sort(t);
            double Pct(double p) => t[Math.Min(t.Length - 1, (int)Math.Ceiling(p * t.Length) - 1)];
            Console.WriteLine($"bench: {t.Length} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, scene {Rt.SceneName}: " +
                              $"median {Pct(0.5):0.00} ms, p95 {Pct(0.95):0.00} ms, worst {t[^1]:0.00} ms " +
                              $"({scene.Drawn} objects drawn, {scene.Vertices} vertices, {scene.DrawCalls} draw calls, {scene.Particles} particles, {ui.Texts} texts, " +
                              $"{allocated / Math.Max(1, drawn - options.BenchWarmup)} B allocated per frame)");
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / t.Length;
            Console.WriteLine($"bench: processor time {cpu:0.00} ms per frame (all threads), load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            Console.WriteLine($"bench: start {startMs:0} ms from launch to the first frame of {firstScene}");
            foreach (var line in switches) Console.WriteLine("bench: switch " + line);
            if (profile != null) foreach (var line in profile.CompiledInSlowFrames()) Console.WriteLine(line);
            double k = 1.0 / Math.Max(1, drawn - options.BenchWarmup);
            Console.WriteLine($"bench: mean per frame: runtime {msRuntime * k:0.00} ms, scene {msScene * k:0.00} ms, interface {msUi * k:0.00} ms, present {msPresent * k:0.00} ms; " +
                              $"allocated: scene {allocScene * k:0} B, interface {allocUi * k:0} B, sound {allocAudio * k:0} B, the rest {(allocated - allocScene - allocUi - allocAudio) * k:0} B");
        }
    }
}
