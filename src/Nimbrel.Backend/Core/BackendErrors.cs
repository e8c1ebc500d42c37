/*
 * Creates the exceptions with which backend calls fail, so that a code and its HTTP status stay
 * consistent. The named helpers go through Of, which looks the status up in HttpStatusOf;
 * NotLoggedIn stands apart as a client-side exception with no status.
 */
namespace Nimbrel.Backend;

/// <summary>Builds the backend's error answers with the HTTP status each kind travels with.</summary>
public static class BackendErrors
{
    /// <summary>
    /// Several codes share a status, so it cannot be turned back into one code. ConnectionError
    /// gets 0 because no HTTP answer exists, and a code without its own arm, such as Unknown, gets
    /// 500.
    /// </summary>
    public static int HttpStatusOf(BackendErrorCode code) => code switch
    {
        BackendErrorCode.InvalidRequest or BackendErrorCode.ValueOutOfRange => 400,
        BackendErrorCode.SessionExpired => 401,
        BackendErrorCode.NotAuthorized => 403,
        BackendErrorCode.AccountNotFound or BackendErrorCode.FunctionNotFound => 404,
        BackendErrorCode.LimitExceeded => 413,
        BackendErrorCode.Throttled => 429,
        BackendErrorCode.ServiceUnavailable => 503,
        BackendErrorCode.ConnectionError => 0,
        _ => 500,
    };

    public static BackendErrorException Of(BackendErrorCode code, string message) =>
        new(new BackendError(HttpStatusOf(code), code, message));

    public static BackendErrorException Invalid(string message) => Of(BackendErrorCode.InvalidRequest, message);

    public static BackendErrorException OutOfRange(string message) => Of(BackendErrorCode.ValueOutOfRange, message);

    public static BackendErrorException Limit(string message) => Of(BackendErrorCode.LimitExceeded, message);

    public static BackendErrorException Connection(string message) => Of(BackendErrorCode.ConnectionError, message);

    /// <summary>True when the error says the session is gone, so the client must log in again.</summary>
    public static bool IsSessionExpired(BackendErrorException e) => e.Error.Error == BackendErrorCode.SessionExpired;

    /// <summary>
    /// A different exception type from the others, so a handler for BackendErrorException does not
    /// catch it.
    /// </summary>
    internal static BackendClientException NotLoggedIn() =>
        new(BackendClientErrorCode.NotLoggedIn, "Not logged in: log in before calling the backend.");
}
