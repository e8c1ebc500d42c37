/*
 * Turns a frame's touch input into results in three passes: taps, then holds, then flicks. They
 * all write through one map from note to result index, so a later pass replaces an earlier verdict
 * on the same note, and a tap skips notes that already have one. Nothing here sets a note's Judged
 * or JudgeState; both are only read. The early breaks rely on each list being in ascending judge
 * time. Between frames the manager keeps the last tap time of each lane and the cache of
 * passed-over notes.
 */
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>Judges the player's taps, holds and flicks against the open notes once per running frame.</summary>
public sealed class ManualJudgeManager : IJudgeManager
{
    /// <summary>Grades in the order their timing windows are tried.</summary>
    public static readonly JudgmentResultType[] JudgmentResultTable =
    {
        JudgmentResultType.HiTechPlus,
        JudgmentResultType.HiTech,
        JudgmentResultType.Good,
        JudgmentResultType.Bad,
        JudgmentResultType.Miss,
    };

    /// <summary>
    /// Fixed reach on either side of the judge time, unlike the tap windows, which come from the
    /// tuning options.
    /// </summary>
    public const float HoldNoteJudgeRangeSeconds = 0.15f;
    public const float FlickNoteJudgeRangeSeconds = 0.15f;

    private const int LaneCount = 24;
    /// <summary>
    /// Larger than any distance measured in lanes, so a Quorvane candidate loses to a note that
    /// lies under the finger.
    /// </summary>
    private const float QuorvaneLaneDistance = 9999f;

    // Half-width of each grade's window in seconds, indexed by grade; read once per manager.
    private readonly float[] _judgmentRangeSeconds = new float[6];
    private readonly List<JudgmentResult> _results = new(64);

    // This frame's results, at most one per note; a rewrite keeps the note's first place.
    private readonly Dictionary<NoteState, int> _currentJudgmentResults = new(64);
    /// <summary>
    /// Song time of the last accepted tap on each lane; negative infinity means none yet, which
    /// makes the elapsed time infinite and lets the first tap pass the repeat check.
    /// </summary>
    private readonly float[] _lastLaneTappedTimes = new float[LaneCount];

    // For a tap that had two candidates: the chosen one mapped to the one passed over.
    private readonly Dictionary<候補, 候補> _候補キャッシュ = new(64);

    // Scratch for one note's judge lanes; never held across calls.
    private readonly int[] _laneBuffer = new int[NimbrelNoteEntity.MaxJudgeLaneCount];

    public ManualJudgeManager()
    {
        Array.Fill(_lastLaneTappedTimes, float.NegativeInfinity);
        var tuning = TuningOptions.Current;
        // Dividing by 2000 halves a full width in milliseconds and turns it into seconds: 100
        // gives 0.05 either side. The option names don't match the grades: JudgementSecondGood
        // sets Bad and JudgementSecondGreat sets Good. The Undecided slot stays 0.
        _judgmentRangeSeconds[(int)JudgmentResultType.Miss] = tuning.JudgementSecondPass / 2000f;
        _judgmentRangeSeconds[(int)JudgmentResultType.Bad] = tuning.JudgementSecondGood / 2000f;
        _judgmentRangeSeconds[(int)JudgmentResultType.Good] = tuning.JudgementSecondGreat / 2000f;
        _judgmentRangeSeconds[(int)JudgmentResultType.HiTech] = tuning.JudgementSecondPerfect / 2000f;
        _judgmentRangeSeconds[(int)JudgmentResultType.HiTechPlus] = tuning.JudgementSecondPerfectPlus / 2000f;
    }

    /// <summary>How many taps' passed-over notes are remembered for a swap right now.</summary>
    internal int SwapCacheCount => _候補キャッシュ.Count;

    /// <summary>Half-width in seconds of a grade's timing window.</summary>
    public float GetRangeSeconds(JudgmentResultType grade) => _judgmentRangeSeconds[(int)grade];

