using System.Net.Sockets;

namespace Nimbrel.Engine.Hosting;

/// <summary>There is no display to open a window on; the message says what was looked for.</summary>
public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Looks for a display before the window library is asked for one: on Linux that library ends the process when
/// there is none, so the game says so itself instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when a display is there (or cannot be checked).</summary>
    public static string? FindProblem(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "There is no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run the game on a desktop, or under a virtual display (xvfb-run).";
        }

        // Only a display of this machine (":N" or "unix:N") is checked; a remote one is left to the window library.
        var colon = display.LastIndexOf(':');
        var host = colon < 0 ? display : display[..colon];
        if (colon < 0)
        {
            return "DISPLAY is \"" + display + "\", which names no display.";
        }

        if (host.Length > 0 && host != "unix")
        {
            return null;
        }

        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0)
        {
            number = number[..dot];
        }

        if (number.Length == 0 || !number.All(char.IsAsciiDigit))
        {
            return "DISPLAY is \"" + display + "\", which names no display.";
        }

        var socket = "/tmp/.X11-unix/X" + number;
        return CanConnect(socket) || CanConnect("\0" + socket)
            ? null
            : "No display answers at DISPLAY=" + display + " (nothing listens on " + socket + "). Start the X server, or run the game under a virtual display (xvfb-run).";
    }

    /// <summary>Throws <see cref="NoDisplayException"/> when <see cref="FindProblem"/> finds one.</summary>
    public static void ThrowIfUnavailable()
    {
        if (FindProblem() is { } problem)
        {
            throw new NoDisplayException(problem);
        }
    }

    private static bool CanConnect(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }
}
