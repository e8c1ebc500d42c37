/*
 * Measures the judging of a dense chart by playing it through with scripted fingers. Global setup
 * builds the notes once and sorts them into the lists the judge service works on; before each
 * iteration the judged notes are put back and the gauge and result model are made anew. The
 * benchmark then advances time in fixed frames. Each frame builds the touches, updates the touch
 * input, asks the service for results and passes these to the gauge first and the result model
 * second. The note state and touch input are shared with the service through its constructor.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cadmora;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Bench;

/// <summary>
/// A whole dense play judged frame by frame at 120 frames per second: 5,000 notes over 100 seconds (taps,
/// chords, slide points, flicks, up-flicks) and ten fingers that move every frame and lift and land again
/// every quarter second. Each operation is one frame: touch input, judge service, gauge and result model.
/// </summary>
[MemoryDiagnoser]
public class JudgmentBenchmarks
{
    private const int NoteCount = 5000;
    private const int FingerCount = 10;
    private const float FrameTime = 1f / 120f;
    private const float ChartSeconds = 100f;
    /// <summary>
    /// Two seconds more than the chart span, about 12,240 frames. Notes start at 1 s and end near
    /// 101 s, so about a second remains for the last ones to be judged or missed.
    /// </summary>
    public const int FramesPerPlay = (int)((ChartSeconds + 2f) / FrameTime);

    private readonly List<TouchPoint> _touches = new(16);
    private readonly bool[] _down = new bool[FingerCount];
    private List<NoteState> _notesByTime = null!;
    private RhythmGameNoteState _noteState = null!;
    private JudgePointService _judgePoints = null!;
    private TouchInputManager _input = null!;
    private ManualJudgeManager _judge = null!;
    private JudgeService _service = null!;
    private DefaultRhythmGameGaugeService _gauge = null!;
    private RhythmGameResultModel _result = null!;
    private float _upRange;
    private int _maxCombo;

    [GlobalSetup]
    public void GlobalSetup()
    {
        var random = new Random(42);
        _notesByTime = new List<NoteState>(NoteCount);
        var time = 1f;
        while (_notesByTime.Count < NoteCount)
        {
            // Lanes 0 to 21 with size 2 stay inside the 24-lane field.
            var lane = random.Next(0, 22);
            var kind = random.Next(0, 10);
            // Ten equally likely values give 40% taps, 20% slide points, 20% flicks, 10% up-flicks
            // and 10% chain notes.
            var (type, position) = kind switch
            {
                < 4 => ("tap", "start"),
                < 6 => ("slide", "middle"),
                < 8 => ("flick-l", "start"),
                8 => ("flick-up", "start"),
                _ => ("chain", "start"),
            };
            _notesByTime.Add(MakeNote(type, position, lane, 2, time));

            // Every third moment is a chord: half of them far apart, half side by side so that one tap sees
            // two candidates and the swap between taps is used.
            if (_notesByTime.Count % 3 == 0 && _notesByTime.Count < NoteCount)
            {
                // The count is a multiple of 3 here, and its parity picks the kind of chord. At 3
                // notes, lane 20 gets a partner at 22, the last lane that fits a size of 2; at 6
                // notes, lane 15 gets one at 26 % 22 = 4.
                var partner = _notesByTime.Count % 2 == 0 ? (lane + 11) % 22 : Math.Min(lane + 3, 22);
                _notesByTime.Add(MakeNote("tap", "start", partner, 2, time));
            }

            // Two moments give three notes on average, hence the factor 1.5: steps of 0.03 s
            // spread 5000 notes over about 100 s.
            time += ChartSeconds / NoteCount * 1.5f;
        }

        var all = new List<NoteState>(NoteCount);
        var tap = new List<NoteState>(NoteCount);
        var hold = new List<NoteState>(NoteCount);
        var flick = new List<NoteState>(NoteCount);
        foreach (var note in _notesByTime)
        {
            NoteStateDistributor.Distribute(note, all, tap, hold, flick);
        }

        // The notes were distributed in time order; the full list is turned round because the note
        // state exposes it as ReverseSortedNotes, latest first.
        all.Reverse();
        _noteState = new RhythmGameNoteState(all, tap, hold, flick, new List<NoteLineState>(), new List<NoteLineGroup>(), new Dictionary<NoteState, NoteState>());
        _maxCombo = _noteState.GetMaxCombo();
        _judgePoints = new JudgePointService(new ScreenArcJudgePointProjection(new Vector2(960f, 100f), 800f, 120f));
        // The points are read on the next line, so the service has to be updated first.
        _judgePoints.Update();
        _upRange = Vector2.Distance(_judgePoints.JudgePoints[0], _judgePoints.JudgePoints[3]);
        _input = new TouchInputManager();
        _judge = new ManualJudgeManager();
        _service = new JudgeService(_noteState, _input);
    }

    [IterationSetup]
    public void IterationSetup()
    {
        // A whole play judges every note; put them all back into play, in time order.
        _noteState.RemoveJudgedNotes();
        // Judged notes were removed just before, so restoring does not leave a note in its list
        // twice. The total checked below would show one that was lost or doubled.
        foreach (var note in _notesByTime)
        {
            if (note.JudgeState != JudgeState.Undecided)
            {
                _noteState.Restore(note);
            }
        }

        if (_noteState.NotJudgedTapAndFlickNotes.Count + _noteState.NotJudgedHoldNotes.Count != NoteCount)
        {
            throw new InvalidOperationException("The previous play left notes unjudged.");
        }

        // With all fingers marked as up, each one's first touch of the new play is a Began rather
        // than a Moved.
        Array.Clear(_down);
        _judge.Reset();
        _gauge = new DefaultRhythmGameGaugeService(RhythmGameGaugeType.Default, 1f, _noteState.ReverseSortedNotes, _maxCombo);
        _result = new RhythmGameResultModel(null!, _maxCombo, RhythmGameGaugeType.Default);
    }

    [GlobalCleanup]
    public void GlobalCleanup()
    {
        // What the scripted fingers earned in the last play, so the figures can be read against real work.
        var counts = _result.JudgmentResultCount;
        Console.WriteLine(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"// last play: {_result.JudgmentResults.Count} judged, HiTechPlus {counts[JudgmentResultType.HiTechPlus]}, HiTech {counts[JudgmentResultType.HiTech]}, Good {counts[JudgmentResultType.Good]}, Bad {counts[JudgmentResultType.Bad]}, Miss {counts[JudgmentResultType.Miss]}, max combo {_result.MaxCombo}"));
    }

    /// <summary>
    /// One call uses up the notes, so a second call without the iteration setup would find nothing
    /// left to judge. The returned count keeps the work observable.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerPlay)]
    public int JudgeFramesOfADensePlay()
    {
        var reported = 0;
        var t = 0f;
        for (var frame = 0; frame < FramesPerPlay; frame++)
        {
            t += FrameTime;
            reported += Frame(t);
        }

        return reported;
    }

    private int Frame(float t)
    {
        _touches.Clear();
        var points = _judgePoints.JudgePoints;
        var center = _judgePoints.Center;
        for (var f = 0; f < FingerCount; f++)
        {
            // Each finger sweeps across the field and lifts for one frame every quarter second.
            var lanePosition = (f * 2.4f + t * (3f + f)) % 23f;
            var lane = (int)lanePosition;
            var position = Vector2.Lerp(points[lane], points[lane + 1], lanePosition - lane);
            position += Vector2.Normalize(center - position) * (_upRange * 0.2f * MathF.Sin(t * 7f + f));
            // A finger lifts when the whole part of the scaled time is even and its fraction is
            // below 0.04. For finger 0 that holds at 0.5 s (value 2.0) but not at 0.25 s (value
            // 1.0). The offset of 0.025 s per finger staggers the lifts.
            var lifted = ((int)((t + f * 0.025f) * 4f) & 1) == 0 && ((t + f * 0.025f) * 4f % 1f) < 0.04f;
            TouchPhase phase;
            if (lifted)
            {
                if (!_down[f])
                {
                    // The finger already sent its Ended, so while it stays up it contributes no
                    // touch at all.
                    continue;
                }

                phase = TouchPhase.Ended;
                _down[f] = false;
            }
            else if (!_down[f])
            {
                phase = TouchPhase.Began;
                _down[f] = true;
            }
            else
            {
                phase = TouchPhase.Moved;
            }

            _touches.Add(new TouchPoint(f, position, phase));
        }

        // Must come before Judge, which is given no touches and relies on the input object it was
        // constructed with.
        _input.Update(_touches, points, center, _upRange, _upRange * 0.1f, FrameTime);
        var count = 0;
        foreach (var result in _service.Judge(_judge, false, t))
        {
            // The gauge takes the result first, because the result model stores the gauge state
            // that follows from it.
            _gauge.Add(result);
            if (_gauge.IsFailed)
            {
                _result.SetFailed();
            }

            // The combo changes only when the model's Add returns true. The note state and the
            // result model each keep a combo, and both are updated here to stay in step.
            if (_result.Add(result, _gauge.GetState()))
            {
                if (result.Type == JudgmentResultType.Miss)
                {
                    _noteState.CurrentCombo = 0;
                    _result.MissCombo();
                }
                else
                {
                    _noteState.CurrentCombo++;
                    _result.AddCombo();
                }
            }

            count++;
        }

        return count;
    }

    /// <summary>
    /// The time is passed in directly to the entity and the state, so the JSON carries no measure
    /// position.
    /// </summary>
    private static NoteState MakeNote(string type, string position, int lane, int size, float time)
    {
        var json = new NoteJsonData
        {
            Type = type,
            HorizontalSize = size,
            HorizontalPosition = new FractionJsonData { Numerator = lane, Denominator = 24 },
            CustomProps = new NoteCustomPropsJsonData { Type = position },
        };
        return new NoteState(0, new NimbrelNoteEntity(json, time, false), time, new Small(false, false), 1);
    }
}
