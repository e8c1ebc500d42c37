using System.Collections.Concurrent;
using System.Security.Cryptography;
using Nimbrel.Backend.Store;

namespace Nimbrel.Backend;

/// <summary>
/// Session tickets: a login makes a random ticket valid for a fixed time and keeps only its hash, in the store, so
/// every server process on the same database knows it (and a restart forgets none). A process remembers the
/// tickets it has checked for a few seconds, so steady calls do not read the store each time. The call budget (a
/// token bucket) belongs to the player, not to the session: a new login does not refill it. A store that keeps call
/// budgets (<see cref="ICallBudgetStore"/>, PostgreSQL) keeps them for every process on it, so several processes
/// give a player one budget together; otherwise (SQLite, one process) the process keeps them in memory.
/// </summary>
internal sealed class SessionTable(IBackendStore store, BackendOptions options, IBackendClock clock)
{
    private const int MaxCached = 100_000;

    private readonly ConcurrentDictionary<string, CachedSession> _cache = new(StringComparer.Ordinal);
    private readonly object _budgetGate = new();
    private readonly Dictionary<string, Budget> _budgets = new(StringComparer.Ordinal);
    private int _createdSinceSweep;

    public int CachedCount => _cache.Count;

    public async Task<(string Ticket, DateTimeOffset Expires)> CreateAsync(string playerId, CancellationToken cancellationToken)
    {
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.UtcNow;
        var expires = now + options.SessionLifetime;
        var hash = HashOf(ticket);
        if (Interlocked.Increment(ref _createdSinceSweep) >= 1024)
        {
            Interlocked.Exchange(ref _createdSinceSweep, 0);
            await store.DeleteExpiredSessionsAsync(now.ToUnixTimeMilliseconds(), cancellationToken);
            if (store is ICallBudgetStore budgets)
            {
                await budgets.DeleteFullCallBudgetsAsync(now.ToUnixTimeMilliseconds(), options.SessionBurst, options.SessionRatePerSecond, cancellationToken);
            }

            SweepCache(now);
        }

        var dropped = await store.CreateSessionAsync(hash, playerId, expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(),
            options.MaxSessionsPerPlayer, cancellationToken);
        foreach (var old in dropped)
        {
            _cache.TryRemove(old, out _);
        }

        Remember(hash, new CachedSession(playerId, expires, now));
        return (ticket, expires);
    }

    /// <summary>The player of a live ticket; an unknown or expired ticket and a spent budget fail.</summary>
    public async Task<string> ResolveAsync(string? ticket, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128)
        {
            throw Expired();
        }

        var hash = HashOf(ticket);
        var now = clock.UtcNow;
        if (!_cache.TryGetValue(hash, out var session) || now - session.CheckedAt >= options.SessionRecheckInterval)
        {
            var stored = await store.FindSessionAsync(hash, cancellationToken);
            if (stored is not { } found)
            {
                _cache.TryRemove(hash, out _);
                throw Expired();
            }

            session = new CachedSession(found.PlayerId, DateTimeOffset.FromUnixTimeMilliseconds(found.ExpiresMs), now);
            Remember(hash, session);
        }

        if (now >= session.Expires)
        {
            _cache.TryRemove(hash, out _);
            throw Expired();
        }

        if (!(store is ICallBudgetStore shared
                ? await shared.TryTakeCallAsync(session.PlayerId, now.ToUnixTimeMilliseconds(), options.SessionBurst, options.SessionRatePerSecond, cancellationToken)
                : TryTake(session.PlayerId, now)))
        {
            throw new BackendErrorException(new BackendError(429, BackendErrorCode.Throttled, "Too many calls: wait a moment and try again.")
            {
                RetryAfterSeconds = 1,
            });
        }

        return session.PlayerId;
    }

    /// <summary>Forgets the player's sessions in this process (their stored rows go with the account).</summary>
    public void EndAll(string playerId)
    {
        foreach (var (hash, session) in _cache)
        {
            if (session.PlayerId == playerId)
            {
                _cache.TryRemove(hash, out _);
            }
        }
    }

    private void Remember(string hash, CachedSession session)
    {
        if (_cache.Count >= MaxCached)
        {
            _cache.Clear();
        }

        _cache[hash] = session;
    }

    private void SweepCache(DateTimeOffset now)
    {
        foreach (var (hash, session) in _cache)
        {
            if (now >= session.Expires)
            {
                _cache.TryRemove(hash, out _);
            }
        }

        lock (_budgetGate)
        {
            foreach (var player in _budgets.Where(b => b.Value.IsFullAt(now, options)).Select(b => b.Key).ToList())
            {
                _budgets.Remove(player);
            }
        }
    }

    private bool TryTake(string playerId, DateTimeOffset now)
    {
        lock (_budgetGate)
        {
            if (!_budgets.TryGetValue(playerId, out var budget))
            {
                if (_budgets.Count >= MaxCached)
                {
                    foreach (var full in _budgets.Where(b => b.Value.IsFullAt(now, options)).Select(b => b.Key).ToList())
                    {
                        _budgets.Remove(full);
                    }
                }

                budget = new Budget(options.SessionBurst, now);
                _budgets[playerId] = budget;
            }

            return budget.TryTake(now, options);
        }
    }

    private static BackendErrorException Expired() => BackendErrors.Of(BackendErrorCode.SessionExpired, "The session is unknown or has expired.");

    internal static string HashOf(string ticket) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    internal static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed record CachedSession(string PlayerId, DateTimeOffset Expires, DateTimeOffset CheckedAt);

    private sealed class Budget(double tokens, DateTimeOffset refilled)
    {
        private double _tokens = tokens;
        private DateTimeOffset _refilled = refilled;

        public bool IsFullAt(DateTimeOffset now, BackendOptions options) =>
            _tokens + (now - _refilled).TotalSeconds * options.SessionRatePerSecond >= options.SessionBurst;

        public bool TryTake(DateTimeOffset now, BackendOptions options)
        {
            if (now > _refilled)
            {
                _tokens = Math.Min(options.SessionBurst, _tokens + (now - _refilled).TotalSeconds * options.SessionRatePerSecond);
                _refilled = now;
            }

            if (_tokens < 1)
            {
                return false;
            }

            _tokens -= 1;
            return true;
        }
    }
}