    /// <summary>
    /// Returns the manager's own list, which the next Judge or Reset clears, so the caller must use
    /// it up or copy it before then. Flicks go last because a flick note may get a tap result first
    /// and a flick result in the same frame, and the flick has to win.
    /// </summary>
    public List<JudgmentResult> Judge(
        float currentTime,
        EnumerateOnlyList<NoteState> tapAndFlickNotes,
        EnumerateOnlyList<NoteState> holdNotes,
        EnumerateOnlyList<NoteState> flickNotes,
        ITouchInputManager inputManager,
        IReadOnlyDictionary<NoteState, NoteState> endSlideNoteReference)
    {
        _results.Clear();
        _currentJudgmentResults.Clear();
        JudgeTapNotes(currentTime, tapAndFlickNotes, inputManager);
        JudgeHoldNotes(currentTime, holdNotes, inputManager, endSlideNoteReference);
        JudgeFlickNotes(currentTime, flickNotes, inputManager);
        return _results;
    }

    /// <summary>
    /// Song time can start over after this, and an old tap time left in place could hold back taps
    /// when the song reaches that time again.
    /// </summary>
    public void Reset()
    {
        _results.Clear();
        _currentJudgmentResults.Clear();
        Array.Fill(_lastLaneTappedTimes, float.NegativeInfinity);
    }

    /// <summary>
    /// Replacing by index keeps the result count at one per note: a note tapped and flicked in one
    /// frame leaves only the flick result, at the tap's position.
    /// </summary>
    private void Write(NoteState note, in JudgmentResult result)
    {
        if (_currentJudgmentResults.TryGetValue(note, out var index))
        {
            _results[index] = result;
        }
        else
        {
            _currentJudgmentResults.Add(note, _results.Count);
            _results.Add(result);
        }
    }

    /// <summary>
    /// Stops a second tap in the same frame from taking a note whose Judged flag doesn't show the
    /// first one yet.
    /// </summary>
    private bool HasResult(NoteState note) => _currentJudgmentResults.ContainsKey(note);

    private void JudgeTapNotes(float now, EnumerateOnlyList<NoteState> notes, ITouchInputManager inputManager)
    {
        var missRange = _judgmentRangeSeconds[(int)JudgmentResultType.Miss];
        // Misses are written before any tap is handled, so the result check keeps taps away from
        // expired notes. A lag exactly equal to the range is not expired yet, though it no longer
        // earns a grade either.
        foreach (var note in notes)
        {
            var lag = now - note.JudgeTime;
            if (lag <= missRange)
            {
                // Ascending judge times: no later note has expired either.
                break;
            }

            if (!note.Judged)
            {
                Write(note, new JudgmentResult(JudgmentResultType.Miss, note, JudgeState.Judged, lag, FlickDirection.None, -1));
            }
        }

        var taps = inputManager.TapStatus;
        if (_候補キャッシュ.Count > 0)
        {
            PruneSwapCache(now, missRange);
        }

        for (var i = 0; i < taps.Count; i++)
        {
            var tap = taps[i];
            if (!TryGetJudgeTargetTapNote(tap, notes, now, out var chosen, out var other, out var hasOther))
            {
                continue;
            }

            if (hasOther && TuningOptions.Current.EnableTapSwap)
            {
                // Remembers the loser of this tap so that a later tap on the winner's lanes can
                // still claim it.
                _候補キャッシュ[chosen] = other;
            }

            // Stamps every lane of the chosen note, not just the tapped one, so a second finger
            // landing elsewhere on a wide note is also subject to the repeat check.
            var laneCount = chosen.Note.FillJudgeLaneIndices(_laneBuffer);
            for (var l = 0; l < laneCount; l++)
            {
                var lane = _laneBuffer[l];
                if ((uint)lane < LaneCount)
                {
                    _lastLaneTappedTimes[lane] = now;
                }
            }

            // A tap only half completes a flick note: FlickTapped leaves it to the flick pass,
            // while other kinds are finished here.
            var state = chosen.Note.Type.IsFlick() ? JudgeState.FlickTapped : JudgeState.Judged;
            Write(chosen.Note, new JudgmentResult(chosen.JudgmentResultType, chosen.Note, state, now - chosen.Note.JudgeTime, FlickDirection.None, tap.FingerId));
        }
    }

