namespace Nimbrel;

/// <summary>Where the content layer reports the failures it recovers from (retries, fallbacks, dropped releases).</summary>
public static class ContentLog
{
    private static Action<string> _sink = DefaultSink;

    /// <summary>Replaces the sink (tests capture lines); null restores the default, the engine's log.</summary>
    public static void SetSink(Action<string>? sink) => _sink = sink ?? DefaultSink;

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
