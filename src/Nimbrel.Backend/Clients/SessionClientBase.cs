namespace Nimbrel.Backend;

/// <summary>
/// The session rule both client forms share: a call without a session is refused at once, inside the call; a
/// session the backend reports as expired is dropped and the call fails as not logged in, so one re-login renews it.
/// </summary>
public abstract class SessionClientBase
{
    private string? _ticket;

    public bool IsLoggedIn => Volatile.Read(ref _ticket) is not null;

    /// <summary>Forgets the session (the next call is refused as not logged in).</summary>
    public void Logout() => Volatile.Write(ref _ticket, null);

    protected void SetSession(LoginResult result) => Volatile.Write(ref _ticket, result.SessionTicket);

    /// <summary>Runs one call with the current ticket; throws synchronously when there is none.</summary>
    protected Task<T> CallAsync<T>(Func<string, Task<T>> call)
    {
        var ticket = Volatile.Read(ref _ticket) ?? throw BackendErrors.NotLoggedIn();
        return WithSessionAsync(ticket, call);
    }

    private async Task<T> WithSessionAsync<T>(string ticket, Func<string, Task<T>> call)
    {
        try
        {
            return await call(ticket);
        }
        catch (BackendErrorException e) when (BackendErrors.IsSessionExpired(e))
        {
            // Only the session that failed is dropped: a login that finished meanwhile keeps its new one.
            Interlocked.CompareExchange(ref _ticket, null, ticket);
            throw BackendErrors.NotLoggedIn();
        }
    }
}
