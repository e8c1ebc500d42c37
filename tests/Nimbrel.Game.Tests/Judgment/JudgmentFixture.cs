/*
 * Builds notes, play state and charts for the judgment tests and drives the input and judging code
 * one frame at a time. A test makes notes with Notes, hands them to a JudgeHarness and then calls
 * Frame with rising times. Each call passes the touches to Input and then lets Service judge
 * NoteState. The harness works on the same note objects the test holds, so a test can check both
 * the returned results and the state left on the notes. Charts stands apart and supplies chart
 * models for result and option tests.
 */
using System.Numerics;
using Cadmora;
using Nimbrel.AssetLoader;
using Nimbrel.Master;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Judgment;

/// <summary>Builds notes and play state for the judgment tests; the one place that knows how notes are made.</summary>
internal static class Notes
{
    public static NoteState Make(NoteType type, int lane, float time, int size = 1, NoteLinePosition position = NoteLinePosition.Start)
    {
        // The note is built from chart JSON, so these tests also rest on how the type strings are
        // read. A lane is a fraction of 24: lane 6 becomes 6/24. Flick uses the left string, yet
        // the judgment tests win such a note with a move to either side.
        var json = new NoteJsonData
        {
            Type = type switch
            {
                NoteType.Tap => "tap",
                NoteType.Flick => "flick-l",
                NoteType.FlickUp => "flick-up",
                NoteType.Slide => "slide",
                NoteType.Quorvane => "qvn",
                NoteType.Chain => "chain",
                NoteType.Auto => "auto",
                _ => throw new ArgumentOutOfRangeException(nameof(type)),
            },
            HorizontalSize = size,
            HorizontalPosition = new FractionJsonData { Numerator = lane, Denominator = 24 },
            CustomProps = new NoteCustomPropsJsonData
            {
                Type = position switch
                {
                    NoteLinePosition.Start => "start",
                    NoteLinePosition.Middle => "middle",
                    NoteLinePosition.End => "end",
                    _ => null,
                },
            },
        };
        var entity = new NimbrelNoteEntity(json, time, false);
        // A type string that is read as another type fails here, and not later as a puzzling
        // judgment result.
        Assert.Equal(type, entity.Type);
        return new NoteState(0, entity, time, new Small(false, false), 1);
    }

    public static NoteState Tap(int lane, float time, int size = 1) => Make(NoteType.Tap, lane, time, size);

    public static NoteState Flick(int lane, float time, int size = 1) => Make(NoteType.Flick, lane, time, size);

    public static NoteState FlickUp(int lane, float time, int size = 1) => Make(NoteType.FlickUp, lane, time, size);

    public static NoteState SlideMiddle(int lane, float time, int size = 1) => Make(NoteType.Slide, lane, time, size, NoteLinePosition.Middle);

    /// <summary>
    /// Starting at 0 with size 24 covers the full 24 lanes, so no lane is asked for.
    /// </summary>
    public static NoteState Quorvane(float time) => Make(NoteType.Quorvane, 0, time, 24);

    /// <summary>The play's note state over these notes (sorted by time, distributed as the builder does).</summary>
    public static RhythmGameNoteState State(IEnumerable<NoteState> notes, Dictionary<NoteState, NoteState>? endSlide = null)
    {
        var all = new List<NoteState>();
        var tap = new List<NoteState>();
        var hold = new List<NoteState>();
        var flick = new List<NoteState>();
        // OrderBy is stable, so notes with equal times keep the order the test gave them. Tests
        // with simultaneous notes depend on that order.
        foreach (var note in notes.OrderBy(n => n.JudgeTime))
        {
            NoteStateDistributor.Distribute(note, all, tap, hold, flick);
        }

        // Just this list is turned round; tap, hold and flick stay as the distributor filled them.
        all.Reverse();
        return new RhythmGameNoteState(all, tap, hold, flick, new List<NoteLineState>(), new List<NoteLineGroup>(), endSlide ?? new Dictionary<NoteState, NoteState>());
    }

    public static EnumerateOnlyList<NoteState> List(params NoteState[] notes) => new(notes.ToList());
}

