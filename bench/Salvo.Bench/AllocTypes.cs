/*
 * Tallies which types the frame thread allocates, by listening to the runtime's sampled allocation
 * events while On is set.
 */
using System.Diagnostics.Tracing;

namespace Salvo.Bench;

sealed class AllocTypes : EventListener
{
    /// <summary>
    /// Values count samples, not bytes.
    /// </summary>
    public readonly Dictionary<string, long> Bytes = new();
    public bool On;
    // Only the thread that runs the frames: the store writes on its own thread.
    readonly long frameThread = OperatingSystem.IsLinux() ? gettid() : 0;

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int gettid();
    protected override void OnEventSourceCreated(EventSource s)
    {
        // Keyword 0x1 selects GC events; allocation ticks are raised only at Verbose.
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        // Off Linux frameThread is 0 and samples from all threads count.
        if (frameThread != 0 && e.OSThreadId != frameThread) return;
        var name = e.Payload![e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        lock (Bytes) { Bytes[name] = Bytes.GetValueOrDefault(name) + 1; }
    }
}
