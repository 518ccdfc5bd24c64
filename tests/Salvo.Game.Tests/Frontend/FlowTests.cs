/*
 * Plays the game from end to end and checks the scene it reaches and the progress it stores. Two
 * tests write a JSONL script, build a headless GameSession over a temporary folder, call Start and
 * then step Frame by 1/60 s until Finished. What the run left on disk is read only after the
 * session has been disposed, and the folder is deleted in a finally block. The third test drives
 * FrontendGame directly and goes back through the screens in a single runtime.
 */
using System.Text.Json;
using Salvo.Engine.Hosting;
using Salvo.Engine.Services;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Frontend;

public class FlowTests
{
    [Fact]
    public void AScriptFromAFreshDataFolder_GoesFromTheMenuIntoCamp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "salvo-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "flow.jsonl");
        // The two waits at the end match delays in the screens: a chosen level loads after about 2
        // s, and the loading counter then needs about 100 frames, which is 1.67 s at 60 frames per
        // second.
        File.WriteAllLines(script,
        [
            """{"frames": 2}""",
            """{"press": "BT_Play"}""",
            """{"frames": 1}""",
            """{"press": "BT_Turrent_1"}""",
            """{"frames": 1}""",
            """{"press": "BT_Map_1"}""",
            """{"frames": 1}""",
            """{"press": "Level_1"}""",
            """{"wait": 2.2}""",
            """{"wait": 2.5}""",
        ]);
        try
        {
            // The data folder is a subfolder that does not exist yet, so the run starts without
            // stored progress.
            var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(dir, "data"), "--script", script, "--seed", "1"]);
            using (var session = new GameSession(options, [typeof(GameAssembly).Assembly], FrontendAssets.Root))
            {
                session.Runtime.Log.Echo = false;
                session.Start();
                while (!session.Finished) session.Frame(1f / 60f);
                var rt = session.Runtime;
                Assert.Empty(rt.Errors);
                Assert.Equal(Scenes.camp, rt.SceneName);
                var s = rt.Store;
                Assert.Equal(100, s.GetInt(Keys.Total_Money));
                Assert.Equal(1, s.GetInt(Keys.Dunmarrow_Music));
                Assert.Equal(100, s.GetInt(Keys.GunShip));
                Assert.Equal(100, s.GetInt(Keys.First));
                // BT_Turrent_1 leaves 0 in its key, while BT_Map_1 and Level_1 leave 1 in theirs.
                Assert.Equal(0, s.GetInt(Keys.Turrent));
                Assert.Equal(1, s.GetInt(Keys.Map));
                Assert.Equal(1, s.GetInt(Keys.Mountain_Level));
                Assert.Equal(1, s.GetInt(Keys.Mountain_Map_Level));
                Assert.Equal(1, s.GetInt(Keys.Ship_Map_Level));
                Assert.Equal(1, s.GetInt(Keys.Military_Map_Level));
                Assert.Equal(100, s.GetInt(Keys.Levels_Initialised));
                // The persistent pair came along into the battle, once each.
                Assert.Single(rt.Objects, o => o.Name == Names.Ads && !o.IsDestroyed);
                Assert.Single(rt.Objects, o => o.Name == Names.ForSound && !o.IsDestroyed);
            }
            // One visit to the menu must leave exactly one line in the analytics file.
            var lines = File.ReadAllLines(Path.Combine(dir, "data", Analytics.FileName));
            var line = Assert.Single(lines);
            using var doc = JsonDocument.Parse(line);
            Assert.Equal("Game_Start", doc.RootElement.GetProperty("event").GetString());
            // The invariant culture keeps the parse independent of the machine's regional
            // settings.
            var at = DateTimeOffset.Parse(doc.RootElement.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Math.Abs((DateTimeOffset.UtcNow - at).TotalMinutes) < 5);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void QuittingFromTheExitDialog_EndsTheRun_WithTheStoreWritten()
    {
        var dir = Path.Combine(Path.GetTempPath(), "salvo-quit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "quit.jsonl");
        // The wait of 30 s would take 1800 frames if the script ran to its end, so a count below
        // 60 shows that quitting cut it short.
        File.WriteAllLines(script, ["""{"frames": 2}""", """{"press": "BT_Exit_Click"}""", """{"press": "BT_Exit_Yes_Click"}""", """{"wait": 30}"""]);
        try
        {
            var data = Path.Combine(dir, "data");
            var options = LaunchOptions.Parse(["--headless", "--data-dir", data, "--script", script]);
            long frames;
            using (var session = new GameSession(options, [typeof(GameAssembly).Assembly], FrontendAssets.Root))
            {
                session.Runtime.Log.Echo = false;
                session.Start();
                while (!session.Finished) session.Frame(1f / 60f);
                Assert.True(session.Runtime.QuitRequested);
                frames = session.Runtime.FrameCount;
            }
            Assert.True(frames < 60, $"the run went on for {frames} frames after quitting");
            // Opening the store again from the folder proves that the values reached the disk and
            // did not just live in the session.
            using var store = Salvo.Engine.Storage.SqliteStore.Open(data, _ => { });
            Assert.Equal(100, store.GetInt(Keys.Total_Money));
            Assert.Equal(100, store.GetInt(Keys.GunShip));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void BackButtons_WalkTheScreensInReverse()
    {
        // The test enters at Choose_Level without passing the map screen, so it sets the map key
        // itself. All three presses use the same handler name, so each must wait for the next
        // scene or it could find the button of the screen being left.
        using var g = new FrontendGame(Scenes.Choose_Level, s => s.SetInt(Keys.Map, 1));
        g.Frames(2);
        g.PressAndWaitFor("BT_Back_Click", Scenes.Choose_Map);
        g.PressAndWaitFor("BT_Back_Click", Scenes.Select_Missile);
        g.PressAndWaitFor("BT_Back_Click", Scenes.Splash);
    }
}
