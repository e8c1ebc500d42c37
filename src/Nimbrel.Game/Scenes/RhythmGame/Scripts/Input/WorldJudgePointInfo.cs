using System.Numerics;

namespace Nimbrel.RhythmGame;

/// <summary>World position and facing of every lane's judge point, for judgment texts and tap effects.</summary>
public sealed class WorldJudgePointInfo
{
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    public WorldJudgePointInfo(int count)
    {
        _positions = new Vector3[count];
        _rotations = new Quaternion[count];
        for (var i = 0; i < count; i++)
        {
            _rotations[i] = Quaternion.Identity;
        }
    }

    public int Count => _positions.Length;

    /// <summary>Kept for the update order; every entry is rewritten right after.</summary>
    public void Clear()
    {
    }

    public void Set(int index, Vector3 position, Quaternion rotation)
    {
        _positions[index] = position;
        _rotations[index] = rotation;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public Quaternion GetRotation(int index) => _rotations[index];

    /// <summary>
    /// Where a judged note's effects go: its centre lane's entry for an odd size (or size 0), the midpoint of the two
    /// middle lanes for an even size. A lane outside the table (a broken chart) is taken as the nearest lane there is.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) GetJudgePosition(in JudgmentResult judgmentResult)
    {
        var entity = judgmentResult.TargetNote?.Entity;
        if (entity is null)
        {
            return GetJudgePosition((Count - 1) * 0.5f);
        }

        var size = entity.Size;
        var lane = entity.LanePosition;
        if (size <= 0)
        {
            var index = ClampIndex(lane);
            return (_positions[index], _rotations[index]);
        }

        return GetJudgePosition(lane + (size - 1) * 0.5f);
    }

    /// <summary>The midpoint of the entries either side of a fractional lane (the entry itself for a whole lane).</summary>
    public (Vector3 Position, Quaternion Rotation) GetJudgePosition(float center)
    {
        if (float.IsNaN(center))
        {
            center = 0f;
        }

        var a = ClampIndex((int)MathF.Floor(center));
        var b = ClampIndex((int)MathF.Ceiling(center));
        if (a == b)
        {
            return (_positions[a], _rotations[a]);
        }

        return ((_positions[a] + _positions[b]) * 0.5f, Quaternion.Normalize(Quaternion.Lerp(_rotations[a], _rotations[b], 0.5f)));
    }

    private int ClampIndex(int index) => Math.Clamp(index, 0, _positions.Length - 1);
}