    /// <summary>
    /// Drops swap entries that can never be used again: the passed-over note is already judged, or the taken
    /// note's window has closed. Keeps the cache to the taps of the last moments, so it never grows in a play.
    /// </summary>
    private void PruneSwapCache(float now, float missRange)
    {
        // Modern .NET allows Remove while a Dictionary is being enumerated; adding an entry here
        // would throw.
        foreach (var pair in _候補キャッシュ)
        {
            // Uses >= to mirror the strict < of the grading: with a range of 0.1, a taken note at
            // 5.0 stops being gradable once 0.1 seconds have passed.
            if (pair.Value.Note.Judged || now - pair.Key.Note.JudgeTime >= missRange)
            {
                _候補キャッシュ.Remove(pair.Key);
            }
        }
    }

    /// <summary>
    /// Picks the note for one tap. Open notes sharing the earliest matching judge time compete by
    /// distance to the tapped lane; if none matches, the swap cache is tried. The caller may read
    /// other only when hasOther is true.
    /// </summary>
    private bool TryGetJudgeTargetTapNote(
        in TapState tap,
        EnumerateOnlyList<NoteState> notes,
        float now,
        out 候補 chosen,
        out 候補 other,
        out bool hasOther)
    {
        chosen = default;
        other = default;
        hasOther = false;

        // A centre tap can reach only Quorvane notes; it neither competes by lane nor falls back
        // to the swap cache.
        if (tap.IsCenter)
        {
            if (TryGetJudgeTargetQuorvaneNote(notes, now, out var quorvane, out var grade))
            {
                chosen = new 候補(quorvane, grade, 0f);
                return true;
            }

            return false;
        }

        var missRange = _judgmentRangeSeconds[(int)JudgmentResultType.Miss];
        var simultaneous = TuningOptions.Current.SimultaneousTapTime;
        var has1 = false;
        var has2 = false;
        候補 candidate1 = default;
        候補 candidate2 = default;

        foreach (var note in notes)
        {
            if (note.Judged || HasResult(note))
            {
                continue;
            }

            var jt = note.JudgeTime;
            if (jt > now + missRange)
            {
                break;
            }

            // Only notes at the time of the first candidate compete.
            if (has1 && !Approximately(jt, candidate1.Note.JudgeTime))
            {
                break;
            }

            if (note.Type == NoteType.Quorvane)
            {
                if (!TryCalcJudgmentResult(note, now, out var g))
                {
                    break;
                }

                // Any hit better than Miss is raised: a tap in the Bad window gives HiTechPlus
                // from the upper area and HiTech elsewhere. The top grade is taken at once,
                // without looking at other notes; the rest join as candidates whatever lane was
                // tapped.
                var grade = g == JudgmentResultType.Miss
                    ? JudgmentResultType.Miss
                    : tap.IsUpper ? JudgmentResultType.HiTechPlus : JudgmentResultType.HiTech;
                if (grade == JudgmentResultType.HiTechPlus)
                {
                    chosen = new 候補(note, JudgmentResultType.HiTechPlus, 0f);
                    return true;
                }

                Add候補(new 候補(note, grade, QuorvaneLaneDistance));
                continue;
            }

            if (!CoversLane(note, tap.LaneIndex))
            {
                continue;
            }

            // Guards against one press counting twice. If the minimum gap were 0.03 and the lane
            // was last tapped at 10.00, a tap at 10.02 would be ignored for a Good but kept for a
            // HiTech or better.
            if (TryCalcJudgmentResult(note, now, out var result)
                && (MathF.Abs(_lastLaneTappedTimes[tap.LaneIndex] - now) >= simultaneous
                    || result is JudgmentResultType.HiTech or JudgmentResultType.HiTechPlus))
            {
                Add候補(new 候補(note, result, MathF.Abs(tap.LaneIndex - note.GetCenterLanePosition())));
            }
        }

        if (has1 && has2)
        {
            // On equal distances the later note in the list wins, as the comparison is strict.
            if (candidate1.Distance < candidate2.Distance)
            {
                chosen = candidate1;
                other = candidate2;
            }
            else
            {
                chosen = candidate2;
                other = candidate1;
            }

            hasOther = true;
            return true;
        }

        if (has1)
        {
            chosen = candidate1;
            return true;
        }

        if (!TuningOptions.Current.EnableTapSwap || _候補キャッシュ.Count == 0)
        {
            return false;
        }

        // Nothing left for this tap: take the note an earlier tap passed over, if its window is still open.
        var found = false;
        候補 key = default;
        foreach (var pair in _候補キャッシュ)
        {
            var passedOver = pair.Value.Note;
            if (passedOver.Judged || HasResult(passedOver))
            {
                continue;
            }

            // Lanes and window are tested on the note that was taken, not on the one passed over;
            // the two were rivals only because their judge times nearly match. With several
            // matching entries the last one enumerated is used.
            if (CoversLane(pair.Key.Note, tap.LaneIndex) && TryCalcJudgmentResult(pair.Key.Note, now, out _))
            {
                key = pair.Key;
                found = true;
            }
        }

        if (!found)
        {
            return false;
        }

        chosen = _候補キャッシュ[key];
        // Each passed-over note can be claimed through its entry only once.
        _候補キャッシュ.Remove(key);
        return true;

        // Keeps two slots: from the third candidate on, each one overwrites the second, so the
        // final choice is between the first and the last.
        void Add候補(候補 candidate)
        {
            if (!has1)
            {
                candidate1 = candidate;
                has1 = true;
            }
            else
            {
                candidate2 = candidate;
                has2 = true;
            }
        }
    }

