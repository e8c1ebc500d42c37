namespace Nimbrel.RhythmGame;

/// <summary>Runs a judge once per frame, applies its results to the notes and reports the ones that count now.</summary>
public sealed class JudgeService
{
    private static readonly List<JudgmentResult> EmptyResultList = new(0);

    private readonly RhythmGameNoteState _noteState;
    private readonly ITouchInputManager _inputManager;
    private readonly List<JudgmentResult> _currentFrameJudgingResults = new(64);
    private readonly List<JudgmentResult> _pendingJudgmentResults = new(64);
    private readonly List<JudgmentResult> _temporaryPendingJudgmentResults = new(64);

    public JudgeService(RhythmGameNoteState noteState, ITouchInputManager inputManager)
    {
        _noteState = noteState ?? throw new ArgumentNullException(nameof(noteState));
        _inputManager = inputManager ?? throw new ArgumentNullException(nameof(inputManager));
    }

    /// <summary>The results returned to the engine while the play is paused.</summary>
    public static EnumerateOnlyList<JudgmentResult> EmptyJudgmentResults => new(EmptyResultList);

    /// <summary>Results accepted before their note's time, oldest first.</summary>
    public int PendingCount => _pendingJudgmentResults.Count;

    /// <summary>Far beyond any judgment window: how far ahead of the music a note can have been judged.</summary>
    public const float JudgedAheadSeconds = 2f;

    public EnumerateOnlyList<JudgmentResult> Judge(IJudgeManager judgeManager, bool isPausing, float currentTime)
    {
        _currentFrameJudgingResults.Clear();
        _temporaryPendingJudgmentResults.Clear();
        // Nothing is judged this far before its time; the notes after that need no sweep.
        _noteState.RemoveJudgedNotes(currentTime + JudgedAheadSeconds);

        if (!isPausing)
        {
            var results = judgeManager.Judge(
                currentTime,
                _noteState.NotJudgedTapAndFlickNotes,
                _noteState.NotJudgedHoldNotes,
                _noteState.NotJudgedFlickNotes,
                _inputManager,
                _noteState.EndSlideNoteReference);

            foreach (var result in results)
            {
                var note = result.TargetNote!;
                switch (result.State)
                {
                    case JudgeState.FlickTapped:
                        note.Judge(JudgeState.FlickTapped, result.Type, result.FingerId);
                        break;
                    case JudgeState.Pending:
                        note.Judge(JudgeState.Pending, result.Type, result.FingerId);
                        _pendingJudgmentResults.Add(result);
                        break;
                    default:
                        note.Judge(result.State, result.Type, result.FingerId);
                        _currentFrameJudgingResults.Add(result);
                        break;
                }
            }
        }

        // Pending results come due also while paused.
        foreach (var pending in _pendingJudgmentResults)
        {
            var note = pending.TargetNote!;
            if (currentTime >= note.JudgeTime)
            {
                note.Judge(JudgeState.Judged, pending.Type, pending.FingerId);
                _currentFrameJudgingResults.Add(pending);
            }
            else
            {
                _temporaryPendingJudgmentResults.Add(pending);
            }
        }

        _pendingJudgmentResults.Clear();
        _pendingJudgmentResults.AddRange(_temporaryPendingJudgmentResults);
        return new EnumerateOnlyList<JudgmentResult>(_currentFrameJudgingResults);
    }
}
