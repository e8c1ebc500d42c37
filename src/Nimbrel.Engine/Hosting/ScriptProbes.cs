namespace Nimbrel.Engine.Hosting;

/// <summary>
/// Named values of the running game that scripted input can wait on ("wait-probe music-time >= 12.3"). The game
/// registers a reader once (a play registers its music clock when it is set up) and takes it away again; a reader
/// is only called while a script waits on its name, so an unwatched probe costs nothing per frame.
/// </summary>
public static class ScriptProbes
{
    private static readonly Dictionary<string, Func<double>> Readers = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the reader of a name; disposing the result takes it away if it is still this one.</summary>
    public static IDisposable Register(string name, Func<double> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(read);
        Readers[name] = read;
        return new Registration(name, read);
    }

    /// <summary>The value of a name now; false while nothing provides it.</summary>
    public static bool TryRead(string name, out double value)
    {
        if (Readers.TryGetValue(name, out var read))
        {
            value = read();
            return true;
        }

        value = 0;
        return false;
    }

    public static bool IsRegistered(string name) => Readers.ContainsKey(name);

    private sealed class Registration(string name, Func<double> read) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (Readers.TryGetValue(name, out var current) && ReferenceEquals(current, read))
            {
                Readers.Remove(name);
            }
        }
    }
}
