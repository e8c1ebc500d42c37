namespace Nimbrel.Engine;

/// <summary>
/// Pixel arrays of decoded pictures kept for the next picture of the same byte length: a picture uploaded into its
/// texture gives its pixels back and the next jacket of that size is decoded into them, so browsing songs makes no
/// large garbage. Arrays are handed out at their exact length (a picture's pixels are always width x height x 4).
/// Bounded in bytes and in arrays: when a given-back array does not fit, the arrays kept longest are let go first, and
/// an array larger than the whole budget is never kept. Thread-safe (pictures are decoded on workers and uploaded on
/// the main thread).
/// </summary>
public sealed class PicturePixelPool
{
    /// <summary>Enough for a few large jackets, small jackets and a backdrop at once.</summary>
    public const long DefaultBudgetBytes = 16L * 1024 * 1024;

    public const int DefaultMaxArrays = 16;

    private readonly object _gate = new();

    // Oldest given back first.
    private readonly byte[]?[] _kept;
    private int _count;
    private long _bytes;

    public PicturePixelPool(long budgetBytes = DefaultBudgetBytes, int maxArrays = DefaultMaxArrays)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(budgetBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxArrays);
        BudgetBytes = budgetBytes;
        _kept = new byte[]?[maxArrays];
    }

    /// <summary>The pool decoded pictures take their pixels from.</summary>
    public static PicturePixelPool Shared { get; } = new();

    public long BudgetBytes { get; }

    public int MaxArrays => _kept.Length;

    /// <summary>Bytes of the arrays kept now.</summary>
    public long BytesKept
    {
        get
        {
            lock (_gate)
            {
                return _bytes;
            }
        }
    }

    /// <summary>Arrays kept now.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>An array of exactly <paramref name="length"/> bytes: one kept (its old contents left in it) or a new one.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0)
        {
            return [];
        }

        lock (_gate)
        {
            // The newest of the length: the one most likely still in the processor's caches.
            for (var i = _count - 1; i >= 0; i--)
            {
                var kept = _kept[i]!;
                if (kept.Length == length)
                {
                    RemoveAt(i);
                    return kept;
                }
            }
        }

        // Every byte is written by the decoder before anything reads it.
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>
    /// Keeps an array for a later <see cref="Rent"/>. The caller must not touch it again: nothing may read or write
    /// it once it is given back. Giving back an array the pool holds already is a fault and fails.
    /// </summary>
    public void Return(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length == 0 || pixels.Length > BudgetBytes)
        {
            return;
        }

        lock (_gate)
        {
            for (var i = 0; i < _count; i++)
            {
                if (ReferenceEquals(_kept[i], pixels))
                {
                    throw new InvalidOperationException("These pixels were given back already; another picture may be using them.");
                }
            }

            while (_count > 0 && (_count == _kept.Length || _bytes + pixels.Length > BudgetBytes))
            {
                RemoveAt(0);
            }

            _kept[_count++] = pixels;
            _bytes += pixels.Length;
        }
    }

    /// <summary>Lets go of every array kept.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_kept);
            _count = 0;
            _bytes = 0;
        }
    }

    private void RemoveAt(int index)
    {
        _bytes -= _kept[index]!.Length;
        Array.Copy(_kept, index + 1, _kept, index, _count - index - 1);
        _kept[--_count] = null;
    }
}
