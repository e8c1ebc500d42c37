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
}
