namespace Nimbrel;

/// <summary>Where the content layer reports the failures it recovers from (retries, fallbacks, dropped releases).</summary>
public static class ContentLog
{
    private static Action<string> _sink = DefaultSink;
    private static bool _ownSink;

    /// <summary>Replaces the sink (tests capture lines); null restores the default, the engine's log.</summary>
    public static void SetSink(Action<string>? sink)
    {
        _sink = sink ?? DefaultSink;
        _ownSink = sink is not null;
    }

    /// <summary>Whether a warning would be written anywhere (callers skip making a line nobody reads).</summary>
    public static bool WritesWarnings => _ownSink || Nimbrel.Engine.Log.MinimumLevel <= Nimbrel.Engine.LogLevel.Warning;

    public static void Warning(string message, Exception? exception = null)
    {
        var text = exception is null ? message : message + ": " + exception.GetType().Name + ": " + exception.Message;
        try
        {
            _sink(text);
        }
        catch (Exception)
        {
            // A broken sink must not break the caller that only wanted to report.
        }
    }

    private static void DefaultSink(string text) => Nimbrel.Engine.Log.Warning("[content] " + text);
}
