using System.Diagnostics;
using Salvo.Engine.Hosting;

namespace Salvo.Bench;

/// <summary>
/// Headless half of the frame and load budgets: scene load times (cold and warm), the frame that
/// lets Loading into each battle, and per-frame time and allocation of every map and turret with a
/// salvo in flight. bench/budgets.sh prints it beside the window figures.
/// </summary>
public static class Budgets
{
    public static readonly string[] Maps = ["camp", "Ship_Map", "Military"];

    // The loads a player goes through, a battle's retry and map changes included.
    static readonly string[] LoadOrder =
        ["Splash", "Choose_Map", "Choose_Level", "Select_Missile", "Loading", "camp", "camp", "Ship_Map", "Military", "Choose_Level"];

    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 280;
        var root = Path.Combine(Path.GetTempPath(), $"salvo-budgets-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        try
        {
            if (Environment.GetEnvironmentVariable("ALLOC_TYPES") == "minute")
            {
                // Which types the minute's bytes go to (sampled every ~100 KB).
                using var types = new AllocTypes();
                sampled = types;
                Salvo(root, 1, 4, 3600, minute: true);
                types.On = false;
                foreach (var (k, v) in types.Bytes.OrderByDescending(x => x.Value).Take(40)) Console.WriteLine($"{v,6} {k}");
                return;
            }
            if (args is not [_, _, "salvos"])
            {
                Loads(root);
                LoadingSwitch(root);
            }
            for (int map = 1; map <= 3; map++)
                for (int turret = 1; turret <= 4; turret++)
                    Salvo(root, map, turret, frames, minute: false);
            for (int map = 1; map <= 3; map++)
                for (int turret = 1; turret <= 4; turret++)
                    Salvo(root, map, turret, 3600, minute: true);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One map and turret's salvo frames, several times in one process (map turret frames runs):
    /// quicker than the whole table when working on one figure.
    /// </summary>
    public static void SalvoOnly(string[] args)
    {
        int Arg(int i, int d) => args.Length > i && int.TryParse(args[i], out var v) ? v : d;
        int map = Arg(1, 1), turret = Arg(2, 4), frames = Arg(3, 280), runs = Arg(4, 5);
        var root = Path.Combine(Path.GetTempPath(), $"salvo-budgets-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        try
        {
            bool minute = args.Length > 5 && args[5] == "minute";
            for (int r = 0; r < runs; r++) Salvo(root, map, turret, frames, minute);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The keys a battle on level 20 of <paramref name="map"/> with that turret needs.</summary>
    public static List<string> BattleArgs(int map, int turret) =>
    [
        "--set", "GunShip=100", "--set", $"Map={map}", "--set", $"Mountain_Level=20", "--set", "Ship_Level=20",
        "--set", "Military_Level=20", "--set", $"Turrent={turret - 1}", "--set", "Turrent_2_Purchase=1",
        "--set", "Turrent_3_Purchase=1", "--set", "Turrent_4_Purchase=1", "--set", "demo_First=123",
        "--set", "First_Time_Game_Open_Level=100",
    ];

    /// <summary>Waits, aims at a target, fires, and repeats every few seconds.</summary>
    public static string FireScript(int salvos, double every)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < salvos; i++)
        {
            s.Append("{\"wait\": 0.2}\n");
            s.Append("{\"tapAt\": [\"tag:Truck\", \"tag:Tank\", \"tag:Tower\", \"tag:Truck_1\", \"tag:Box_1_1\", \"tag:Hamina\", \"tag:Admiral\", \"tag:Steregush\", \"tag:Project_206\", \"tag:Oske_Drevallin\", \"tag:Admiral_Qesmar\"]}\n");
            s.Append("{\"press\": \"BT_Fire_Click\"}\n");
            s.Append("{\"wait\": ").Append(every.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("}\n");
        }
        s.Append("{\"frames\": 100000}\n");
        return s.ToString();
    }

    static GameSession Session(string root, string scene, List<string> extra)
    {
        var dir = Path.Combine(root, Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--headless", "--scene", scene, "--data-dir", dir, "--seed", "5" };
        args.AddRange(extra);
        var session = new GameSession(LaunchOptions.Parse(args), [typeof(Salvo.Game.GameAssembly).Assembly]);
        session.Runtime.Log.Echo = false;
        return session;
    }

    static void Loads(string root)
    {
        const int rounds = 5;
        var times = new Dictionary<string, List<double>>();
        var labels = new List<string>();
        var counts = new Dictionary<string, int>();
        using var s = Session(root, "Splash", BattleArgs(1, 1));
        var rt = s.Runtime;
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < LoadOrder.Length; k++)
            {
                var name = LoadOrder[k];
                var before = k == 0 ? LoadOrder[^1] : LoadOrder[k - 1];
                var label = before == name ? name + " (again)" : $"{before} -> {name}";
                if (round == 0) labels.Add(label);
                long t0 = Stopwatch.GetTimestamp();
                rt.LoadSceneNow(name);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!times.TryGetValue(label, out var l)) times[label] = l = new List<double>();
                l.Add(ms);
                counts[label] = rt.Objects.Count;
                rt.RunFrame(1f / 60f);
            }
        }
        foreach (var label in labels.Distinct())
        {
            var l = times[label];
            var warm = l.Skip(1).Order().ToList();
            Console.WriteLine($"headless load {label,-32} first {l[0],7:0.0} ms   warm median {warm[warm.Count / 2],6:0.0} ms   objects {counts[label]}");
        }
    }

    /// <summary>From the Loading screen into each battle: the worst frame and the objects the battle holds.</summary>
    static void LoadingSwitch(string root)
    {
        for (int map = 1; map <= 3; map++)
        {
            for (int round = 0; round < 2; round++)
            {
                using var s = Session(root, "Loading", BattleArgs(map, 1));
                var rt = s.Runtime;
                s.Start();
                double worst = 0;
                int n = 0;
                while (rt.SceneName == "Loading" && n++ < 2000)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    s.Frame(1f / 60f);
                    worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                for (int i = 0; i < 3; i++) s.Frame(1f / 60f);
                if (round == 1)
                    Console.WriteLine($"headless Loading -> {rt.SceneName,-9} worst frame {worst,7:0.0} ms   battle holds {rt.Objects.Count} objects");
            }
        }
    }

    static AllocTypes? sampled;

    /// <summary>
    /// One salvo's frames after 20 frames of battle, or a minute of salvos (one every 4.8 s) after a
    /// first salvo has come and gone: copies made then are what later ones reuse.
    /// </summary>
    static void Salvo(string root, int map, int turret, int frames, bool minute)
    {
        int warmup = minute ? 300 : 20;
        var script = Path.Combine(root, $"fire-{map}-{turret}-{minute}.jsonl");
        File.WriteAllText(script, minute ? FireScript(12, 4.8) : FireScript(1, 0));
        var extra = BattleArgs(map, turret);
        extra.AddRange(["--script", script]);
        using var s = Session(root, Maps[map - 1], extra);
        s.Start();
        var times = new double[frames];
        long bytes = 0;
        for (int i = 0; i < warmup + frames; i++)
        {
            if (i == warmup && sampled != null) sampled.On = true;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            s.Frame(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (i < warmup) continue;
            times[i - warmup] = ms;
            bytes += a1 - a0;
        }
        Array.Sort(times);
        double mean = times.Average();
        double p95 = times[Math.Min(frames - 1, (int)Math.Ceiling(0.95 * frames) - 1)];
        var what = minute ? $"{Maps[map - 1]} turret {turret}, a minute of salvos" : $"{Maps[map - 1]} turret {turret}";
        Console.WriteLine($"headless salvo {what,-36} mean {mean,6:0.000} ms   p95 {p95,6:0.000} ms   worst {times[^1],7:0.00} ms   " +
                          $"alloc {bytes / (double)frames,9:0} B/frame   objects {s.Runtime.Objects.Count}");
    }
}
