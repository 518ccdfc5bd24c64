using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Salvo.Engine;

/// <summary>
/// Stopwatches between named points of a frame, for finding what a slow frame is made of. Off
/// unless the host turns it on (<c>SALVO_PROFILE=ms</c>: frames slower than that are printed).
/// Each mark closes the phase that began at the previous mark.
/// </summary>
public sealed class FrameProfile(double thresholdMs)
{
    readonly List<(string name, double ms, double jitMs, int jitted)> phases = new();
    long last, start;
    TimeSpan lastJit;
    int lastJitted, gcs;

    public double ThresholdMs { get; } = thresholdMs;

    /// <summary>The profile the environment asks for, or null.</summary>
    public static FrameProfile? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("SALVO_PROFILE");
        return v != null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? new FrameProfile(ms) : null;
    }

    public void Begin()
    {
        phases.Clear();
        start = last = Stopwatch.GetTimestamp();
        lastJit = System.Runtime.JitInfo.GetCompilationTime(true);
        lastJitted = (int)System.Runtime.JitInfo.GetCompiledMethodCount(true);
        gcs = GC.CollectionCount(0);
    }

    public void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        // Time the compiler took on this thread: methods compiled at their first call.
        var jit = System.Runtime.JitInfo.GetCompilationTime(true);
        int jitted = (int)System.Runtime.JitInfo.GetCompiledMethodCount(true);
        phases.Add((phase, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, (jit - lastJit).TotalMilliseconds, jitted - lastJitted));
        last = now;
        lastJit = jit;
        lastJitted = jitted;
    }

    /// <summary>The frame's phases of 0.5 ms or more, if the frame was over the threshold.</summary>
    public string? End(string label)
    {
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (total < ThresholdMs) return null;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"profile: {label} {total:0.0} ms");
        int collections = GC.CollectionCount(0) - gcs;
        if (collections > 0) sb.Append(CultureInfo.InvariantCulture, $" ({collections} collections)");
        sb.Append(':');
        foreach (var (name, ms, jitMs, jitted) in phases)
        {
            if (ms < 0.5) continue;
            sb.Append(CultureInfo.InvariantCulture, $" {name} {ms:0.0}");
            if (jitMs >= 0.5) sb.Append(CultureInfo.InvariantCulture, $" (compiling {jitted} methods {jitMs:0.0})");
            sb.Append(';');
        }
        return sb.ToString();
    }
}
