using System.Globalization;
using System.Text.Json;

namespace Salvo.Engine.Services;

/// <summary>
/// Records named events as JSON lines in analytics.jsonl of the data folder. Nothing leaves the
/// machine; without a data folder (tests on an in-memory store) events are only kept in memory.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The older events, once <see cref="FileName"/> reached <see cref="MaxBytes"/>.</summary>
    public const string OlderFileName = "analytics.1.jsonl";

    /// <summary>Size at which the file starts over; the one before is kept as <see cref="OlderFileName"/>.</summary>
    public const long MaxBytes = 1 << 20;

    static readonly List<(Runtime Runtime, string Name)> recorded = new();

    /// <summary>Events recorded by this runtime in this process, oldest first.</summary>
    public static List<string> Recorded(Runtime rt)
    {
        lock (recorded) return recorded.Where(e => e.Runtime == rt).Select(e => e.Name).ToList();
    }

    public static void LogEvent(string name)
    {
        var rt = Runtime.Current;
        lock (recorded)
        {
            recorded.RemoveAll(e => e.Runtime != rt);
            recorded.Add((rt, name));
        }
        if (rt.DataDir == null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["event"] = name,
            ["time"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
        });
        try
        {
            Directory.CreateDirectory(rt.DataDir);
            var path = Path.Combine(rt.DataDir, FileName);
            // One line a start adds up over years: keep this file and the one before it.
            if (File.Exists(path) && new FileInfo(path).Length >= MaxBytes)
                File.Move(path, Path.Combine(rt.DataDir, OlderFileName), overwrite: true);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An event is not worth disturbing play for.
            Log.Engine($"analytics: cannot write {Path.Combine(rt.DataDir, FileName)}: {e.Message}");
        }
    }
}
