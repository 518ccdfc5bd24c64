/*
 * Starts the built program as a child process against a temporary assets folder and data folder,
 * and judges it by exit code, error text, dump files and the SQLite store it leaves. Start
 * launches the child and leaves it running, while Run adds the wait for its end and collects both
 * output streams. Tests that must act on a live process script a dump followed by a huge wait,
 * poll the dump through ReadShared until its label appears, and then kill or signal the child. In
 * these tests, exit code 0 is a completed run, 2 a refused start and 3 a failed script.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Salvo.Cli.Tests;

/// <summary>Runs the real program in a child process, headless, on fixture scenes.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and no store, lock or dump is shared between cases.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "salvo-cli-" + Guid.NewGuid().ToString("N"));
    string Assets => Path.Combine(root, "assets");
    /// <summary>
    /// Not created by the constructor: one test asserts that a refused run leaves it absent, and
    /// tests that plant a store file must create it first.
    /// </summary>
    string Data => Path.Combine(root, "data");

    /// <summary>
    /// Splash is the scene a run loads when no --scene is given; Broken is loaded only by name.
    /// </summary>
    public CommandLineTests()
    {
        Directory.CreateDirectory(Path.Combine(Assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(Assets, "templates"));
        File.WriteAllText(Path.Combine(Assets, "scenes", "Splash.scene"), """
            UI:
              +Canvas:
              Title:
                +Text:
                  Content: "Hello"
            """);
        File.WriteAllText(Path.Combine(Assets, "scenes", "Broken.scene"), """
            A:
              +NoSuchBehaviour:
              position: 1, 2
            """);
    }

    public void Dispose()
    {
        // A pooled connection keeps its database file open, which can make the delete below fail
        // on systems that lock open files.
        SqliteConnection.ClearAllPools();
        // A folder that cannot be removed does not fail the test; its random name keeps it from
        // meeting a later run.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    sealed record Result(int Code, string Out, string Err);

    /// <summary>
    /// The caller owns the child: disposing the Process object releases the handle but does not end
    /// the program, so tests with an endless script kill or signal it themselves.
    /// </summary>
    Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "salvo.dll"));
        // ArgumentList hands over each argument separately, so an empty one or a path with spaces
        // arrives as given.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SALVO_ASSETS"] = Assets;
        // Overrides a display inherited from the session that runs the tests.
        psi.Environment["DISPLAY"] = "";
        return Process.Start(psi)!;
    }

    Result Run(params string[] args)
    {
        using var p = Start(args);
        // Both reads start before the wait. If one stream were left unread, a child that filled
        // its pipe would block on writing and never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        // Turns a hang into a failure after 60 seconds.
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>
    /// .NET prints stack frames with this prefix, so an exception that reaches the terminal with
    /// its trace fails the test.
    /// </summary>
    static void NoStackTrace(Result r) => Assert.DoesNotContain("   at ", r.Err);

    /// <summary>
    /// Placeholders are replaced before the split, so the temp path must hold no spaces.
    /// "--headless --data-dir|" is cut at '|' into "--headless --data-dir" and an empty text; the
    /// first is cut again at its space, giving three arguments, the last one empty. Of the two
    /// Total_Money cases, 1.0e40 is read as a float and exceeds its limit of about 3.4e38, while
    /// 99999999999 is read as an integer and exceeds 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'", true)]
    [InlineData("--frames", "--frames needs a value", true)]
    [InlineData("--frames=ten", "unknown option '--frames=ten'", true)]
    [InlineData("--size 12x", "--size expects WxH", true)]
    [InlineData("--set Money", "--set expects KEY=VALUE", true)]
    [InlineData("--set Money=lots", "the value must be an integer", true)]
    [InlineData("--headless --data-dir|", "--data-dir needs a value", true)]
    [InlineData("--headless --data-dir {data} --set Total_Money=1.0e40", "--set Total_Money=1.0e40: the value is outside the range of a float", true)]
    [InlineData("--headless --data-dir {data} --set Total_Money=99999999999", "the value must be an integer", true)]
    [InlineData("--headless --data-dir {data} --dump {root}", "is a folder; give a file name", false)]
    [InlineData("--headless --data-dir {data} --dump /proc/no/such/dump.jsonl", "--dump: cannot write '/proc/no/such/dump.jsonl'", false)]
    [InlineData("--headless --data-dir {data} --script {root}/none.jsonl", "--script: cannot read", false)]
    [InlineData("--headless --data-dir {data} --record {root}", "--record: '", false)]
    [InlineData("--headless --soak 0", "--soak expects game minutes", true)]
    [InlineData("--width 99999", "--width expects a whole number of at least 64 and at most 16384", true)]
    public void BadCommandLines_SayWhatIsWrong_ExitCode2_AndWriteNothing(string args, string message, bool usage)
    {
        // '|' separates arguments where one of them is empty.
        var r = Run(args.Replace("{data}", Data).Replace("{root}", root).Split(args.Contains('|') ? '|' : ' ').SelectMany(a => a.Length == 0 ? new[] { a } : a.Split(' ')).ToArray());
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
        // Checks both directions: the usage text must appear for a malformed command line and must
        // be absent where the options are well formed but a path cannot be used.
        Assert.Equal(usage, r.Err.Contains("usage: salvo", StringComparison.Ordinal));
        NoStackTrace(r);
        Assert.False(Directory.Exists(Data), "a refused run created the data folder");
    }

    /// <summary>
    /// A number's spelling picks its check: 1e40 has no decimal point and is refused as not an
    /// integer, while 1.5e40 is refused as too large for a float.
    /// </summary>
    [Theory]
    [InlineData("{\"set\": {\"Total_Money\": \"abc\"}}", "set: 'Total_Money' must be a number; found \"abc\"")]
    [InlineData("{\"set\": {\"Total_Money\": true}}", "set: 'Total_Money' must be a number; found true")]
    [InlineData("{\"set\": {\"Total_Money\": 1e40}}", "set: Total_Money: the value must be an integer")]
    [InlineData("{\"set\": {\"Total_Money\": 1.5e40}}", "set: Total_Money: the value is outside the range of a float")]
    [InlineData("{\"set\": 5}", "'set' expects an object")]
    [InlineData("true", "not a JSON object")]
    [InlineData("{\"frames\": ", "not a JSON object")]
    [InlineData("{\"tap\": [1]}", "'tap' expects [x, y]")]
    [InlineData("{\"tap\": [1e400, 5]}", "'tap' expects [x, y]")]
    [InlineData("{\"tap\": [\"a\", 5]}", "'tap' expects [x, y]")]
    [InlineData("{\"tilt\": [1, 2]}", "'tilt' expects [x, y, z]")]
    [InlineData("{}", "an empty step")]
    [InlineData("{\"frames\": 1, \"jump\": 2}", "a step has one key; found 'frames', 'jump'")]
    [InlineData("{\"frames\": 1.5}", "'frames' expects a whole number")]
    [InlineData("{\"wait\": -1e400}", "'wait' expects a number")]
    [InlineData("{\"press\": 5}", "'press' expects a text in quotes; found 5")]
    [InlineData("{\"jump\": 2}", "unknown step 'jump'")]
    public void BadScriptSteps_NameTheirLine_ExitCode3(string step, string message)
    {
        var script = Path.Combine(root, "bad.jsonl");
        // The bad step sits between two valid ones, so the ":2:" expected below shows that lines
        // are counted from 1 and that the error names the step itself.
        File.WriteAllText(script, "{\"frames\": 1}\n" + step + "\n{\"frames\": 1000}\n");
        var r = Run("--headless", "--data-dir", Data, "--script", script);
        Assert.Equal(3, r.Code);
        Assert.Contains("salvo: script: " + script + ":2: " + message, r.Err);
        NoStackTrace(r);
    }

    [Fact]
    public void AStoreValueOutOfRange_ReadsAsZero_WithOneWarning_AndDumpsStillWork()
    {
        Directory.CreateDirectory(Data);
        // Without pooling the file is really closed at the end of this block, before the child
        // opens it.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(Data, "progress.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The kind column selects the value column: 1 reads fval, 0 reads ival. So Total_Money
            // holds 1e40, beyond a float, and Map holds 99999999999, beyond a 32-bit integer;
            // Turrent holds a valid 2, which shows that bad rows do not spoil their neighbours.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER NOT NULL, fval REAL NOT NULL);" +
                              "INSERT INTO prefs VALUES ('Total_Money', 1, 0, 1e40), ('Map', 0, 99999999999, 0), ('Turrent', 0, 2, 0);";
            cmd.ExecuteNonQuery();
        }
        var dump = Path.Combine(root, "d.jsonl");
        var r = Run("--headless", "--data-dir", Data, "--frames", "2", "--dump", dump);
        Assert.Equal(0, r.Code);
        // Both keys must share a single warning line, with Map first although it was inserted
        // second.
        Assert.Single(r.Err.Split('\n'), l => l.Contains("Map, Total_Money held a value out of range; read as 0", StringComparison.Ordinal));
        // A dump holds one JSON object per line, and the last line is the state at the end of the
        // run.
        var store = JsonDocument.Parse(File.ReadAllLines(dump)[^1]).RootElement.GetProperty("store");
        Assert.Equal(0, store.GetProperty("Total_Money").GetDouble());
        Assert.Equal(0, store.GetProperty("Map").GetInt32());
        Assert.Equal(2, store.GetProperty("Turrent").GetInt32());
    }

    [Fact]
    public void ABrokenSceneFile_ReportsEveryProblem_ExitCode2()
    {
        // One run must report both mistakes, so loading may not stop at the first.
        var r = Run("--headless", "--scene", "Broken", "--data-dir", Data, "--frames", "2");
        Assert.Equal(2, r.Code);
        Assert.Contains("scenes/Broken.scene:2: A, NoSuchBehaviour: unknown component", r.Err);
        Assert.Contains("scenes/Broken.scene:3: A: position: expected 'x, y, z'", r.Err);
        NoStackTrace(r);
    }

    [Fact]
    public void AScriptStepThatCannotBeDone_NamesItsLine_WritesTheDump_ExitCode3()
    {
        var script = Path.Combine(root, "s.jsonl");
        // The press fails only when its turn comes: the two frames and the "before" dump ahead of
        // it have already happened, and the 100 frames after it must not hide the error.
        File.WriteAllText(script, "{\"frames\": 2}\n{\"dump\": \"before\"}\n{\"press\": \"BT_Nothing\"}\n{\"frames\": 100}\n");
        var dump = Path.Combine(root, "d.jsonl");
        var r = Run("--headless", "--data-dir", Data, "--script", script, "--dump", dump, "--set", "Total_Money=100", "--set", "GUN_7_CLIP=30.5");
        Assert.Equal(3, r.Code);
        Assert.Contains("s.jsonl:3", r.Err);
        Assert.Contains("BT_Nothing", r.Err);
        NoStackTrace(r);
        var lines = File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The "end" dump is written although the script failed.
        Assert.Equal(new[] { "before", "end" }, lines.Select(l => l.GetProperty("label").GetString()));
        var before = lines[0];
        Assert.Equal(2, before.GetProperty("frame").GetInt32());
        Assert.Equal("Splash", before.GetProperty("scene").GetString());
        Assert.Equal(100, before.GetProperty("store").GetProperty("Total_Money").GetInt32());
        // Compared to three decimals; the value was given with a decimal point and is stored as a
        // float, unlike the whole 100 above.
        Assert.Equal(30.5, before.GetProperty("store").GetProperty("GUN_7_CLIP").GetDouble(), 3);
        Assert.Equal("Hello", before.GetProperty("texts").GetProperty("Title").GetString());
        Assert.Equal("UI", before.GetProperty("canvases")[0].GetString());
    }

    [Fact]
    public void StoreWrites_SurviveAKillRightAfterAFrame_AndARestart()
    {
        var script = Path.Combine(root, "s.jsonl");
        // The dump follows the frame, so its appearance tells the test that the frame after the
        // store write has run. The wait then keeps the program alive until it is killed.
        File.WriteAllText(script, "{\"set\": {\"Total_Money\": 4321, \"Map\": 2}}\n{\"frames\": 1}\n{\"dump\": \"written\"}\n{\"wait\": 10000000}\n");
        var dump = Path.Combine(root, "d.jsonl");
        using (var p = Start("--headless", "--data-dir", Data, "--script", script, "--dump", dump))
        {
            var sw = Stopwatch.StartNew();
            while (!(File.Exists(dump) && ReadShared(dump).Contains("written")) && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
            Thread.Sleep(100); // a few frames later, still mid-run
            // A run that ended by itself could have saved the store on its way out, and the test
            // would then prove nothing about a kill.
            Assert.False(p.HasExited, "the run ended before it could be killed");
            p.Kill(entireProcessTree: true); // SIGKILL: no exit handlers run
            // The data folder admits one copy at a time, so the first must be gone before the
            // restart below.
            p.WaitForExit();
        }
        var again = Path.Combine(root, "again.jsonl");
        // No --set here: the values found can come only from what the killed run left on disk.
        var r = Run("--headless", "--data-dir", Data, "--frames", "1", "--dump", again);
        Assert.Equal(0, r.Code);
        var store = JsonDocument.Parse(File.ReadAllLines(again)[^1]).RootElement.GetProperty("store");
        Assert.Equal(4321, store.GetProperty("Total_Money").GetInt32());
        Assert.Equal(2, store.GetProperty("Map").GetInt32());
    }

    [Fact]
    public void ACorruptStore_IsMovedAsideWithOneLine_AndTheGameStarts()
    {
        Directory.CreateDirectory(Data);
        // 4096 '#' characters lack the header of a SQLite file, so the store cannot be opened as a
        // database.
        File.WriteAllText(Path.Combine(Data, "progress.db"), new string('#', 4096));
        var dump = Path.Combine(root, "d.jsonl");
        var r = Run("--headless", "--data-dir", Data, "--frames", "3", "--dump", dump, "--set", "Map=1");
        Assert.Equal(0, r.Code);
        Assert.Single(r.Err.Split('\n'), l => l.Contains("moved to", StringComparison.Ordinal) && l.Contains("progress.db", StringComparison.Ordinal));
        // The unreadable file is kept under a new name, not deleted.
        Assert.Single(Directory.GetFiles(Data, "progress.db.corrupt-*"));
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllLines(dump)[^1]).RootElement.GetProperty("frame").GetInt32());
        NoStackTrace(r);
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolder_SaysSoInOneLine_ExitsWith2_AndWritesNothing()
    {
        var script = Path.Combine(root, "s.jsonl");
        File.WriteAllText(script, "{\"set\": {\"Total_Money\": 4321}}\n{\"frames\": 1}\n{\"dump\": \"running\"}\n{\"wait\": 10000000}\n");
        var dump = Path.Combine(root, "d.jsonl");
        using var first = Start("--headless", "--data-dir", Data, "--script", script, "--dump", dump);
        var sw = Stopwatch.StartNew();
        while (!(File.Exists(dump) && ReadShared(dump).Contains("running")) && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        // The first copy's writer thread may still be committing its first frame: wait until its
        // files stop changing, so that only the second copy could change them below.
        var before = Snapshot();
        // Compares snapshots 300 ms apart and stops at the first equal pair, or gives up after 30
        // seconds.
        for (var quiet = Stopwatch.StartNew(); quiet.Elapsed < TimeSpan.FromSeconds(30);)
        {
            Thread.Sleep(300);
            var now = Snapshot();
            if (Same(before, now)) break;
            before = now;
        }

        var r = Run("--headless", "--data-dir", Data, "--frames", "5", "--set", "Total_Money=1");
        Assert.Equal(2, r.Code);
        // Compares the whole error output, so one extra line fails the test.
        Assert.Equal("salvo: the data folder " + Data + " is in use by another copy of the game; close that one first, or give this one another --data-dir", r.Err.Trim());
        Assert.Equal(before, Snapshot());

        // Ends the holder of the folder so that the next run is admitted. That run must find the
        // first copy's 4321, not the 1 passed by the refused copy.
        first.Kill(entireProcessTree: true);
        first.WaitForExit();
        var again = Path.Combine(root, "again.jsonl");
        Assert.Equal(0, Run("--headless", "--data-dir", Data, "--frames", "1", "--dump", again).Code);
        Assert.Equal(4321, JsonDocument.Parse(File.ReadAllLines(again)[^1]).RootElement.GetProperty("store").GetProperty("Total_Money").GetInt32());
    }

    /// <summary>
    /// Maps each file to its write time and length. GetFiles does not descend, so the logs
    /// subfolder is left out of the comparison.
    /// </summary>
    Dictionary<string, (DateTime, long)> Snapshot() =>
        Directory.GetFiles(Data).ToDictionary(f => f, f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));

    /// <summary>
    /// Equal counts, plus each entry of one found unchanged in the other, mean that no file was
    /// added, removed or altered.
    /// </summary>
    static bool Same(Dictionary<string, (DateTime, long)> a, Dictionary<string, (DateTime, long)> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    [Fact]
    public void TheLog_KeepsTheLastRunsInTheDataFolder_AndTheTerminalShowsWarningsUnlessVerbose()
    {
        File.WriteAllText(Path.Combine(Assets, "scenes", "Talk.scene"), """
            Ads:
              +Ads_Manager:
            """);
        Directory.CreateDirectory(Data);
        // Planted to provoke a warning, so the test can compare a warning with the ordinary
        // message the Talk scene logs: the terminal shows only the former, the log file both.
        File.WriteAllText(Path.Combine(Data, "progress.db"), new string('#', 4096));
        var quiet = Run("--headless", "--scene", "Talk", "--data-dir", Data, "--frames", "3");
        Assert.Equal(0, quiet.Code);
        Assert.DoesNotContain("REQUESTING REWARDED", quiet.Err);
        Assert.Contains("moved to", quiet.Err);
        var log = File.ReadAllText(Path.Combine(Data, "logs", "salvo.log"));
        Assert.Contains("**********************\nREQUESTING REWARDED", log);
        Assert.Contains("moved to", log);

        var loud = Run("--headless", "--scene", "Talk", "--data-dir", Data, "--frames", "3", "--verbose");
        Assert.Contains("REQUESTING REWARDED", loud.Err);
        for (int i = 0; i < 3; i++) Run("--headless", "--scene", "Talk", "--data-dir", Data, "--frames", "1");
        // Five runs have taken place by now (quiet, loud and three more), and three logs remain:
        // the current one and two numbered ones. In ordinal order digits precede letters, hence
        // "salvo.log" last.
        Assert.Equal(new[] { "salvo.1.log", "salvo.2.log", "salvo.log" }, Directory.GetFiles(Path.Combine(Data, "logs")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void SigTerm_EndsTheRunAsTheExitDialogDoes_StoreAndRecordWritten()
    {
        var script = Path.Combine(root, "s.jsonl");
        File.WriteAllText(script, "{\"frames\": 1}\n{\"set\": {\"Total_Money\": 777}}\n{\"frames\": 1}\n{\"dump\": \"running\"}\n{\"wait\": 10000000}\n");
        var dump = Path.Combine(root, "d.jsonl");
        var record = Path.Combine(root, "r.jsonl");
        using var p = Start("--headless", "--data-dir", Data, "--script", script, "--dump", dump, "--record", record);
        var sw = Stopwatch.StartNew();
        while (!(File.Exists(dump) && ReadShared(dump).Contains("running")) && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        Thread.Sleep(200);
        // Process.Kill would send SIGKILL, which a program cannot handle, so the system's kill
        // command delivers SIGTERM; the test needs a Unix-like system.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "SIGTERM did not end the run");
        Assert.Equal(0, p.ExitCode);
        var end = JsonDocument.Parse(File.ReadAllLines(dump)[^1]).RootElement;
        Assert.Equal("end", end.GetProperty("label").GetString());
        Assert.Equal(777, end.GetProperty("store").GetProperty("Total_Money").GetInt32());
        // The record holds one line per frame that starts this way, so a count equal to the final
        // frame number shows that no frame was lost at the end.
        var frames = File.ReadAllLines(record).Count(l => l.StartsWith("{\"frame\":", StringComparison.Ordinal));
        Assert.Equal(end.GetProperty("frame").GetInt32(), frames);
        // Reads the store directly, without the program, to show that the value reached the disk.
        // SQLite returns integers as 64-bit, hence 777L.
        using var c = new SqliteConnection($"Data Source={Path.Combine(Data, "progress.db")};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT ival FROM prefs WHERE key = 'Total_Money'";
        Assert.Equal(777L, q.ExecuteScalar());
    }

    /// <summary>
    /// Sharing for read and write lets the child keep the file open for writing meanwhile. The text
    /// may end in a half-written line, so callers only search it for a label and do not parse it.
    /// </summary>
    static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var sr = new StreamReader(fs);
        return sr.ReadToEnd();
    }
}
