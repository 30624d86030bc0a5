using System.Diagnostics.Tracing;

namespace Brackenfold.Desktop;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB, naming the type that crossed the
/// mark), kept with their time, so the bench can say what its heaviest frames allocated.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly List<(DateTime At, string Type)> _samples = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not ("GCAllocationTick_V4" or "GCAllocationTick_V3") || e.Payload == null || e.PayloadNames == null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), e.Payload[i] as string ?? "?"));
    }

    /// <summary>The types sampled between two moments (UTC), most often first.</summary>
    public string Between(DateTime start, DateTime end)
    {
        lock (_samples)
            return string.Join(", ", _samples.Where(s => s.At >= start && s.At <= end).GroupBy(s => s.Type)
                .OrderByDescending(g => g.Count()).Select(g => $"{g.Count()}× {g.Key}"));
    }
}
