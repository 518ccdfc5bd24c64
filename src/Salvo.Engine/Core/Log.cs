namespace Salvo.Engine;

/// <summary>
/// The platform log. Game lines are kept for state dumps and go to the run's log file (standard
/// error without one); engine diagnostics (<see cref="Engine"/>) go to standard error, which the log file copies.
/// </summary>
public sealed class PlatformLog
{
    readonly List<string> pending = new();
    readonly List<string> all = new();

    /// <summary>Echo lines to standard error as they come.</summary>
    public bool Echo { get; set; } = true;

    public IReadOnlyList<string> All => all;

    /// <summary>Lines kept for the next dump at most; a run that never dumps must not grow.</summary>
    public const int PendingLimit = 1000;

    public void Write(string line)
    {
        if (pending.Count >= PendingLimit) pending.RemoveRange(0, PendingLimit / 2);
        pending.Add(line);
        all.Add(line);
        if (all.Count > 10000) all.RemoveRange(0, 5000);
        if (!Echo) return;
        // A program's run keeps the game's own lines in its log file; the terminal shows them with --verbose.
        if (Hosting.LogFile.Active) Hosting.LogFile.Game(line);
        else Console.Error.WriteLine(line);
    }

    /// <summary>Lines since the previous call.</summary>
    public List<string> TakePending()
    {
        var copy = new List<string>(pending);
        pending.Clear();
        return copy;
    }
}

/// <summary>Static access to the platform log for behaviours.</summary>
public static class Log
{
    /// <summary>A line in the platform log (game diagnostics).</summary>
    public static void Write(string line) => Runtime.Current.Log.Write(line);

    public static void Write(object value) => Runtime.Current.Log.Write(value?.ToString() ?? "");

    /// <summary>Engine notice on standard error: not part of the game's own log.</summary>
    public static void Engine(string line) => Console.Error.WriteLine("salvo: " + line);
}
