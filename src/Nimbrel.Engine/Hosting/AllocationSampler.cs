using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// Development diagnostics (NIMBREL_DEV_ALLOCATIONS=1 with <c>--frame-stats</c>): the runtime's allocation samples (one
/// about every 100 KB allocated, with the type of the object that crossed it) counted by type, told with each screen's
/// frame statistics. The samples arrive on the runtime's own dispatching thread, so they cannot say which thread
/// allocated. Listening allocates itself: the screens' byte counts are not the figures to quote while it runs.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    public const string VariableName = "NIMBREL_DEV_ALLOCATIONS";
    private const int AllocationTickEvent = 10;
    private const long GcAllocationKeyword = 0x1;
    private readonly object _gate = new();
    private readonly Dictionary<string, (int Samples, long Bytes)> _types = new(StringComparer.Ordinal);
    private bool _enabled;

    public static AllocationSampler? StartIfAsked() =>
        Environment.GetEnvironmentVariable(VariableName) == "1" ? new AllocationSampler() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            _enabled = true;
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcAllocationKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_enabled || e.EventId != AllocationTickEvent || e.Payload is null || e.PayloadNames is null)
        {
            return;
        }

        var type = "?";
        long bytes = 0;
        for (var i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName":
                    type = e.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    bytes = Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture);
                    break;
            }
        }

        lock (_gate)
        {
            _types.TryGetValue(type, out var seen);
            _types[type] = (seen.Samples + 1, seen.Bytes + bytes);
        }
    }

    /// <summary>The most sampled types since the last call, and starts counting again.</summary>
    public string TakeSummary(int top = 12)
    {
        lock (_gate)
        {
            var text = new StringBuilder("allocation samples by type:");
            foreach (var (key, value) in _types.OrderByDescending(p => p.Value.Bytes).Take(top))
            {
                text.Append(CultureInfo.InvariantCulture, $" {key} {value.Bytes / 1e6:F1} MB;");
            }

            _types.Clear();
            return text.ToString();
        }
    }
}