    /// <summary>
    /// Finds the earliest open Quorvane regardless of lane. When it returns false, note is null and
    /// must not be read.
    /// </summary>
    private bool TryGetJudgeTargetQuorvaneNote(
        EnumerateOnlyList<NoteState> notes,
        float now,
        out NoteState note,
        out JudgmentResultType grade)
    {
        var missRange = _judgmentRangeSeconds[(int)JudgmentResultType.Miss];
        foreach (var candidate in notes)
        {
            if (candidate.Judged || HasResult(candidate))
            {
                continue;
            }

            if (candidate.JudgeTime > now + missRange)
            {
                break;
            }

            if (candidate.Type != NoteType.Quorvane)
            {
                continue;
            }

            if (!TryCalcJudgmentResult(candidate, now, out var g))
            {
                break;
            }

            note = candidate;
            grade = g == JudgmentResultType.Miss ? JudgmentResultType.Miss : JudgmentResultType.HiTechPlus;
            return true;
        }

        note = null!;
        grade = JudgmentResultType.Undecided;
        return false;
    }

    /// <summary>
    /// Needs no new touch: a finger resting on any of the note's lanes within reach is enough for
    /// the top grade. Timing only decides between Pending and Judged, so a lag of -0.1 gives
    /// HiTechPlus, Pending.
    /// </summary>
    private void JudgeHoldNotes(
        float now,
        EnumerateOnlyList<NoteState> notes,
        ITouchInputManager inputManager,
        IReadOnlyDictionary<NoteState, NoteState> endSlideNoteReference)
    {
        var holds = inputManager.HoldStates;
        foreach (var note in notes)
        {
            var lag = now - note.JudgeTime;
            if (lag <= -HoldNoteJudgeRangeSeconds)
            {
                // Ascending judge times: no later note is in reach yet.
                break;
            }

            if (note.Judged)
            {
                continue;
            }

            // A note already Pending has its grade and is not written again, but it still falls
            // through to the expiry check below while it is not Judged.
            if (MathF.Abs(lag) < HoldNoteJudgeRangeSeconds && note.JudgeState != JudgeState.Pending)
            {
                var laneCount = note.FillJudgeLaneIndices(_laneBuffer);
                for (var l = 0; l < laneCount; l++)
                {
                    var lane = _laneBuffer[l];
                    if ((uint)lane >= (uint)holds.Length || !holds[lane].IsHold)
                    {
                        continue;
                    }

                    Write(note, new JudgmentResult(JudgmentResultType.HiTechPlus, note, note.JudgeTime > now ? JudgeState.Pending : JudgeState.Judged, lag, FlickDirection.None, -1));
                    // Holding this note also grants the end note linked to it, which stays Pending
                    // until its own time. The lag of 0 makes that result Slow.
                    if (endSlideNoteReference.TryGetValue(note, out var end))
                    {
                        Write(end, new JudgmentResult(JudgmentResultType.HiTechPlus, end, end.JudgeTime > now ? JudgeState.Pending : JudgeState.Judged, 0f, FlickDirection.None, -1));
                    }

                    // One held lane is enough; further lanes would only rewrite the same result.
                    break;
                }
            }
            else if (lag > HoldNoteJudgeRangeSeconds)
            {
                Write(note, new JudgmentResult(JudgmentResultType.Miss, note, JudgeState.Judged, lag, FlickDirection.None, -1));
            }
        }
    }

