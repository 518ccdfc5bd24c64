using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Salvo.Engine.Hosting;

/// <summary>
/// What a desktop player expects the window to remember between runs: its size, position,
/// fullscreen and anti-aliasing. Kept as settings.json in the per-user config folder; nothing of
/// the game's progress lives here.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Window position on the desktop; null lets the system place it.</summary>
    public int? X { get; set; }

    public int? Y { get; set; }

    public bool Fullscreen { get; set; }

    public bool Msaa { get; set; } = true;

    static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The per-user config folder of the game on this system.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Salvo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Preferences", "Salvo");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "salvo");
        return Path.Combine(home, ".config", "salvo");
    }

    /// <summary>
    /// Reads the settings in <paramref name="folder"/>; no file gives the defaults. A file that cannot
    /// be read as settings is moved aside (kept for the player) with one line through <paramref name="notice"/>.
    /// </summary>
    public static DesktopSettings Load(string folder, Action<string> notice)
    {
        var path = Path.Combine(folder, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return new DesktopSettings();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notice($"warning: cannot read the settings {path} ({e.Message}); using the defaults");
            return new DesktopSettings();
        }
        string? why;
        DesktopSettings? s = null;
        try
        {
            s = JsonSerializer.Deserialize<DesktopSettings>(text, json);
            why = s == null ? "it holds no settings" : s.Problem();
        }
        catch (JsonException e)
        {
            why = e.Message;
        }
        if (why == null) return s!;
        var aside = $"{path}.broken-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside, overwrite: true);
            notice($"the settings file {path} could not be read ({why}); it was moved to {aside} and the defaults are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notice($"the settings file {path} could not be read ({why}); the defaults are used");
        }
        return new DesktopSettings();
    }

    string? Problem()
    {
        if (Width is < 64 or > 16384 || Height is < 64 or > 16384) return $"window size {Width} x {Height} is out of range";
        if (X is < -100000 or > 100000 || Y is < -100000 or > 100000) return "window position is out of range";
        return null;
    }

    /// <summary>Writes the settings; a folder that refuses them is worth one line, not a failed exit.</summary>
    public void Save(string folder, Action<string> notice)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, json) + "\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            notice($"warning: cannot save the settings {path} ({e.Message})");
        }
    }
}
