/*
 * Turns the argument list into one options object that a host and GameSession read, and supplies
 * the defaults for what the player left out. Parse walks the arguments once; Int and
 * ParseStoreValue check the values, and text that breaks a rule ends the parse with a
 * UsageException. Only syntax and ranges are judged here: files, folders and scene names are first
 * used when a session opens or starts. DefaultDataDir is separate from parsing, and GameSession
 * calls it when no data folder was named.
 */
using System.Globalization;

namespace Salvo.Engine.Hosting;

/// <summary>A command-line problem; the program prints the message and the usage, and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The game's command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new option or a changed default has to
    /// be written in both places.
    /// </summary>
    public const string Usage = """
        usage: salvo [options]
          --headless             no window and no sound; each frame advances exactly 1/60 s
          --size WxH             screen size in headless mode (default 1280x720)
          --width W --height H   window size (default 1280 x 720)
          --fullscreen           start in fullscreen (F11 toggles)
          --no-msaa              no anti-aliasing
          --fixed-step           in the window, advance exactly 1/60 s per frame
          --scene NAME           start in that scene instead of "Splash"
          --data-dir DIR         where the progress store lives
          --seed N               seed of the game's random generator
          --frames N             stop after N frames
          --set KEY=VALUE        write a store key before the first scene (repeatable)
          --script FILE          play an input script (JSON Lines)
          --dump FILE            write state snapshots (JSON Lines)
          --record FILE          write what the player does in the window as a script (--script plays it back)
          --soak MINUTES         headless: random input across every scene for MINUTES of game time, then a report
          --verbose              print every log line on the terminal (else warnings and errors only)
          --bench-frames N       draw N frames as fast as possible and print frame times
          --bench-warmup N       frames left out of the bench figures first (default 20)
          --no-pool              make every copy of a template new instead of reusing removed ones (to compare runs)
          --debug-view           start with the physics and navigation debug view on (F3)
          --help                 this text
        environment:
          SALVO_ADS=ok|fail      rewarded-video loads succeed (default) or fail
        window size, position, fullscreen and anti-aliasing are kept in the per-user config folder
        ($XDG_CONFIG_HOME/salvo/settings.json); the size and fullscreen options above win for one run.
        """;

    public bool Headless { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool NoMsaa { get; set; }
    public bool FixedStep { get; set; }
    /// <summary>Where a player's run starts: the menu.</summary>
    public const string StartScene = "Splash";

    /// <summary>
    /// A played record overrides this: GameSession then takes the scene named in the record's
    /// header.
    /// </summary>
    public string Scene { get; set; } = StartScene;
    /// <summary>
    /// Null makes GameSession use DefaultDataDir.
    /// </summary>
    public string? DataDir { get; set; }
    /// <summary>
    /// The tick count gives runs different seeds unless --seed fixes one; SeedGiven tells the two
    /// cases apart, since any int is a valid seed.
    /// </summary>
    public int Seed { get; set; } = Environment.TickCount;
    public bool SeedGiven { get; set; }
    /// <summary>
    /// Null means no frame limit. Zero is allowed and makes GameSession.Finished true before the
    /// first frame.
    /// </summary>
    public long? Frames { get; set; }
    /// <summary>
    /// Each value is a boxed int or a boxed float, nothing else: GameSession tests for float and
    /// unboxes the rest as int, so another type would fail there. Entries are written in
    /// command-line order, so the last one wins when a key is repeated.
    /// </summary>
    public List<(string Key, object Value)> Sets { get; } = new();
    public string? Script { get; set; }
    public string? Dump { get; set; }
    public int? BenchFrames { get; set; }
    public int BenchWarmup { get; set; } = 20;
    public bool NoPool { get; set; }
    public bool DebugView { get; set; }

    /// <summary>The window size came from the command line (it wins over the saved settings).</summary>
    public bool SizeGiven { get; set; }

    public string? Record { get; set; }

    /// <summary>
    /// When set, HeadlessHost.Run hands over to Soak before it opens a session of its own.
    /// </summary>
    public double? SoakMinutes { get; set; }

    public bool Verbose { get; set; }

    /// <summary>Keep the run's log in the data folder (the program sets it; tests leave it off).</summary>
    public bool WriteLog { get; set; }
    public bool Help { get; set; }

    /// <summary>
    /// Reads left to right, so a repeated option keeps its last value, except --set, which adds up.
    /// Option names are case-sensitive. The caller has to catch UsageException itself, because
    /// GameSession.Open only sees options that are already parsed.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        bool sizeGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                // A following option is not swallowed as the value: "--scene --headless" is
                // refused. A single dash passes, so "--seed -5" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Trim().Length == 0)
                    throw new UsageException($"{a} needs a value");
                // Advances the loop's own index, so the loop does not read the value again as an
                // option.
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--no-msaa": o.NoMsaa = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--debug-view": o.DebugView = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--record": o.Record = Next(); break;
                case "--soak":
                    {
                        var v = Next();
                        // Written as a negated range so that NaN, which TryParse accepts, is
                        // refused too: every comparison with it is false.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0 && m <= 100000))
                            throw new UsageException($"--soak expects game minutes, a number above 0; got '{v}'");
                        o.SoakMinutes = m;
                        o.Headless = true;
                        break;
                    }
                // Parsing goes on after this, so a bad option later in the line still throws.
                case "--help" or "-h": o.Help = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--dump": o.Dump = Next(); break;
                // With int.MinValue as the minimum the whole int range is open, and Int leaves the
                // lower bound out of its message.
                case "--seed": o.Seed = Int(a, Next(), int.MinValue); o.SeedGiven = true; break;
                case "--frames": o.Frames = Int(a, Next(), 0); break;
                case "--bench-frames": o.BenchFrames = Int(a, Next(), 1); break;
                case "--bench-warmup": o.BenchWarmup = Int(a, Next(), 0); break;
                case "--no-pool": o.NoPool = true; break;
                // One dimension alone counts as a given size; the other keeps its default, so
                // "--width 800" means 800 x 720.
                case "--width": o.Width = Int(a, Next(), 64, 16384); sizeGiven = true; break;
                case "--height": o.Height = Int(a, Next(), 64, 16384); sizeGiven = true; break;
                case "--size":
                    {
                        var v = Next();
                        var parts = v.Split('x', 'X');
                        // NumberStyles.None takes digits only, so signs and spaces are refused;
                        // "1280x" fails on its empty second part and "1x2x3" on the part count.
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 64 or > 16384 || h is < 64 or > 16384)
                            throw new UsageException($"--size expects WxH with both from 64 to 16384, for example 1280x720; got '{v}'");
                        o.Width = w;
                        o.Height = h;
                        sizeGiven = true;
                        break;
                    }
                case "--set":
                    {
                        var v = Next();
                        int eq = v.IndexOf('=');
                        // Refuses both a missing '=' (-1) and an empty key (0). The split is at
                        // the first '=', so a key cannot contain one.
                        if (eq <= 0) throw new UsageException($"--set expects KEY=VALUE; got '{v}'");
                        o.Sets.Add((v[..eq], ParseStoreValue(v[(eq + 1)..], $"--set {v}")));
                        break;
                    }
                // Stray words without dashes end here as well.
                default:
                    throw new UsageException($"unknown option '{a}'");
            }
        }
        o.SizeGiven = sizeGiven;
        return o;
    }

    /// <summary>
    /// Both bounds are inclusive. Text that overflows an int fails in TryParse and gets the same
    /// message as one out of range, such as "--width expects a whole number of at least 64 and at
    /// most 16384; got '10'".
    /// </summary>
    static int Int(string flag, string v, int min, int max = int.MaxValue)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"{flag} expects a whole number{(min > int.MinValue ? $" of at least {min}" : "")}{(max < int.MaxValue ? $" and at most {max}" : "")}; got '{v}'");
        return n;
    }

    /// <summary>An integer, or a float when the text has a decimal point.</summary>
    public static object ParseStoreValue(string v, string where)
    {
        v = v.Trim();
        // The point alone picks the type: "3" is stored as an int, "3.0" as a float, and "1e5" is
        // refused because it has no point and is not an integer.
        if (v.Contains('.'))
        {
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            {
                // A value the store cannot hold would come back as Infinity in every later run.
                if (!float.IsFinite(f)) throw new UsageException($"{where}: the value is outside the range of a float (about ±3.4e38); got '{v}'");
                return f;
            }
        }
        else if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        // Also reached by text with a point that is no number, such as "1.2.3".
        throw new UsageException($"{where}: the value must be an integer or a number with a decimal point; got '{v}'");
    }

    /// <summary>The user's data folder for the game on this system.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Salvo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Salvo");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative path is ignored, as it would make the data folder depend on the directory the
        // game was started from.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "salvo");
        return Path.Combine(home, ".local", "share", "salvo");
    }
}
