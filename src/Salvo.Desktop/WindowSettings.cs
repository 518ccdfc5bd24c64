using Raylib_cs;
using Salvo.Engine.Hosting;

namespace Salvo.Desktop;

/// <summary>
/// Keeps the window's size, place, fullscreen and anti-aliasing between runs. The command line wins
/// for its run; what the player did with the window (drag, resize, F11) is saved at exit.
/// </summary>
internal sealed class WindowSettings
{
    readonly string folder = DesktopSettings.DefaultFolder();
    readonly DesktopSettings saved;
    readonly Action<string> say;
    readonly bool benchmark;

    WindowSettings(DesktopSettings saved, Action<string> say, bool benchmark)
    {
        this.saved = saved;
        this.say = say;
        this.benchmark = benchmark;
    }

    /// <summary>Reads the saved settings and fills in what the command line left open.</summary>
    public static WindowSettings Load(LaunchOptions options, Action<string> say)
    {
        var s = DesktopSettings.Load(DesktopSettings.DefaultFolder(), say);
        if (!options.SizeGiven)
        {
            options.Width = s.Width;
            options.Height = s.Height;
        }
        options.Fullscreen |= s.Fullscreen && !options.SizeGiven;
        options.NoMsaa |= !s.Msaa;
        return new WindowSettings(s, say, options.BenchFrames != null);
    }

    /// <summary>Puts the window back where it was, when that place is still on a monitor.</summary>
    public void Place()
    {
        if (saved.X is not { } x || saved.Y is not { } y) return;
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + Raylib.GetMonitorWidth(m) - 40 && y < at.Y + Raylib.GetMonitorHeight(m) - 40)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Called every frame: remembers the windowed size and place (fullscreen has its own).</summary>
    public void Track()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode) || Raylib.IsWindowMinimized()) return;
        saved.Width = Raylib.GetScreenWidth();
        saved.Height = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        saved.X = (int)p.X;
        saved.Y = (int)p.Y;
    }

    public void Save()
    {
        // A benchmark's window says nothing about how the player likes it.
        if (benchmark) return;
        saved.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode);
        saved.Save(folder, say);
    }
}
