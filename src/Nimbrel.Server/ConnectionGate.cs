using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Nimbrel.Server;

/// <summary>
/// Connections open at once per client address: one address cannot hold more than its share of the server's
/// connections, so a flood from one host leaves room for every other player. A connection past the share is closed
/// as soon as it is accepted. Trusted proxies are not counted (they carry many players).
/// </summary>
internal sealed class ConnectionGate(int maxPerAddress, IReadOnlyList<IPAddress> trustedProxies)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private long _refused;

    public long Refused => Interlocked.Read(ref _refused);

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || trustedProxies.Contains(address))
        {
            await next(connection);
            return;
        }

        var open = _open.AddOrUpdate(address, 1, static (_, n) => n + 1);
        try
        {
            if (open > maxPerAddress)
            {
                Interlocked.Increment(ref _refused);
                connection.Abort(new ConnectionAbortedException("Too many connections from one address."));
                return;
            }

            await next(connection);
        }
        finally
        {
            if (_open.AddOrUpdate(address, 0, static (_, n) => n - 1) <= 0)
            {
                _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
            }
        }
    };

    /// <summary>The connection cap: the one asked for, but at most half the process's open-file limit.</summary>
    public static int CapUnderDescriptorLimit(int asked)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft))
                    {
                        return (int)Math.Max(16, Math.Min(asked, soft / 2));
                    }
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return asked;
    }
}
