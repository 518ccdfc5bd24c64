using System.Diagnostics.Tracing;

namespace Salvo.Bench;

sealed class AllocTypes : EventListener
{
    public readonly Dictionary<string, long> Bytes = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var name = e.Payload![e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        lock (Bytes) { Bytes[name] = Bytes.GetValueOrDefault(name) + 1; }
    }
}
