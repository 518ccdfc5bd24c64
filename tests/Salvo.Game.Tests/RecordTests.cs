/*
 * Checks that play driven through the pointer can be written to a file and replayed to the same
 * result. Each test runs one session with uneven frame times, closes it, then opens a second
 * session on its own data folder with the saved file as its script. One test compares the dump
 * files line by line, the other compares state snapshots. Everything they write lies under one
 * temporary folder.
 */
using System.Numerics;
using System.Text.Json;
using Salvo.Engine;
using Salvo.Engine.Hosting;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.Tests.Frontend;
using Salvo.Game.play;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>A camp level 1 battle played through the pointer, recorded, and played back from the record.</summary>
public sealed class RecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "salvo-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can keep a store's database file open after its session ends, so they
        // are cleared before the folder is deleted. A folder that still can't be removed does not
        // fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static GameSession Session(params string[] args)
    {
        var s = new GameSession(LaunchOptions.Parse(args), [typeof(GameAssembly).Assembly], FrontendAssets.Root);
        s.Runtime.Log.Echo = false;
        return s;
    }

    // What a player's host does: the pointer at a pixel, held or not, with an uneven frame time.
    sealed class Player(GameSession s)
    {
        /// <summary>
        /// The steps are taken in turn, uneven but repeatable. The replays pass a constant 1/60, so
        /// a match also shows that the result does not hang on the host's step.
        /// </summary>
        static readonly float[] steps = { 1f / 60f, 1f / 48f, 1f / 75f, 0.0213f };
        int n;

        Runtime Rt => s.Runtime;

        public void Frame() => s.Frame(steps[n++ % steps.Length]);

        public void Frames(int k)
        {
            for (int i = 0; i < k; i++) Frame();
        }

        /// <summary>
        /// Press and release each last two frames, so a tap costs four frames of play.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Rt.Input.PointerPosition = at;
            Rt.Input.SetPointer(true);
            Frames(2);
            Rt.Input.SetPointer(false);
            Frames(2);
        }

        public void TapTag(string tag)
        {
            var target = Rt.FindWithTag(tag) ?? throw new InvalidOperationException($"no {tag}");
            var p = Camera.Main!.WorldToScreenPoint(target.Transform.Position);
            Tap(new Vector2(p.X, p.Y));
        }

        public void TapButton(string handler)
        {
            // First throws when no visible, interactable button has this handler, so a script that
            // has lost its way stops here.
            var b = Rt.Ui.Widgets.OfType<Button>().First(x => x.Visible && x.Interactable && x.OnClick?.MethodName == handler);
            var r = Rt.Ui.ScreenRect(b);
            Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }
    }

    [Fact]
    public void ARecordedBattle_PlaysBackToTheSameDumpsAndStore()
    {
        var record = Path.Combine(dir, "play.jsonl");
        var first = Path.Combine(dir, "first.jsonl");
        // The seed and the settings are given only here. The replay below passes neither, so equal
        // dumps need them to come from the record.
        using (var s = Session("--headless", "--scene", "camp", "--seed", "5", "--data-dir", Path.Combine(dir, "a"), "--record", record, "--dump", first,
                   "--set", "Map=1", "--set", "Mountain_Level=1", "--set", "Turrent=0", "--set", "First=100", "--set", "Total_Money=100"))
        {
            s.Start();
            var p = new Player(s);
            p.Frames(10);
            p.TapButton(nameof(Play_Area.Close_Demo));
            for (int shot = 0; shot < 3; shot++)
            {
                p.TapTag("Truck");
                p.TapButton(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
                s.Dump($"fired {shot}");
                // The four steps average about 0.018 s, so 300 frames are some 5.4 s of play after
                // each shot.
                p.Frames(300);
            }
            s.Dump("after the shots");
            Assert.Empty(s.Runtime.Errors);
            Assert.True(s.Runtime.Store.GetInt("Total_Money") > 100, "the scripted play should have paid for a kill");
        }

        var again = Path.Combine(dir, "again.jsonl");
        using (var s = Session("--headless", "--data-dir", Path.Combine(dir, "b"), "--script", record, "--dump", again))
        {
            s.Start();
            // The frame limit turns a script that never ends into a failed assertion instead of a
            // hang.
            for (int i = 0; i < 100_000 && !s.Finished; i++) s.Frame(1f / 60f);
            Assert.True(s.Finished);
        }

        var a = File.ReadAllLines(first);
        var b = File.ReadAllLines(again);
        // Three "fired" dumps, one "after the shots" and the closing "end" make five.
        Assert.Equal(5, a.Length);
        Assert.Equal(a, b);
        Assert.Equal("end", JsonDocument.Parse(b[^1]).RootElement.GetProperty("label").GetString());
    }

    [Fact]
    public void TheRecentPlay_StartsAtASceneStart_AndPlaysBackToTheSameState()
    {
        string saved;
        string want;
        using (var s = Session("--headless", "--seed", "3", "--data-dir", Path.Combine(dir, "a"), "--set", "Total_Money=9000", "--set", "GunShip=100"))
        {
            s.KeepRecentPlay();
            // A one-second window is shorter than the 120 frames (about 2.2 s) spent on the turret
            // screen, so the menu has dropped out by the time of saving.
            s.Recorder!.RecentSeconds = 1;
            s.Start();
            var p = new Player(s);
            p.Frames(90);
            p.TapButton("BT_Play");
            p.Frames(120);
            Assert.Equal("Select_Missile", s.Runtime.SceneName);
            p.TapButton("BT_Turrent_2");
            p.TapButton("BT_Purchase_Click");
            p.Frames(30);
            saved = s.Recorder.SaveRecent(Path.Combine(dir, "records"), out var why) ?? throw new InvalidOperationException(why);
            want = StateDumper.Snapshot("now", s.Runtime);
        }
        // The report begins where the turret screen did, not at the menu.
        using (var header = JsonDocument.Parse(File.ReadLines(saved).First()))
            Assert.Equal("Select_Missile", header.RootElement.GetProperty("record").GetProperty("scene").GetString());
        using var again = Session("--headless", "--data-dir", Path.Combine(dir, "b"), "--script", saved);
        again.Start();
        while (!again.Finished) again.Frame(1f / 60f);
        var got = StateDumper.Snapshot("now", again.Runtime);
        Assert.Equal(Strip(want), Strip(got));
        // 9000 less the 3000 purchase: the replay must have bought the turret too.
        Assert.Equal(6000, again.Runtime.Store.GetInt("Total_Money"));
    }

    // A replay from a scene start has its own frame count and clock; the state is what must match.
    static string Strip(string dump)
    {
        var d = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(dump)!;
        d.Remove("frame");
        d.Remove("time");
        return JsonSerializer.Serialize(d);
    }
}
