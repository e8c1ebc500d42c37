namespace Cadmora;

/// <summary>A chart document that cannot be turned into a playable chart.</summary>
public sealed class ChartFormatException : FormatException
{
    public ChartFormatException(string message) : base(message) { }

    public ChartFormatException(string message, Exception inner) : base(message, inner) { }
}
