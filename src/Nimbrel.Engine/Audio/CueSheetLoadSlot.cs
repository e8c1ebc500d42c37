namespace Nimbrel.Engine.Audio;

/// <summary>
/// One cue-sheet load at a time on a pool thread, for a screen that asks for sheets as the player moves: the frame
/// loop posts a key and polls for the outcome each frame, and nothing is made on its thread for either (the slot is
/// the pool's work item, made once and used again). The lease and the bank are made on the pool thread.
/// </summary>
public sealed class CueSheetLoadSlot : IThreadPoolWorkItem
{
    private const int Idle = 0;
    private const int Queued = 1;
    private const int Done = 2;

    private int _state;
    private CueSheetLoader? _loader;
    private string? _key;
    private CueSheetLease? _lease;
    private Exception? _error;
    private int _abandoned;

    /// <summary>A load is queued or running, or its outcome has not been taken yet.</summary>
    public bool IsBusy => Volatile.Read(ref _state) != Idle;

    /// <summary>The key posted last (while busy: the one being loaded).</summary>
    public string? Key => _key;

    /// <summary>Starts loading <paramref name="key"/> with <paramref name="loader"/>; false while another load is busy.</summary>
    public bool TryPost(CueSheetLoader loader, string key)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(key);
        if (Volatile.Read(ref _state) != Idle || Volatile.Read(ref _abandoned) != 0)
        {
            return false;
        }

        _loader = loader;
        _key = key;
        _lease = null;
        _error = null;
        Volatile.Write(ref _state, Queued);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>
    /// The outcome of the load once it has ended: a lease on the bank (the caller owns it), null when there is no
    /// such sheet, or the error that stopped it. The slot is free again afterwards.
    /// </summary>
    public bool TryTake(out string key, out CueSheetLease? lease, out Exception? error)
    {
        if (Volatile.Read(ref _state) != Done)
        {
            key = string.Empty;
            lease = null;
            error = null;
            return false;
        }

        key = _key!;
        lease = Interlocked.Exchange(ref _lease, null);
        error = _error;
        _error = null;
        _loader = null;
        Volatile.Write(ref _state, Idle);
        return true;
    }

    /// <summary>
    /// For an owner going away: the outcome of a load still running is given back when it ends (its lease released),
    /// and the slot takes no more posts.
    /// </summary>
    public void Abandon()
    {
        Interlocked.Exchange(ref _abandoned, 1);
        if (Volatile.Read(ref _state) == Done)
        {
            DropOutcome();
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        CueSheetLease? lease = null;
        try
        {
            lease = _loader!.Load(_key!);
        }
        catch (Exception e)
        {
            _error = e;
        }

        Volatile.Write(ref _lease, lease);
        Interlocked.Exchange(ref _state, Done);
        if (Volatile.Read(ref _abandoned) != 0)
        {
            DropOutcome();
        }
    }

    private void DropOutcome() => Interlocked.Exchange(ref _lease, null)?.Dispose();
}
