namespace Nimbrel.RhythmGame;

public enum JudgeState
{
    /// <summary>Not judged yet.</summary>
    Undecided = 0,

    /// <summary>Final.</summary>
    Judged = 1,

    /// <summary>A result accepted before the note's judge time; counted when that time arrives.</summary>
    Pending = 2,

    /// <summary>A flick note whose touch is registered and whose flick is still awaited.</summary>
    FlickTapped = 3,
}

/// <summary>How a note-line group is being followed.</summary>
public enum NoteLineTraceState
{
    NotJudge = 0,
    Success = 1,
    SuccessEnd = 2,
    Failure = 3,
}
