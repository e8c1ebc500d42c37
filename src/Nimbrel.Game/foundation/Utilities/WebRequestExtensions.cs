namespace Nimbrel;

/// <summary>The outcome of a web request.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

public static class WebRequestExtensions
{
    /// <summary>True for a connection error, an error status or a failure while processing the received data.</summary>
    public static bool IsNetworkError(this WebRequestResult result) =>
        result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError;
}
