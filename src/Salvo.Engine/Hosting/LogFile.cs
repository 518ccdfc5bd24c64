using System.Globalization;
using System.Text;

namespace Salvo.Engine.Hosting;

/// <summary>
/// The run's log in the data folder (logs/salvo.log, the runs before it as salvo.1.log and
/// salvo.2.log). Everything the terminal shows goes there too; the game's own log lines (the ad
/// manager's diagnostics and the like) go only there, unless --verbose shows them on the terminal.
/// </summary>
public static class LogFile
{
    public const string Folder = "logs";
    public const string Name = "salvo.log";

    /// <summary>Runs kept, this one included.</summary>
    public const int Runs = 3;

    /// <summary>A log stops growing here; a run that talks this much has said what matters.</summary>
    public const long MaxBytes = 512 * 1024;

    static readonly object gate = new();
    static StreamWriter? file;
    static TextWriter? terminal;
    static long written;
    static bool full;

    /// <summary>True while a run's log is open.</summary>
    public static bool Active => file != null;

    /// <summary>Game log lines are shown on the terminal too.</summary>
    public static bool Verbose { get; private set; }

    /// <summary>Path of the open log, or null.</summary>
    public static string? Path { get; private set; }

    /// <summary>Opens this run's log, moving the older ones down; a folder that refuses it leaves the terminal only.</summary>
    public static void Start(string dataDir, bool verbose, IEnumerable<string> args)
    {
        lock (gate)
        {
            Stop();
            Verbose = verbose;
            var dir = System.IO.Path.Combine(dataDir, Folder);
            try
            {
                Directory.CreateDirectory(dir);
                for (int i = Runs - 1; i >= 1; i--)
                {
                    var from = System.IO.Path.Combine(dir, i == 1 ? Name : $"salvo.{i - 1}.log");
                    if (File.Exists(from)) File.Move(from, System.IO.Path.Combine(dir, $"salvo.{i}.log"), overwrite: true);
                }
                Path = System.IO.Path.Combine(dir, Name);
                file = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Path = null;
                Console.Error.WriteLine($"salvo: warning: no log file in {dir} ({e.Message})");
                return;
            }
            written = 0;
            full = false;
            terminal = Console.Error;
            Console.SetError(new Tee());
            Append($"salvo {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC: {string.Join(' ', args)}\n");
        }
    }

    /// <summary>A line of the game's own log: the file, and the terminal with --verbose.</summary>
    public static void Game(string line)
    {
        lock (gate)
        {
            Append(line + "\n");
            if (Verbose) terminal?.WriteLine(line);
        }
    }

    public static void Stop()
    {
        lock (gate)
        {
            if (terminal != null) Console.SetError(terminal);
            terminal = null;
            file?.Dispose();
            file = null;
        }
    }

    static void Append(string text)
    {
        if (file == null || full) return;
        try
        {
            if (written + text.Length > MaxBytes)
            {
                full = true;
                file.Write($"(the log stops here: it reached {MaxBytes / 1024} KB)\n");
                return;
            }
            written += text.Length;
            file.Write(text);
        }
        catch (IOException)
        {
            // A full disk silences the log, never the game.
            full = true;
        }
    }

    /// <summary>Standard error, copied into the log.</summary>
    sealed class Tee : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => Write(value.ToString());

        public override void Write(string? value)
        {
            if (value == null) return;
            lock (gate)
            {
                terminal?.Write(value);
                Append(value);
            }
        }

        public override void WriteLine(string? value) => Write(value + "\n");

        public override void Flush()
        {
            lock (gate) terminal?.Flush();
        }
    }
}
