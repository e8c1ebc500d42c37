using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The process's resident memory, read without allocating: on Linux from /proc/self/statm into a buffer kept open
/// (so the frame statistics can sample it during a play and count nothing of their own), elsewhere from
/// <see cref="Environment.WorkingSet"/>. Main thread only.
/// </summary>
public static class ResidentMemory
{
    private static readonly byte[] Buffer = new byte[128];
    private static SafeFileHandle? _statm;
    private static bool _statmFailed;

    /// <summary>Resident bytes now.</summary>
    public static long Read()
    {
        if (!_statmFailed && OperatingSystem.IsLinux())
        {
            try
            {
                _statm ??= File.OpenHandle("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var read = RandomAccess.Read(_statm, Buffer, 0);
                if (TryParseStatm(Buffer.AsSpan(0, read), out var pages))
                {
                    return pages * Environment.SystemPageSize;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            _statmFailed = true;
            _statm?.Dispose();
            _statm = null;
        }

        return Environment.WorkingSet;
    }

    /// <summary>The resident pages of a /proc/PID/statm line ("size resident shared text lib data dt").</summary>
    public static bool TryParseStatm(ReadOnlySpan<byte> line, out long residentPages)
    {
        residentPages = 0;
        var space = line.IndexOf((byte)' ');
        if (space < 1)
        {
            return false;
        }

        var rest = line[(space + 1)..];
        var end = rest.IndexOfAny((byte)' ', (byte)'\n');
        var field = end < 0 ? rest : rest[..end];
        return field.Length > 0 && long.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out residentPages);
    }
}
