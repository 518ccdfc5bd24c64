/*
 * Starts the built program as a child process and judges it by its screenshots, exit code, error
 * output and saved settings. RunWindow adds a virtual display when none is set and returns once
 * the program has closed. The picture tests write a script that takes a screenshot and compare its
 * pixels with the same scene loaded headless through Showcase.Load. The remaining tests cover the
 * saved window size and a start without a display.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Salvo.Desktop.Drawing;
using Salvo.Engine.Rendering;
using Color = Salvo.Engine.Color;
using Image = Salvo.Engine.Interface.Image;

namespace Salvo.Desktop.Tests;

/// <summary>
/// Opens the real window on the showcase (under xvfb-run when there is no display), takes a
/// screenshot through a script and checks what it shows against the scene's layout.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each run gets its own folder and cannot
    /// pick up another's settings or screenshots.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "salvo-smoke-" + Guid.NewGuid().ToString("N")[..8]);

    public WindowSmokeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the program. The colon
    /// separator is the Unix one.
    /// </summary>
    static string? OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    (int Code, string Err) RunWindow(int w, int h, string script, bool sizeOnCommandLine = true, params string[] scene)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "salvo.dll");
        var args = new List<string> { dll, "--fixed-step", "--no-msaa", "--data-dir", dir, "--script", script };
        // Scene arguments from the caller replace the default pair instead of adding to it.
        args.AddRange(scene.Length > 0 ? scene : new[] { "--scene", "showcase" });
        if (sizeOnCommandLine) args.AddRange(new[] { "--width", $"{w}", "--height", $"{h}" });
        ProcessStartInfo psi;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi = new ProcessStartInfo("dotnet");
        else
        {
            var xvfb = OnPath("xvfb-run");
            Assert.True(xvfb != null, "the window smoke test needs a display or xvfb-run (bash .ci/run installs xvfb)");
            psi = new ProcessStartInfo(xvfb!);
            // The virtual screen gets exactly the requested size, so the window fits it. These
            // arguments end with dotnet, which lets the program's own arguments follow unchanged
            // in both cases.
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {w}x{h}x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.Environment["SALVO_ASSETS"] = Showcase.AssetRoot;
        // Settings are read from and written to the temporary folder, so the user's own file
        // neither affects the test nor changes.
        psi.Environment["XDG_CONFIG_HOME"] = dir;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs; a full pipe would block it and the wait
        // below would time out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the window did not close");
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// Engine channels run from 0 to 1 and raylib's from 0 to 255, so the wanted value is scaled
    /// first. A wanted 0.5 is 127.5, and a tolerance of 24 accepts 104 to 151.
    /// </summary>
    static bool Near(Raylib_cs.Color px, Color want, int tolerance) =>
        Math.Abs(px.R - want.R * 255) <= tolerance && Math.Abs(px.G - want.G * 255) <= tolerance && Math.Abs(px.B - want.B * 255) <= tolerance;

    static bool Between(Raylib_cs.Color px, Color a, Color b, int slack)
    {
        // Taking the minimum and maximum per channel makes the order of the two colours
        // irrelevant. Ends of 0.2 and 0.6 with a slack of 8 accept 43 to 161.
        bool In(int v, float x, float y) => v >= MathF.Min(x, y) * 255 - slack && v <= MathF.Max(x, y) * 255 + slack;
        return In(px.R, a.R, b.R) && In(px.G, a.G, b.G) && In(px.B, a.B, b.B);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheShowcaseWindow_ShowsTheButtonAndTheSkyWhereTheLayoutPutsThem(int w, int h)
    {
        var shot = Path.Combine(dir, $"showcase-{w}.png");
        var script = Path.Combine(dir, "shot.jsonl");
        // Backslashes in the path are replaced because JSON would read them as escapes.
        File.WriteAllLines(script, new[] { """{"wait": 2}""", $$"""{"screenshot": "{{shot.Replace("\\", "/")}}"}""", """{"frames": 1}""" });
        var (code, err) = RunWindow(w, h, script);
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.Contains("screenshot saved to", err);
        Assert.True(File.Exists(shot), err);

        // The same scene at the same size supplies the expected layout, colours and camera.
        using var rt = Showcase.Load(w, h);
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(w, img.Width);
            Assert.Equal(h, img.Height);

            // Not blank: a real picture has many colours and no colour fills most of it.
            var counts = new Dictionary<uint, int>();
            // Reading every fourth pixel both ways gives 57,600 samples at 1280x720, so no colour
            // may reach 19,200 of them.
            for (int y = 0; y < h; y += 4)
                for (int x = 0; x < w; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    uint k = (uint)(c.R << 16 | c.G << 8 | c.B);
                    counts[k] = counts.GetValueOrDefault(k) + 1;
                }
            Assert.True(counts.Count > 500, $"only {counts.Count} colours");
            Assert.True(counts.Values.Max() < counts.Values.Sum() / 3, "one colour covers a third of the screenshot");

            // The fire button: its colour right of its label, where the layout puts it.
            var fire = rt.Find("Canvas/Panel/Fire")!;
            var look = fire.GetComponent<Image>()!;
            var r = UiLayout.ToWindow(rt.Ui.ScreenRect(look), h);
            // The pixel is taken at half the button's height, where the gradient should be halfway
            // between its two colours.
            var mid = Color.Lerp(look.Color, look.Gradient!.Value, 0.5f);
            var px = Raylib.GetImageColor(img, (int)(r.X + r.Width * 0.9f), (int)(r.Y + r.Height / 2));
            Assert.True(Near(px, mid, 24), $"button pixel {px} at {r.X + r.Width * 0.9f},{r.Y + r.Height / 2}, expected near {mid}");

            // The sky: halfway between the top edge and the horizon of the main camera, centre column.
            var cam = Camera.Main!;
            var env = rt.FindComponent<SceneEnvironment>()!;
            // A point very far ahead at the camera's own height projects practically onto the
            // horizon. Dropping y from the forward vector removes the camera's pitch, which works
            // as long as it does not look straight up or down.
            var horizon = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(cam.Transform.Forward with { Y = 0 }) * 10_000f);
            // The projected y counts from the bottom. With a height of 720 and a horizon at 420,
            // the horizon is 300 pixels below the top and the sample is taken at 150.
            int skyY = (int)((h - horizon.Y) / 2);
            var sky = Raylib.GetImageColor(img, w / 2, skyY);
            Assert.True(Between(sky, env.SkyTop, env.SkyHorizon, 8) && sky.B > sky.R, $"sky pixel {sky} at {w / 2},{skyY} (horizon at {h - horizon.Y})");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void TheShipMapsBay_IsBlueGreenWater_UnlikeTheSkyAboveIt()
    {
        var shot = Path.Combine(dir, "bay.png");
        var script = Path.Combine(dir, "bay.jsonl");
        File.WriteAllLines(script, new[] { """{"wait": 1}""", $$"""{"screenshot": "{{shot.Replace("\\", "/")}}"}""", """{"frames": 1}""" });
        var (code, err) = RunWindow(1280, 720, script, true, "--scene", "Ship_Map", "--seed", "1", "--set", "Map=2", "--set", "Ship_Level=1",
            "--set", "Ship_Map_Level=1", "--set", "demo_First=123");
        Assert.True(code == 0, $"exit code {code}: {err}");
        using var rt = Showcase.Load(1280, 720, "Ship_Map");
        // Whichever of the map's skies the board picked.
        var skies = rt.ComponentsOf<SceneEnvironment>().Select(e => e.SkyHorizon).ToList();
        var img = Raylib.LoadImage(shot);
        try
        {
            // Open water between the island's shore and the turret, below the far ships.
            int water = 0, all = 0;
            // The grid has 12 rows of 14 points, 168 in all, so at least 152 must look like water.
            for (int y = 450; y <= 560; y += 10)
                for (int x = 300; x <= 560; x += 20)
                {
                    var px = Raylib.GetImageColor(img, x, y);
                    all++;
                    // Water needs blue and green both more than 30 above red, and a colour that
                    // differs from every sky's horizon by more than 60 in some channel.
                    if (px.B > px.R + 30 && px.G > px.R + 30 && !skies.Any(sky => Near(px, sky, 60))) water++;
                }
            Assert.True(water > all * 0.9, $"{water} of {all} pixels of the bay look like water");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void TheSavedWindowSize_IsUsedWithoutSizeOptions_AndKeptAtExit()
    {
        var config = Path.Combine(dir, "salvo");
        Directory.CreateDirectory(config);
        // The file has to exist before the program starts, and its size differs from the 1024x768
        // passed below, which only sizes the virtual screen.
        File.WriteAllText(Path.Combine(config, "settings.json"), """{ "width": 800, "height": 500, "msaa": false }""");
        var shot = Path.Combine(dir, "sized.png");
        var script = Path.Combine(dir, "sized.jsonl");
        File.WriteAllLines(script, new[] { """{"frames": 3}""", $$"""{"screenshot": "{{shot.Replace("\\", "/")}}"}""", """{"frames": 1}""" });
        var (code, err) = RunWindow(1024, 768, script, sizeOnCommandLine: false);
        Assert.True(code == 0, $"exit code {code}: {err}");
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((800, 500), (img.Width, img.Height));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(config, "settings.json"))).RootElement;
        Assert.Equal(800, kept.GetProperty("width").GetInt32());
        Assert.False(kept.GetProperty("msaa").GetBoolean());
        // The prepared file had no x, so finding one shows that the program wrote the settings
        // again and kept the values above.
        Assert.True(kept.TryGetProperty("x", out _));
    }

    [Fact]
    public void WithoutADisplay_TheProgramSaysSoInOneLine_AndExitsWith1()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "salvo.dll"), "--scene", "showcase", "--data-dir", dir, "--frames", "5" }) psi.ArgumentList.Add(a);
        // The variable is emptied explicitly, so the test gives the same result on a machine that
        // has a display.
        psi.Environment["DISPLAY"] = "";
        psi.Environment["SALVO_ASSETS"] = Showcase.AssetRoot;
        psi.Environment["XDG_CONFIG_HOME"] = dir;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The single line must name both ways to run without a display.
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
    }
}
