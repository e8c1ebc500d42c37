using System.Security.Cryptography;

namespace Nimbrel.Backend;

/// <summary>
/// Session tickets in memory: a login makes a random ticket valid for a fixed time; only the ticket's hash is
/// kept. Each session has its own call budget (a token bucket). A restart forgets every session, and the clients
/// then log in again as they do for an expired one.
/// </summary>
internal sealed class SessionTable(BackendOptions options, IBackendClock clock)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Session> _byTicketHash = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Session>> _byPlayer = new(StringComparer.Ordinal);
    private int _createdSinceSweep;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _byTicketHash.Count;
            }
        }
    }

    public (string Ticket, DateTimeOffset Expires) Create(string playerId)
    {
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.UtcNow;
        var session = new Session(HashOf(ticket), playerId, now + options.SessionLifetime, options.SessionBurst, now);
        lock (_gate)
        {
            if (++_createdSinceSweep >= 1024)
            {
                _createdSinceSweep = 0;
                SweepExpired(now);
            }

            _byTicketHash[session.TicketHash] = session;
            if (!_byPlayer.TryGetValue(playerId, out var list))
            {
                list = [];
                _byPlayer[playerId] = list;
            }

            list.Add(session);
            while (list.Count > Math.Max(1, options.MaxSessionsPerPlayer))
            {
                _byTicketHash.Remove(list[0].TicketHash);
                list.RemoveAt(0);
            }
        }

        return (ticket, session.Expires);
    }

    /// <summary>The player of a live ticket; an unknown or expired ticket and a spent budget fail.</summary>
    public string Resolve(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128)
        {
            throw BackendErrors.Of(BackendErrorCode.SessionExpired, "The session is unknown or has expired.");
        }

        var hash = HashOf(ticket);
        var now = clock.UtcNow;
        lock (_gate)
        {
            if (!_byTicketHash.TryGetValue(hash, out var session))
            {
                throw BackendErrors.Of(BackendErrorCode.SessionExpired, "The session is unknown or has expired.");
            }

            if (now >= session.Expires)
            {
                Remove(session);
                throw BackendErrors.Of(BackendErrorCode.SessionExpired, "The session is unknown or has expired.");
            }

            if (!session.TryTake(now, options))
            {
                throw BackendErrors.Of(BackendErrorCode.Throttled, "Too many calls: wait a moment and try again.");
            }

            return session.PlayerId;
        }
    }

    public void EndAll(string playerId)
    {
        lock (_gate)
        {
            if (_byPlayer.Remove(playerId, out var list))
            {
                foreach (var session in list)
                {
                    _byTicketHash.Remove(session.TicketHash);
                }
            }
        }
    }

    private void SweepExpired(DateTimeOffset now)
    {
        var expired = _byTicketHash.Values.Where(s => now >= s.Expires).ToList();
        foreach (var session in expired)
        {
            Remove(session);
        }
    }

    private void Remove(Session session)
    {
        _byTicketHash.Remove(session.TicketHash);
        if (_byPlayer.TryGetValue(session.PlayerId, out var list))
        {
            list.Remove(session);
            if (list.Count == 0)
            {
                _byPlayer.Remove(session.PlayerId);
            }
        }
    }

    private static string HashOf(string ticket) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    internal static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed class Session(string ticketHash, string playerId, DateTimeOffset expires, double tokens, DateTimeOffset refilled)
    {
        private double _tokens = tokens;
        private DateTimeOffset _refilled = refilled;

        public string TicketHash { get; } = ticketHash;

        public string PlayerId { get; } = playerId;

        public DateTimeOffset Expires { get; } = expires;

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
