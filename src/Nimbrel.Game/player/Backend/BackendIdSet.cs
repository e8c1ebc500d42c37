using Nimbrel.Backend;

namespace Nimbrel;

/// <summary>
/// A set of ids kept under one key of the backend's user data, rewritten whole on every change. The set in memory
/// changes only once the backend has taken the new list. Writes run one at a time, each from the set the previous
/// one left, so two unlocks that overlap (a coin gain's check during a play's check) never drop an id; a write
/// that was on its way when the set was reset (account deletion, a new account) does not bring the old ids back.
/// </summary>
public sealed class BackendIdSet<TId> where TId : notnull
{
    private readonly Func<int, TId> _fromValue;
    private readonly Func<TId, int> _toValue;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private HashSet<TId> _ids = new();
    private int _generation;

    public BackendIdSet(string key, Func<int, TId> fromValue, Func<TId, int> toValue)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
        _fromValue = fromValue ?? throw new ArgumentNullException(nameof(fromValue));
        _toValue = toValue ?? throw new ArgumentNullException(nameof(toValue));
    }

    public string Key { get; }

    /// <summary>The current set; never changed in place (a change replaces it), so it may be kept and enumerated.</summary>
    public IReadOnlySet<TId> Ids => _ids;

    public bool Contains(TId id) => _ids.Contains(id);

    /// <summary>
    /// Takes the login's list when its key is there (a piece that is not an id is logged and skipped) and says
    /// whether it was; without the key the set stays as it is.
    /// </summary>
    public bool Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        if (userData is null || !userData.TryGetValue(Key, out var record))
        {
            return false;
        }

        Replace(Parse(record?.Value));
        return true;
    }

    public void Replace(IEnumerable<TId> ids)
    {
        _ids = new HashSet<TId>(ids);
        _generation++;
    }

    public void Reset() => Replace([]);

    public List<TId> Parse(string? text) => IdListFormat.Parse(text, Key).Select(_fromValue).ToList();

    public string Join() => Join(_ids);

    public string Join(IEnumerable<TId> ids) => IdListFormat.Join(ids.Select(_toValue));

    /// <summary>
    /// Writes the set with the ids added and, once the backend has taken it, makes it the set. Gives the write's
    /// success and the ids that were new (those already in the set are left out).
    /// </summary>
    public async Task<(bool IsSuccess, List<TId> Added)> AddAsync(IEnumerable<TId> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var wanted = ids.ToList();
        await _gate.WaitAsync();
        try
        {
            var generation = _generation;
            var next = new HashSet<TId>(_ids);
            var added = wanted.Where(next.Add).ToList();
            if (!await ServerService.UpdateUserDataAsync(Key, Join(next)))
            {
                return (false, []);
            }

            if (generation == _generation)
            {
                _ids = next;
            }

            return (true, added);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Writes the empty list and, once the backend has taken it, empties the set.</summary>
    public async Task<bool> ClearAsync()
    {
        await _gate.WaitAsync();
        try
        {
            if (!await ServerService.UpdateUserDataAsync(Key, string.Empty))
            {
                return false;
            }

            Reset();
            return true;
        }
        finally
        {
            _gate.Release();
        }
    }
}
