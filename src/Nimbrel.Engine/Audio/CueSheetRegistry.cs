namespace Nimbrel.Engine.Audio;

/// <summary>
/// Cue sheets registered by name. A registration is shared: whoever registers it holds one reference, every
/// <see cref="TryAcquire"/> adds one and every <see cref="Release"/> gives one back; the sheet leaves the registry
/// only when the last holder has released it.
/// </summary>
public sealed class CueSheetRegistry
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>Registers a bank under a name, holding one reference for the caller.</summary>
    public void Register(string name, CueSheetBank bank)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bank);
        if (_entries.ContainsKey(name))
        {
            throw new ArgumentException("A cue sheet named " + name + " is already registered.", nameof(name));
        }

        _entries.Add(name, new Entry(bank));
    }

    /// <summary>The registered bank with one more reference on it; false when none is registered.</summary>
    public bool TryAcquire(string name, out CueSheetBank bank)
    {
        if (name is not null && _entries.TryGetValue(name, out var entry))
        {
            entry.References++;
            bank = entry.Bank;
            return true;
        }

        bank = null!;
        return false;
    }

    public bool TryGet(string name, out CueSheetBank bank)
    {
        if (name is not null && _entries.TryGetValue(name, out var entry))
        {
            bank = entry.Bank;
            return true;
        }

        bank = null!;
        return false;
    }

    /// <summary>Gives back one reference; the last one unregisters the sheet. Returns whether it is still registered.</summary>
    public bool Release(string name)
    {
        if (name is null || !_entries.TryGetValue(name, out var entry))
        {
            return false;
        }

        entry.References--;
        if (entry.References > 0)
        {
            return true;
        }

        _entries.Remove(name);
        return false;
    }

    public int ReferenceCount(string name) => _entries.TryGetValue(name, out var entry) ? entry.References : 0;

    internal void Clear() => _entries.Clear();

    private sealed class Entry(CueSheetBank bank)
    {
        public CueSheetBank Bank { get; } = bank;

        public int References { get; set; } = 1;
    }
}
