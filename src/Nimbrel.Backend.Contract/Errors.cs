namespace Nimbrel.Backend;

/// <summary>Why the client refused a call before sending anything.</summary>
public enum BackendClientErrorCode
{
    AuthContextRequired = 0,
    BuildError = 1,
    DeveloperKeyNotSet = 2,
    EntityTokenNotSet = 3,
    NotLoggedIn = 4,
    TitleNotSet = 5,
}

/// <summary>The client's own refusal of a call (raised inside the call, before any request).</summary>
public sealed class BackendClientException(BackendClientErrorCode code, string message) : Exception(message)
{
    public BackendClientErrorCode Code { get; } = code;
}

/// <summary>The kinds of error the backend answers with.</summary>
public enum BackendErrorCode
{
    Unknown = 0,

    /// <summary>The backend could not be reached (no answer, refused connection, time-out).</summary>
    ConnectionError = 1,
    InvalidRequest = 2,
    AccountNotFound = 3,

    /// <summary>The session ticket is unknown or expired (the client turns this into a not-logged-in refusal).</summary>
    SessionExpired = 4,
    NotAuthorized = 5,
    ValueOutOfRange = 6,
    LimitExceeded = 7,
    Throttled = 8,
    FunctionNotFound = 9,
    InternalError = 10,
    ServiceUnavailable = 11,

    /// <summary>A conditional write named a version that is no longer the stored one: read again and repeat.</summary>
    Conflict = 12,
}

/// <summary>The backend's error record as the game receives it.</summary>
public sealed record BackendError(int HttpCode, BackendErrorCode Error, string ErrorMessage)
{
    /// <summary>With <see cref="BackendErrorCode.Conflict"/>: the stored records (value and version) of the keys the write was conditional on.</summary>
    public Dictionary<string, UserDataRecord>? Current { get; init; }

    /// <summary>With <see cref="BackendErrorCode.Throttled"/>: seconds to wait before trying again.</summary>
    public int? RetryAfterSeconds { get; init; }
}

/// <summary>A call the backend answered with an error (or could not answer at all).</summary>
public sealed class BackendErrorException(BackendError error) : Exception(error.Error + ": " + error.ErrorMessage)
{
    public BackendError Error { get; } = error;
}