    /// <summary>
    /// Makes two passes: the first closes notes whose time has run out, the second rewards flicks.
    /// Since the second runs later, a flick in the same frame replaces an expiry result.
    /// </summary>
    private void JudgeFlickNotes(float now, EnumerateOnlyList<NoteState> notes, ITouchInputManager inputManager)
    {
        // The narrower limit applies, so a Bad range of 0.1 closes flick notes after 0.1 seconds
        // rather than 0.15.
        var expiry = MathF.Min(FlickNoteJudgeRangeSeconds, _judgmentRangeSeconds[(int)JudgmentResultType.Bad]);
        foreach (var note in notes)
        {
            var lag = now - note.JudgeTime;
            if (lag <= expiry)
            {
                break;
            }

            if (note.Judged)
            {
                continue;
            }

            // A flick note that was tapped but never flicked keeps a Bad, unless the tap itself missed.
            var grade = note.JudgeState == JudgeState.FlickTapped && note.JudgmentResultType > JudgmentResultType.Miss
                ? JudgmentResultType.Bad
                : JudgmentResultType.Miss;
            Write(note, new JudgmentResult(grade, note, JudgeState.Judged, lag, FlickDirection.None, -1));
        }

        var holds = inputManager.HoldStates;
        foreach (var note in notes)
        {
            var lag = now - note.JudgeTime;
            if (lag < -FlickNoteJudgeRangeSeconds)
            {
                break;
            }

            if (note.Judged || MathF.Abs(lag) > FlickNoteJudgeRangeSeconds)
            {
                continue;
            }

            // An upward note accepts only an upward flick and reports no direction. Other flick
            // notes accept left or right, and left wins if both are set.
            var isUp = note.Type == NoteType.FlickUp;
            var laneCount = note.FillJudgeLaneIndices(_laneBuffer);
            for (var l = 0; l < laneCount; l++)
            {
                var lane = _laneBuffer[l];
                if ((uint)lane >= (uint)holds.Length)
                {
                    continue;
                }

                var input = holds[lane];
                FlickDirection direction;
                if (isUp)
                {
                    if (!input.IsFlickUp)
                    {
                        continue;
                    }

                    direction = FlickDirection.None;
                }
                else if (input.IsFlickLeft)
                {
                    direction = FlickDirection.Left;
                }
                else if (input.IsFlickRight)
                {
                    direction = FlickDirection.Right;
                }
                else
                {
                    continue;
                }

                Write(note, new JudgmentResult(JudgmentResultType.HiTechPlus, note, note.JudgeTime > now ? JudgeState.Pending : JudgeState.Judged, lag, direction, -1));
                break;
            }
        }
    }

    /// <summary>
    /// Tries the windows in table order and takes the first that fits, so they must widen from
    /// HiTechPlus to Miss. With 0.03 and 0.05 for the top two, a distance of 0.04 gives HiTech.
    /// </summary>
    private bool TryCalcJudgmentResult(NoteState note, float now, out JudgmentResultType grade)
    {
        var distance = MathF.Abs(now - note.JudgeTime);
        foreach (var g in JudgmentResultTable)
        {
            if (distance < _judgmentRangeSeconds[(int)g])
            {
                grade = g;
                return true;
            }
        }

        grade = JudgmentResultType.Undecided;
        return false;
    }

    /// <summary>
    /// Overwrites the shared lane buffer, so it must not be called inside a loop that is still
    /// reading lanes from it.
    /// </summary>
    private bool CoversLane(NoteState note, int lane)
    {
        var count = note.FillJudgeLaneIndices(_laneBuffer);
        for (var i = 0; i < count; i++)
        {
            if (_laneBuffer[i] == lane)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The tolerance grows with the times: around 100 seconds it is 0.0001. The tiny floor lets two
    /// zeros match despite the strict comparison.
    /// </summary>
    private static bool Approximately(float a, float b)
        => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>A tap candidate: the note, the grade it would get, and how far its centre is from the tapped lane.</summary>
    private readonly record struct 候補(NoteState Note, JudgmentResultType JudgmentResultType, float Distance);
}
