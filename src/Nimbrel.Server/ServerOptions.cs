/*
 * Holds the server's settings as an immutable record and fills it from command-line arguments.
 * Parse starts from the property defaults and replaces the record with a changed copy for each
 * option it reads. It returns either the options or an error text, with the other one null, and
 * stops at the first bad argument. Nullable settings mean "not asked for", and the code that
 * builds the server then picks the fallback.
 */
using System.Globalization;
using System.Net;

namespace Nimbrel.Server;

/// <summary>How the server was asked to run (from its command line).</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 7340;

    /// <summary>
    /// The defaults quoted in this text are written by hand, apart from the property initializers
    /// below; change them together.
    /// </summary>
    public const string Usage =
        "usage: Nimbrel.Server [--listen ADDRESS:PORT] [--data-dir DIR] [--postgres \"CONNECTION STRING\"] [--status-file FILE]\n" +
        "                      [--session-rate CALLS_PER_SECOND] [--session-burst CALLS] [--json-log]\n" +
        "  --listen      where to listen (default 127.0.0.1:7340; use 0.0.0.0:PORT to serve other machines)\n" +
        "  --data-dir    the folder of the SQLite store and of status.json (default $NIMBREL_SERVER_DATA_DIR or ~/.local/share/nimbrel-server)\n" +
        "  --postgres    keep the data in PostgreSQL instead of SQLite\n" +
        "  --status-file the status document to serve (default DATA_DIR/status.json when it exists)\n" +
        "  --max-connections N              connections open at once (default 2048, at most half the descriptor limit)\n" +
        "  --max-connections-per-address N  of those, from one client address (default 64)\n" +
        "  --login-rate N                   logins a second from one address (default 2, bursts of 20)\n" +
        "  --account-rate N                 new accounts a minute from one address (default 6, bursts of 6)\n" +
        "  --trust-proxy ADDRESS            a proxy in front: its X-Forwarded-For names the client (repeatable)\n" +
        "  --content DIR                    the game's content folder: records and boards only of its charts, bounded by each chart's notes";

    /// <summary>The address to listen on; loopback unless asked otherwise.</summary>
    public IPEndPoint Listen { get; init; } = new(IPAddress.Loopback, DefaultPort);

    public string DataDirectory { get; init; } = DefaultDataDirectory();

    public string? PostgresConnectionString { get; init; }

    public string? StatusFile { get; init; }

    /// <summary>
    /// Null keeps the backend's own session rate, and likewise for the burst below.
    /// </summary>
    public double? SessionRatePerSecond { get; init; }

    public int? SessionBurst { get; init; }

    public bool JsonLog { get; init; }

    /// <summary>The game's content folder, whose chart table bounds records and boards (none: any chart number).</summary>
    public string? ContentDirectory { get; init; }

    public int MaxConnections { get; init; } = 2048;

    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Logins a second from one client address, and the burst they may come in.</summary>
    public double LoginsPerSecond { get; init; } = 2;

    public int LoginBurst { get; init; } = 20;

    /// <summary>New accounts a minute from one client address, and the burst they may come in.</summary>
    public double AccountsPerMinute { get; init; } = 6;

    public int AccountBurst { get; init; } = 6;

    /// <summary>Proxies whose X-Forwarded-For header is believed.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>
    /// Worked out on each read, so it follows the final DataDirectory even when --data-dir comes
    /// after other options.
    /// </summary>
    public string StatusFilePath => StatusFile ?? Path.Combine(DataDirectory, "status.json");

    public static string DefaultDataDirectory()
    {
        // The server's own variable wins and is used exactly as given. Otherwise a nimbrel-server
        // folder is placed under XDG_DATA_HOME, or under ~/.local/share: /srv/data becomes
        // /srv/data/nimbrel-server. An empty variable counts as unset.
        var overridden = Environment.GetEnvironmentVariable("NIMBREL_SERVER_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "nimbrel-server");
    }

    /// <summary>The options of a command line, or the reason it cannot be read.</summary>
    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // The only option without a value, so it is handled before the next argument is
            // claimed.
            if (name == "--json-log")
            {
                options = options with { JsonLog = true };
                continue;
            }

            // This check comes before the name is recognised, so an unknown option in last place
            // is also reported as needing a value.
            if (i + 1 >= args.Count)
            {
                return (null, $"{name} needs a value");
            }

            // Moves the index on to the value, so the loop's own increment then lands on the next
            // option name.
            var value = args[++i];
            switch (name)
            {
                case "--listen":
                    if (!IPEndPoint.TryParse(value, out var endPoint) || endPoint.Port == 0 && !value.EndsWith(":0", StringComparison.Ordinal))
                    {
                        return (null, "--listen takes ADDRESS:PORT, for example 127.0.0.1:7340");
                    }

                    options = options with { Listen = endPoint };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = value };
                    break;
                case "--postgres":
                    options = options with { PostgresConnectionString = value };
                    break;
                case "--status-file":
                    options = options with { StatusFile = value };
                    break;
                // The numeric cases carry their checks in the when clause: a value that doesn't
                // parse or isn't above zero matches no case and ends in default, with the same
                // message as an unknown name. NumberStyles.None allows digits only, so the
                // whole-number options refuse signs and spaces.
                case "--session-rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate > 0:
                    options = options with { SessionRatePerSecond = rate };
                    break;
                case "--session-burst" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var burst) && burst > 0:
                    options = options with { SessionBurst = burst };
                    break;
                case "--max-connections" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max > 0:
                    options = options with { MaxConnections = max };
                    break;
                case "--max-connections-per-address" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var perAddress) && perAddress > 0:
                    options = options with { MaxConnectionsPerAddress = perAddress };
                    break;
                case "--login-rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var logins) && logins > 0:
                    // The burst grows to ten seconds' worth of logins but does not drop below its
                    // current value: from the default of 20, a rate of 1 leaves 20 and a rate of 5
                    // gives 50.
                    options = options with { LoginsPerSecond = logins, LoginBurst = Math.Max(options.LoginBurst, (int)Math.Ceiling(logins * 10)) };
                    break;
                case "--account-rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var accounts) && accounts > 0:
                    // The burst is one minute's worth, rounded up and at least 1, so a rate of 0.5
                    // still allows a single account at once.
                    options = options with { AccountsPerMinute = accounts, AccountBurst = Math.Max(1, (int)Math.Ceiling(accounts)) };
                    break;
                case "--content":
                    options = options with { ContentDirectory = value };
                    break;
                case "--trust-proxy" when IPAddress.TryParse(value, out var proxy):
                    // Repeating this option adds to the list, whereas repeating --listen or
                    // --data-dir replaces the earlier value.
                    options = options with { TrustedProxies = [.. options.TrustedProxies, proxy] };
                    break;
                default:
                    return (null, $"unknown option or bad value: {name} {value}");
            }
        }

        return (options, null);
    }
}
