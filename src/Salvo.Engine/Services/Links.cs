using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Salvo.Engine.Services;

/// <summary>The outbound addresses, read from assets/settings/links.json.</summary>
public sealed class LinkSettings
{
    public const string FileName = "links.json";

    /// <summary>Scheme and host of the app store, e.g. "https://play.google.com".</summary>
    public string Store { get; set; } = "";

    /// <summary>The game's package identifier in the store.</summary>
    public string Package { get; set; } = "";

    /// <summary>The maker's developer name in the store.</summary>
    public string Developer { get; set; } = "";

    /// <summary>The maker's privacy-policy page.</summary>
    public string Privacy { get; set; } = "";

    public string RateUsUrl => Store.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(Package);

    public string MoreGamesUrl => Store.TrimEnd('/') + "/store/apps/developer?id=" + Uri.EscapeDataString(Developer);

    public string PrivacyUrl => Privacy;

    static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Reads the settings under an asset root; a missing or broken file is reported and yields empty addresses (which are then refused).</summary>
    public static LinkSettings Load(string assetRoot)
    {
        var path = Path.Combine(assetRoot, "settings", FileName);
        try
        {
            using var f = File.OpenRead(path);
            return JsonSerializer.Deserialize<LinkSettings>(f, ReadOptions) ?? new LinkSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Engine($"{path}: {e.Message}; the store, developer and privacy links stay closed");
            return new LinkSettings();
        }
    }
}

/// <summary>
/// Opens a web address in the system's browser through the platform's opener, the address passed
/// as a single argument and never through a shell. Only https addresses are opened.
/// </summary>
public static class Links
{
    /// <summary>Starts the opener process; tests and tools replace it to see what would run.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLauncher;

    /// <summary>The opener command of this platform with the address as its one argument.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        string file = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : "xdg-open";
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>Opens the address when it is a well-formed https address; returns whether it was handed to the opener.</summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
        {
            Log.Engine($"refusing to open '{url}': only https addresses are opened");
            return false;
        }
        return Launcher(OpenerFor(uri.AbsoluteUri));
    }

    static bool DefaultLauncher(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Engine($"cannot open '{string.Join(" ", psi.ArgumentList)}': {psi.FileName}: {e.Message}");
            return false;
        }
    }
}
