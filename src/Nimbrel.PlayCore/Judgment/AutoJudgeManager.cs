/*
 * Plays a chart without reading touch input, by turning due notes into judgment results. Judge
 * empties its buffers, scans the three note lists through JudgeNotes and returns the shared result
 * list. It leaves the notes themselves unmarked: JudgeService applies the results, and until then
 * a due note would be reported again.
 */
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>Judges every note at the first frame at or after its time, for auto play.</summary>
public sealed class AutoJudgeManager : IJudgeManager
{
    private readonly List<JudgmentResult> _results = new(64);
    /// <summary>
    /// Index of each note's entry in _results; the two must be cleared together or the indexes go
    /// stale.
    /// </summary>
    private readonly Dictionary<NoteState, int> _judgmentResults = new(64);
    private readonly Random _random;

    public AutoJudgeManager()
        : this(new Random())
    {
    }

    public AutoJudgeManager(Random random)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    public List<JudgmentResult> Judge(
        float currentTime,
        EnumerateOnlyList<NoteState> tapAndFlickNotes,
        EnumerateOnlyList<NoteState> holdNotes,
        EnumerateOnlyList<NoteState> flickNotes,
        ITouchInputManager inputManager,
        IReadOnlyDictionary<NoteState, NoteState> endSlideNoteReference)
    {
        _results.Clear();
        _judgmentResults.Clear();
        JudgeNotes(currentTime, tapAndFlickNotes);
        JudgeNotes(currentTime, holdNotes);
        JudgeNotes(currentTime, flickNotes);
        // The caller gets the list itself, not a copy, so the next Judge or Reset empties it.
        return _results;
    }

    public void Reset()
    {
        _results.Clear();
        _judgmentResults.Clear();
    }

    private void JudgeNotes(float currentTime, EnumerateOnlyList<NoteState> notes)
    {
        var randomJudge = TuningOptions.Current.RandomJudge;
        foreach (var note in notes)
        {
            if (note.JudgeTime > currentTime)
            {
                // Ascending judge times: nothing later is due.
                break;
            }

            if (note.Judged)
            {
                continue;
            }

            var direction = note.Type == NoteType.Flick
                ? (_random.NextDouble() > 0.5 ? FlickDirection.Left : FlickDirection.Right)
                : FlickDirection.None;
            // Next excludes its upper bound, so random grades run from 1 to 5.
            var grade = randomJudge ? (JudgmentResultType)_random.Next(1, 6) : JudgmentResultType.HiTechPlus;
            // Stretches [0, 1) to [-1, 1): a draw of 0.25 gives -0.5.
            var lag = (float)(_random.NextDouble() * 2.0 - 1.0);
            var result = new JudgmentResult(grade, note, JudgeState.Judged, lag, direction, -1);
            if (_judgmentResults.TryGetValue(note, out var index))
            {
                // A note met twice in one call keeps its place, but the later result wins.
                _results[index] = result;
            }
            else
            {
                _judgmentResults.Add(note, _results.Count);
                _results.Add(result);
            }
        }
    }
}
