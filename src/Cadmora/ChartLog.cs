namespace Cadmora;

/// <summary>
/// Where the chart library reports what it drops or repairs while reading a chart.
/// The game points the sinks at its own log; by default they write to standard error.
/// </summary>
public static class ChartLog
{
    private static readonly Action<string> DefaultWarning = static message => Console.Error.WriteLine("[chart] warning: " + message);
    private static readonly Action<string> DefaultError = static message => Console.Error.WriteLine("[chart] error: " + message);

    public static Action<string> WarningSink { get; set; } = DefaultWarning;

    public static Action<string> ErrorSink { get; set; } = DefaultError;

    public static void Warning(string message) => WarningSink(message);

    public static void Error(string message) => ErrorSink(message);

    /// <summary>Puts both sinks back to standard error.</summary>
    public static void ResetSinks()
    {
        WarningSink = DefaultWarning;
        ErrorSink = DefaultError;
    }
}
