namespace Nimbrel.Backend;

/// <summary>The backend's sense of time: session expiry, rate limits, record times and the time document.</summary>
public interface IBackendClock
{
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemBackendClock : IBackendClock
{
    public static SystemBackendClock Instance { get; } = new();

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>A clock that moves only when told to (tests).</summary>
public sealed class ManualBackendClock(DateTimeOffset start) : IBackendClock
{
    private long _ticks = start.UtcTicks;

    public ManualBackendClock()
        : this(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero))
    {
    }

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    public void Set(DateTimeOffset now) => Interlocked.Exchange(ref _ticks, now.UtcTicks);
}