/// <summary>Lanes on a flat arc and a scripted finger per frame: the whole input and judge path, headless.</summary>
internal sealed class JudgeHarness
{
    public static readonly Vector2 ScreenCenter = new(640f, 100f);
    public const float Radius = 500f;

    private readonly List<TouchPoint> _touches = new();
    private float _lastTime;

    public JudgeHarness(params NoteState[] notes)
        : this(null, notes)
    {
    }

    public JudgeHarness(Dictionary<NoteState, NoteState>? endSlide, params NoteState[] notes)
    {
        Projection = new ScreenArcJudgePointProjection(ScreenCenter, Radius, 120f);
        JudgePoints = new JudgePointService(Projection);
        // The points must be computed before UpRange is measured from points 0 and 3 on the next
        // line.
        JudgePoints.Update();
        UpRange = Vector2.Distance(JudgePoints.JudgePoints[0], JudgePoints.JudgePoints[3]);
        Input = new TouchInputManager();
        NoteState = Notes.State(notes, endSlide);
        Service = new JudgeService(NoteState, Input);
        Judge = new ManualJudgeManager();
    }

    public ScreenArcJudgePointProjection Projection { get; }

    public JudgePointService JudgePoints { get; }

    public float UpRange { get; }

    public TouchInputManager Input { get; }

    public RhythmGameNoteState NoteState { get; }

    public JudgeService Service { get; }

    /// <summary>
    /// Read anew in each Frame, so a test can put in the automatic judge through an object
    /// initializer after the constructor has set the manual one.
    /// </summary>
    public IJudgeManager Judge { get; set; }

    public bool Paused { get; set; }

    /// <summary>Screen position of a lane's judge point, optionally moved towards the centre.</summary>
    public Vector2 Lane(int lane, float inward = 0f)
    {
        var p = JudgePoints.JudgePoints[lane];
        // inward is a distance in screen units, not a share, so callers scale it themselves, for
        // example 0.7 * UpRange. At 0 the result is the judge point itself.
        return p + Vector2.Normalize(JudgePoints.Center - p) * inward;
    }

    public Vector2 Center => JudgePoints.Center;

    /// <summary>Runs one frame at music time <paramref name="time"/> with these touches; returns what was reported.</summary>
    public List<JudgmentResult> Frame(float time, params TouchPoint[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
        // The first frame counts from 0, so a first call at 1.0 gives a step of 1.0. Times must
        // not go backwards, or the step turns negative.
        var dt = time - _lastTime;
        _lastTime = time;
        // Input has to be updated before judging, because Service holds this same object and
        // judges from it.
        Input.Update(_touches, JudgePoints.JudgePoints, JudgePoints.Center, UpRange, UpRange * 0.1f, dt);
        var reported = new List<JudgmentResult>();
        foreach (var result in Service.Judge(Judge, Paused, time))
        {
            // Collected in a fresh list, so the list a test keeps is not changed by later frames.
            reported.Add(result);
        }

        return reported;
    }

    public static TouchPoint Touch(int finger, Vector2 position, TouchPhase phase) => new(finger, position, phase);
}

/// <summary>Chart models for results and options (their content is never read there).</summary>
internal static class Charts
{
    private static int _nextId = 100101;

    public static ChartModel Make()
    {
        // Each chart gets its own id while all share music 1001. The counter is static and runs on
        // across tests, so no test should expect a certain id.
        var id = _nextId++;
        var music = new MusicMaster(
            new MusicId(1001), true, "Morning Relay", "M1001", "Tsubame Lab", "128", "Electro Pop", 0f, MusicReleaseType.Default, 0, DateTime.UnixEpoch, 0, 0, 0, 0, 0, new MusicGroupId(0));
        var chart = new ChartMaster(new ChartId(id), true, new MusicId(1001), ChartDifficulty.Beginner, new ChartLevel(30), "Illustrator", "Designer", null, null);
        return new ChartModel(music, chart, JacketSprite.CreateDummy(new MusicId(1001), null));
    }
}
