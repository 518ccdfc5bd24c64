using System.Runtime.InteropServices;

namespace Salvo.Desktop;

/// <summary>
/// raylib does not report a missing display: it crashes inside InitWindow. So ask X first.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else a one-line message for the user.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        const string hint = "run with --headless, or inside a virtual screen: xvfb-run -a salvo";
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(d)) return $"no display to open a window on (DISPLAY is not set); {hint}";
        try
        {
            var h = XOpenDisplay(IntPtr.Zero);
            if (h == IntPtr.Zero) return $"cannot open the X display '{d}'; {hint}";
            _ = XCloseDisplay(h);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is missing (Debian: apt-get install libx11-6); or " + hint;
        }
    }
}
