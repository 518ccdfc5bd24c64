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
    long allocated;

    public double ThresholdMs { get; } = thresholdMs;

    /// <summary>The profile the environment asks for, or null.</summary>
    public static FrameProfile? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("SALVO_PROFILE");
        return v != null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? new FrameProfile(ms) : null;
    }

    // With SALVO_PROFILE_JIT=1 also which methods were compiled in each slow frame (runtime events).
    readonly JitNames? jitNames = Environment.GetEnvironmentVariable("SALVO_PROFILE_JIT") == "1" ? new JitNames() : null;
    readonly List<(string label, DateTime from, DateTime to)> slow = new();
    DateTime began;

    public void Begin()
    {
        began = DateTime.UtcNow;
        phases.Clear();
        start = last = Stopwatch.GetTimestamp();
        lastJit = System.Runtime.JitInfo.GetCompilationTime(true);
        lastJitted = (int)System.Runtime.JitInfo.GetCompiledMethodCount(true);
        gcs = GC.CollectionCount(0);
        allocated = GC.GetAllocatedBytesForCurrentThread();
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
        if (jitNames != null) slow.Add((label, began, DateTime.UtcNow));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"profile: {label} {total:0.0} ms, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024} KB allocated");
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

    /// <summary>The methods compiled during each slow frame, by thread (SALVO_PROFILE_JIT=1), once events have arrived.</summary>
    public IEnumerable<string> CompiledInSlowFrames()
    {
        if (jitNames == null) yield break;
        Thread.Sleep(500);
        foreach (var (label, from, to) in slow)
            foreach (var (thread, names) in jitNames.Between(from, to))
                yield return $"profile: {label}: thread {thread} compiled {names.Count}: {string.Join(", ", names)}";
    }

    sealed class JitNames : System.Diagnostics.Tracing.EventListener
    {
        readonly List<(DateTime at, long thread, string name)> seen = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null) return;
            int ns = e.PayloadNames!.IndexOf("MethodNamespace"), n = e.PayloadNames.IndexOf("MethodName");
            if (ns < 0 || n < 0) return;
            lock (seen) seen.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, $"{e.Payload[ns]}::{e.Payload[n]}"));
        }

        public List<(long thread, List<string> names)> Between(DateTime from, DateTime to)
        {
            lock (seen)
                return seen.Where(x => x.at >= from && x.at <= to).GroupBy(x => x.thread)
                    .Select(g => (g.Key, g.Select(x => x.name).ToList())).ToList();
        }
    }
}
