namespace Nimbrel.RhythmGame;

/// <summary>Everything about one note that changes during a play.</summary>
public sealed class NoteState
{
    public NoteState(int objectIndex, NimbrelNoteEntity entity, float displayTime, Small small, int layerGroupId)
    {
        ObjectIndex = objectIndex;
        Entity = entity ?? throw new ArgumentNullException(nameof(entity));
        DisplayTime = displayTime;
        IsSmallLeft = small.Left;
        IsSmallRight = small.Right;
        LayerGroupId = layerGroupId;
        FingerId = -1;
    }

    /// <summary>Place of the note's view among the play's note views; −1 when the note has no view.</summary>
    public int ObjectIndex { get; }

    /// <summary>Layer group 1..8.</summary>
    public int LayerGroupId { get; }

    public JudgeState JudgeState { get; set; }

    /// <summary>Display time fixed at chart load.</summary>
    public float DisplayTime { get; }

    /// <summary>Grade recorded with the last judgment.</summary>
    public JudgmentResultType JudgmentResultType { get; set; }

    public NimbrelNoteEntity Entity { get; }

    /// <summary>While true the overrides replace the entity's lane values.</summary>
    public bool IsMove { get; set; }

    public float OverrideLanePosition { get; set; }

    public float OverrideDoubleResolutionLanePosition { get; set; }

    public float OverrideSize { get; set; }

    public float OverrideDoubleResolutionSize { get; set; }

    public bool IsSmallLeft { get; }

    public bool IsSmallRight { get; }

    /// <summary>The touch that judged or holds the note; −1 for none.</summary>
    public int FingerId { get; set; }

    public NoteType Type => Entity.Type;

    public float JudgeTime => Entity.JudgeTime;

    /// <summary>True only when final; pending and flick-tapped notes are not judged yet.</summary>
    public bool Judged => JudgeState == JudgeState.Judged;

    public float LanePosition => IsMove ? OverrideLanePosition : Entity.LanePosition;

    public float Size => IsMove ? OverrideSize : Entity.Size;

    public float DoubleResolutionLanePosition => IsMove ? OverrideDoubleResolutionLanePosition : Entity.DoubleResolutionLanePosition;

    public float DoubleResolutionSize => IsMove ? OverrideDoubleResolutionSize : Entity.DoubleResolutionSize;

    public IEnumerable<int> GetJudgeLaneIndices() => Entity.GetJudgeLaneIndices();

    /// <summary>Allocation-free form of <see cref="GetJudgeLaneIndices"/>; see <see cref="NimbrelNoteEntity.FillJudgeLaneIndices"/>.</summary>
    public int FillJudgeLaneIndices(Span<int> destination) => Entity.FillJudgeLaneIndices(destination);

    public float GetCenterLanePosition() => Entity.GetCenterLanePosition();

    public void Judge(JudgeState judgeState, JudgmentResultType judgmentResultType, int fingerId)
    {
        JudgeState = judgeState;
        JudgmentResultType = judgmentResultType;
        FingerId = fingerId;
    }

    /// <summary>Back to not judged; the recorded grade stays.</summary>
    public void ResetJudge()
    {
        JudgeState = JudgeState.Undecided;
        FingerId = -1;
    }

    public override string ToString() => $"{Type} #{ObjectIndex} t={JudgeTime} {JudgeState}";
}
