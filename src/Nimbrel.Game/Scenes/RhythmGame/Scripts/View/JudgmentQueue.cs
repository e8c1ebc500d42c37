namespace Nimbrel.RhythmGame;

/// <summary>What a queued judgment asks of the view.</summary>
public enum JudgmentVisual
{
    /// <summary>The judgment label (grade and fast/slow).</summary>
    Label,

    /// <summary>The hit effect of the judged note's kind.</summary>
    Effect,
}

/// <summary>One judgment on its way from the engine to the view.</summary>
public readonly record struct QueuedJudgment(JudgmentResult Result, WorldJudgePointInfo Info, CancellationToken Token, JudgmentVisual Visual);

/// <summary>
/// The judgments of a frame, from the engine to the view: a ring of fixed size made once, so handing a judgment over
/// costs no task and no allocation. The view takes them out once a frame, oldest first.
/// </summary>
public sealed class JudgmentQueue
{
    private readonly QueuedJudgment[] _items;
    private int _head;

    public JudgmentQueue(int capacity) => _items = new QueuedJudgment[Math.Max(1, capacity)];

    public int Capacity => _items.Length;

    public int Count { get; private set; }

    public bool IsFull => Count == _items.Length;

    /// <summary>Adds a judgment; false when the ring is full (the caller empties it first).</summary>
    public bool TryEnqueue(in QueuedJudgment item)
    {
        if (IsFull)
        {
            return false;
        }

        _items[(_head + Count) % _items.Length] = item;
        Count++;
        return true;
    }

    public bool TryDequeue(out QueuedJudgment item)
    {
        if (Count == 0)
        {
            item = default;
            return false;
        }

        item = _items[_head];
        _items[_head] = default;
        _head = (_head + 1) % _items.Length;
        Count--;
        return true;
    }

    public void Clear()
    {
        while (TryDequeue(out _))
        {
        }
    }
}
