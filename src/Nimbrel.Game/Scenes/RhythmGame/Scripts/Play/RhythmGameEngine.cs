/*
 * Runs a single play on the state the controller has prepared, with two flows side by side.
 * PlayAsync starts the music and waits for it to finish, while Update does the work of each frame
 * against that music's clock. They meet in the status, which decides whether a frame judges at
 * all, and in the end animation flag, which PlayAsync waits on before it returns. Initialize draws
 * the first displays, and a reload replaces the whole engine, so the walk over the line groups and
 * the remembered lane values belong to one play only.
 */
using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Option;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGame;

/// <summary>
/// One running play. Each frame reads the music clock, applies chart events, advances the lane geometry and its
/// cylinder jobs, and while playing reads touches, judges, feeds gauge, result and combo, updates the hold and slide
/// lines and renders the notes. Owns the play status and the end animations.
/// </summary>
public sealed class RhythmGameEngine : IDisposable
{
    /// <summary>
    /// DefaultRhythmGameController has a constant of the same name and value that sends this song
    /// on to its release play, so the two must change together. Here it switches on the glitch
    /// effect.
    /// </summary>
    public const int SpecialMusicId = 4001;

    private readonly ObjectContainer _objectContainer;
    private readonly CurveEvaluator _curveEvaluator;
    private readonly IRhythmGameMusicPlayer _musicPlayer;
    private readonly DisplayTimeCalculatorGroup _displayTimeCalculatorGroup;
    private readonly IOldRhythmGameEngine _old;
    private readonly IRhythmGameResultModel _result;
    private readonly RhythmGameGaugeService _gaugeService;
    private readonly IRhythmGameSePlayer _sePlayer;
    /// <summary>
    /// The controller creates and cancels this source; the engine only takes tokens from it, for
    /// the judgment effects and for the wait on the end animation.
    /// </summary>
    private readonly CancellationTokenSource _cancellationTokenSource;
    private readonly RhythmGamePlayOption _playOption;
    private readonly LaneTransformService _laneTransformService;
    private readonly LaneRotateService _laneRotateService;

    private readonly Wormhole _wormhole;
    private readonly Lane _lane;
    private readonly JudgePointService _judgePointService;
    private readonly CurvedCylinderCalculator _wormholeCurvedCylinderCalculator;
    private readonly CurvedCylinderCalculator _laneCurvedCylinderCalculator;
    private readonly TouchInputManager _inputManager;
    private readonly RhythmGameCamera _camera;
    private readonly AutoJudgeManager _autoJudgeManager;
    private readonly ManualJudgeManager _manualJudgeManager;
    private readonly RhythmGameView _view;

    private readonly RhythmGameVibration _vibration = new();
    private readonly TouchService _touchService;
    private readonly Func<bool> _isPlayingEndAnimation;

    /// <summary>
    /// Despite its name it is set by all three end sequences, the failure included.
    /// </summary>
    private bool _isPlayingFullComboAnimation;
    /// <summary>
    /// Set once when the last note is judged and not cleared again, so further results in the same
    /// batch or later frames cannot start a second animation.
    /// </summary>
    private bool _endAnimationStarted;
    /// <summary>
    /// The group with the latest head reached so far. Its head time is the mark that another head
    /// must pass to trigger the slide sound again.
    /// </summary>
    private NoteLineGroup? _latestNoteLineGroup;
    /// <summary>
    /// The lane values of the previous frame. Update compares the new ones with them to decide
    /// whether the judge points have to be projected again.
    /// </summary>
    private float _latestLaneScale = 1f;
    private float _latestLaneArcScale = 1f;
    private float _latestLaneSlope;
    private Vector2 _latestCameraPosition;
    private float _latestLaneRotate;
    /// <summary>
    /// Null until the first judged frame, which makes that frame measure the distances even if the
    /// lane has not moved.
    /// </summary>
    private float? _upFlickDistance;
    private float? _upJudgeRange;
    private bool _disposed;
    /// <summary>
    /// The visibility windows answer with indices into these four arrays, so neither their order
    /// nor their length may change after the constructor.
    /// </summary>
    private readonly NoteState[] _renderableNotes;
    private readonly Measure[] _measures;
    private readonly SimultaneousLine[] _simultaneousLines;
    private readonly NoteLineState[] _noteLines;
    private readonly VisibilityWindow _noteWindow;
    private readonly VisibilityWindow _measureWindow;
    private readonly VisibilityWindow _simultaneousWindow;
    private readonly VisibilityWindow _lineWindow;
    /// <summary>
    /// Sorted by head time. The walk in UpdateNoteLineGroups relies on this order both to advance
    /// and to stop early.
    /// </summary>
    private readonly NoteLineGroup[] _groupsByHead;
    private readonly NoteLineGroup[] _alwaysGroups;
    /// <summary>
    /// Groups whose head has been reached and which are not finished, in no particular order.
    /// Moving and fitted groups are not put here; they have their own array.
    /// </summary>
    private readonly List<NoteLineGroup> _activeGroups = new(64);
    /// <summary>
    /// Index of the first group in _groupsByHead whose head has not been reached yet.
    /// </summary>
    private int _nextGroup;
    /// <summary>
    /// Starts at minus infinity so that the first frame is not mistaken for a jump back in time.
    /// </summary>
    private float _lastGroupTime = float.NegativeInfinity;

    public RhythmGameEngine(
        RhythmGameState state,
        Wormhole wormhole,
        Lane lane,
        CurvedCylinderCalculator wormholeCurvedCylinderCalculator,
        CurvedCylinderCalculator laneCurvedCylinderCalculator,
        TouchInputManager inputManager,
        RhythmGameView view,
        RhythmGameCamera camera,
        JudgePointService judgePointService,
        AutoJudgeManager autoJudgeManager,
        ManualJudgeManager manualJudgeManager)
    {
        State = state ?? throw new ArgumentNullException(nameof(state));
        _objectContainer = state.ObjectContainer;
        _curveEvaluator = state.CurveEvaluator;
        _musicPlayer = state.MusicPlayer;
        _displayTimeCalculatorGroup = state.DisplayTimeCalculatorGroup;
        _old = state.Old;
        _result = state.Result;
        _gaugeService = state.GaugeService;
        _sePlayer = state.NewSePlayer;
        _cancellationTokenSource = state.CancellationTokenSource;
        _playOption = state.PlayOption;
        _laneTransformService = state.LaneTransformService;
        _laneRotateService = state.LaneRotateService;
        _wormhole = wormhole;
        _lane = lane;
        _wormholeCurvedCylinderCalculator = wormholeCurvedCylinderCalculator;
        _laneCurvedCylinderCalculator = laneCurvedCylinderCalculator;
        _inputManager = inputManager;
        _view = view;
        _camera = camera;
        _judgePointService = judgePointService;
        _autoJudgeManager = autoJudgeManager;
        _manualJudgeManager = manualJudgeManager;
        _touchService = new TouchService(new EngineTouchPointSource(), new EngineKeyboardState()) { JudgePoints = judgePointService };
        // Kept as one delegate over the flag, so the wait in PlayAsync sees the current value each
        // time it asks.
        _isPlayingEndAnimation = () => _isPlayingFullComboAnimation;

        // The views each frame visits: only what lies in the visible window of its layer group.
        var notes = new List<NoteState>();
        foreach (var note in state.NoteState.ReverseSortedRenderableNotes)
        {
            notes.Add(note);
        }

        _renderableNotes = notes.ToArray();
        _measures = _objectContainer.Measures.ToList().ToArray();
        _simultaneousLines = _objectContainer.SimultaneousLines.ToList().ToArray();
        _noteLines = state.NoteState.NoteLines.ToList().ToArray();
        var n = _renderableNotes;
        // A note is a single point in display time, so the start and the end of its range use the
        // same value. Each note is looked up in its own layer group.
        _noteWindow = new VisibilityWindow(n.Length, i => n[i].LayerGroupId, i => n[i].DisplayTime, i => n[i].DisplayTime);
        var m = _measures;
        // Measures and simultaneous lines all count as layer group 1, the same group whose display
        // time RenderObject passes to them.
        _measureWindow = new VisibilityWindow(m.Length, static _ => 1, i => m[i].DisplayTime, i => m[i].DisplayTime);
        var sl = _simultaneousLines;
        _simultaneousWindow = new VisibilityWindow(sl.Length, static _ => 1, i => sl[i].DisplayTime, i => sl[i].DisplayTime);
        var groups = state.NoteState.NoteLineGroups.ToList();
        _groupsByHead = groups.OrderBy(g => g.HeadJudgeTime).ToArray();
        // The filter keeps the order by head time, which is what lets the loop over these groups
        // break at the first one that lies too far ahead.
        _alwaysGroups = _groupsByHead.Where(g => g.IsMove || g.IsVerticalFit).ToArray();
        var l = _noteLines;
        // Four approach times, scaled by the width of the normalized time range. Only the line
        // window gets a span, as only lines have a start and an end that differ.
        var longSpan = 4f * RenderTuningOptions.ToBeatPointSpendTime * (RhythmGameObjectUtility.MaxNormalizedTime - RhythmGameObjectUtility.MinNormalizedTime);
        // A line between two layer groups gets -1, because no single group's scroll covers both
        // ends. Minimum and maximum are taken because the tail can have the smaller display time:
        // a head at 5 and a tail at 3 give the range 3 to 5.
        _lineWindow = new VisibilityWindow(l.Length,
            i => l[i].Head.LayerGroupId == l[i].Tail.LayerGroupId ? l[i].Head.LayerGroupId : -1,
            i => MathF.Min(l[i].Head.DisplayTime, l[i].Tail.DisplayTime),
            i => MathF.Max(l[i].Head.DisplayTime, l[i].Tail.DisplayTime),
            longSpan);
    }

    public RhythmGameState State { get; }

    public RhythmGameNoteState NoteState => State.NoteState;

    public JudgeService JudgeService => State.JudgeService;

    public MusicMaster MusicMaster => State.MusicMaster;

    /// <summary>
    /// PlayAsync and Resume set Playing, PauseAsync sets Pause, Skip sets PlayEnd and a failed
    /// gauge sets GameOver. PlayAsync ends on PlayEnd unless the play is already GameOver, and the
    /// controller reads that difference afterwards.
    /// </summary>
    public RhythmGameStatus Status { get; set; } = RhythmGameStatus.Loading;

    public IRhythmGameSePlayer SePlayer => _sePlayer;

    public RhythmGameVibration Vibration => _vibration;

    public TouchService TouchService => _touchService;

    public JudgePointService JudgePointService => _judgePointService;

    /// <summary>True while an end animation (failure, full combo, perfect) runs.</summary>
    public bool IsPlayingEndAnimation => _isPlayingFullComboAnimation;

    /// <summary>Frames whose steps ran to the end (tests and benchmarks read it).</summary>
    public long CompletedFrames { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>The first gauge, score and combo display; every play starts without the wormhole effect.</summary>
    public void Initialize()
    {
        // The switch sits in the shared current options, not in the engine, so without this line a
        // hazard event of an earlier play would still be in force.
        RenderTuningOptions.Current.EnableWormholeEffect = false;
        _view.RenderGauge(_gaugeService.GetState());
        _view.RenderScore(_result, OptionModel.Instance.ScoreDisplayTypeValue);
        _view.RenderCombo(0, ComboColorType.Default);
    }

    /// <summary>One frame; <paramref name="force"/> runs the judging half whatever the status (editor link).</summary>
    public void Update(bool force)
    {
        // Read once, so that events, geometry, judging and rendering all work on the same moment.
        var t = _musicPlayer.Time;
        var jobRenderer = JobRendererService.Instance;
        jobRenderer.Reset();
        // A default handle is not valid. The clean-up at the end uses this to tell whether a job
        // was started and is still open.
        var wormholeHandle = default(RenderJobHandle);
        var laneHandle = default(RenderJobHandle);
        try
        {
            UpdateEvent(t);
            // Has to run before the line groups and the rendering, which read the display times
            // from this cache.
            _displayTimeCalculatorGroup.UpdateToCache(t, RenderTuningOptions.ToBeatPointSpendTime);

            var tuning = TuningOptions.Current;
            var renderTuning = RenderTuningOptions.Current;
            var scale = _laneTransformService.GetScale(t).Value;
            // The debug switch replaces the arc scale only; scale, slope, camera and rotation
            // still come from the chart.
            var arcScale = renderTuning.EnableLaneTransform ? renderTuning.LaneArcScale : _laneTransformService.GetArcScale(t).Value;
            var slope = _laneTransformService.GetSlope(t).Value;
            var cameraPosition = _laneTransformService.GetCamera(t).Value;
            var rotate = _laneRotateService.Get(t).Value;
            // Must be worked out before the remembered values are overwritten below. The camera
            // counts as moved from a distance of about 0.00001, since the squared distance is
            // compared with 1e-10.
            var laneTransformChanged = !(Approximately(scale, _latestLaneScale)
                && Approximately(arcScale, _latestLaneArcScale)
                && Approximately(slope, _latestLaneSlope)
                && Vector2.DistanceSquared(cameraPosition, _latestCameraPosition) < 1e-10f
                && Approximately(rotate, _latestLaneRotate));
            _latestLaneScale = scale;
            _latestLaneArcScale = arcScale;
            _latestLaneSlope = slope;
            _latestCameraPosition = cameraPosition;
            _latestLaneRotate = rotate;

            RhythmGameContext.LaneArcScale = arcScale;
            // The vertical axis is flipped: a chart camera of (1, 2) becomes the local position
            // (1, -2, 0).
            _camera.Transform.LocalPosition = new Vector3(cameraPosition.X, -cameraPosition.Y, 0f);
            var cameraInstance = RhythmGameCamera.Instance;
            cameraInstance?.SetStatus(Status);
            if (MusicMaster.Id.Value == SpecialMusicId && cameraInstance is not null)
            {
                // Stays at 0 for the first 30 percent of the song and then rises evenly to 1 at
                // its end; at 65 percent it is 0.35 / 0.7 = 0.5.
                var glitch = Math.Clamp((_musicPlayer.NormalizedTime - 0.3f) / 0.7f, 0f, 1f);
                cameraInstance.GlitchController.Render(true, glitch);
            }

            var (curve, curveChanged) = _curveEvaluator.Get(t);
            _laneCurvedCylinderCalculator.ArcScale = arcScale;
            _laneCurvedCylinderCalculator.Scale = scale;
            _laneCurvedCylinderCalculator.Rotate = slope + rotate;
            // The wormhole's shape takes nothing but the curve from here, so it is computed again
            // only when the curve changes. The lane also depends on scale, arc and rotation and is
            // computed every frame.
            if (curveChanged)
            {
                _wormholeCurvedCylinderCalculator.Tick(curve);
            }

            _laneCurvedCylinderCalculator.Tick(curve);

            var paused = Status == RhythmGameStatus.Pause && !force;
            _wormhole.TickAlways(paused);
            _lane.TickAlways(paused);
            if (curveChanged)
            {
                // Without a new curve the handle stays at its default, and EndJobs then leaves the
                // wormhole alone.
                wormholeHandle = _wormhole.Tick(paused);
            }

            laneHandle = _lane.Tick(paused);
            RenderJobQueue.Flush();

            // While loading, paused or ended, the lane geometry is still advanced but no touch is
            // read, nothing is judged and no note is rendered. The jobs started above have to be
            // completed before leaving.
            if (Status != RhythmGameStatus.Playing && !force)
            {
                EndJobs(ref wormholeHandle, ref laneHandle);
                jobRenderer.DisposeShared();
                CompletedFrames++;
                return;
            }

            // Projecting the judge points is only needed when the lane or the curve has moved, or
            // when the distances have not been measured yet.
            if (laneTransformChanged || curveChanged || !_upFlickDistance.HasValue || !_upJudgeRange.HasValue)
            {
                _judgePointService.Update();

                // Touches are compared in screen pixels, so the hold range is measured on the screen too.
                var distance = UpJudgeRange(_judgePointService.JudgePoints);
                // With the points of lanes 0 and 3 at (100, 200) and (400, 600) the range is 500
                // pixels; a flick scale of 0.5 then asks for 250 pixels.
                _upFlickDistance = distance * tuning.UpFlickDistanceScale;
                _upJudgeRange = distance;
            }

            var touches = _touchService.Get();
            _inputManager.Update(touches, _judgePointService.JudgePoints, _judgePointService.Center, _upJudgeRange!.Value, _upFlickDistance!.Value, Time.DeltaTime);
            if (renderTuning.EnableTapViewer && TouchVisualizerHook is { } visualizer)
            {
                visualizer(touches);
            }

            // The order matters: judging uses the input just updated, and the line groups look at
            // whether their last note has been judged, which this call may change.
            Judge(t);
            UpdateNoteLineGroups(t);
            EndJobs(ref wormholeHandle, ref laneHandle);
            RenderObject(t, jobRenderer);
            CompletedFrames++;
        }
        finally
        {
            // Whatever a step threw, no job outlives the frame and the shared copies are released.
            if (wormholeHandle.IsValid || laneHandle.IsValid)
            {
                // EndJobs puts both handles back to default, so this is reached only when a step
                // threw while a job was still open.
                EndJobsQuietly(ref wormholeHandle, ref laneHandle);
            }

            // The early return has already released the copies; a playing frame leaves that to
            // this check.
            if (jobRenderer.HasSharedData)
            {
                jobRenderer.DisposeShared();
            }
        }
    }

    /// <summary>The hold range around a judge point: the screen distance between the judge points of lanes 0 and 3.</summary>
    public static float UpJudgeRange(ReadOnlySpan<Vector2> judgePoints) => Vector2.Distance(judgePoints[0], judgePoints[3]);

    /// <summary>The hold range in use (screen pixels); null before the first playing frame.</summary>
    public float? CurrentUpJudgeRange => _upJudgeRange;

    /// <summary>Development view of the touches (drawn when the tap viewer is on).</summary>
    public static Action<List<TouchPoint>>? TouchVisualizerHook { get; set; }

    /// <summary>
    /// Both jobs are completed before either EndJob is called. The lane has a job in every frame
    /// that gets this far, the wormhole only when its handle is valid.
    /// </summary>
    private void EndJobs(ref RenderJobHandle wormholeHandle, ref RenderJobHandle laneHandle)
    {
        if (wormholeHandle.IsValid)
        {
            wormholeHandle.Complete();
            laneHandle.Complete();
            wormholeHandle = default;
            _wormhole.EndJob();
        }
        else
        {
            laneHandle.Complete();
        }

        laneHandle = default;
        _lane.EndJob();
    }

    /// <summary>
    /// Called from the finally block, where a new exception would hide the one that broke the
    /// frame, so failures are logged instead of thrown.
    /// </summary>
    private void EndJobsQuietly(ref RenderJobHandle wormholeHandle, ref RenderJobHandle laneHandle)
    {
        try
        {
            EndJobs(ref wormholeHandle, ref laneHandle);
        }
        catch (Exception e)
        {
            // The handles are dropped first, so a job that failed to complete is not completed a
            // second time.
            wormholeHandle = default;
            laneHandle = default;
            Log.Exception(e, "completing the cylinder jobs");
            try
            {
                _lane.EndJob();
                _wormhole.EndJob();
            }
            catch (Exception inner)
            {
                Log.Exception(inner, "releasing the cylinder jobs");
            }
        }
    }

    /// <summary>|a − b| below a millionth of the larger magnitude (or a few of the smallest single steps).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private void UpdateEvent(float t)
    {
        var events = State.EventService.Update(t);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Other event types are passed over here. If several hazard events fall into one frame
            // they are applied in list order, so the last readable one decides.
            if (e.Type != RhythmGameEventType.Hazard)
            {
                continue;
            }

            // TryParse ignores case and surrounding spaces, so "True" is accepted, while "1" is
            // not and ends in the warning.
            if (bool.TryParse(e.Value, out var enabled))
            {
                RenderTuningOptions.Current.EnableWormholeEffect = enabled;
            }
            else
            {
                // A chart is outside input: an unreadable switch is reported and left alone.
                Log.Warning($"The hazard event at {e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s has the value \"{e.Value}\", which is neither true nor false; it is ignored.");
            }
        }
    }

    private void Judge(float t)
    {
        IJudgeManager judgeManager = State.IsAutoMode ? _autoJudgeManager : _manualJudgeManager;
        // The pause flag can only be true in a forced update, because an ordinary one has returned
        // before judging unless the status is Playing.
        var results = JudgeService.Judge(judgeManager, Status == RhythmGameStatus.Pause, t);
        if (results.Count == 0)
        {
            return;
        }

        // The sounds are played for the whole batch at once; everything below is done result by
        // result.
        _sePlayer.Play(results);
        var noteState = NoteState;
        var info = _judgePointService.WorldJudgePointInfo;
        var token = _cancellationTokenSource.Token;
        var scoreDisplayType = OptionModel.Instance.ScoreDisplayTypeValue;
        foreach (var result in results)
        {
            // The gauge takes the judgment first, because the result model is given the gauge
            // state that already includes it.
            _gaugeService.Add(result);
            if (_gaugeService.IsFailed)
            {
                _result.SetFailed();
            }

            // Only a judgment the result model accepts changes the combo; a refused one still
            // reaches the displays below. From a combo of 7, an accepted Miss gives 0 and the next
            // accepted hit gives 1.
            if (_result.Add(result, _gaugeService.GetState()))
            {
                if (result.Type == JudgmentResultType.Miss)
                {
                    noteState.CurrentCombo = 0;
                    _result.MissCombo();
                }
                else
                {
                    noteState.CurrentCombo++;
                    _result.AddCombo();
                    if (result.TargetNote is { } note)
                    {
                        _vibration.Vibration(note.Type);
                    }
                }
            }

            if (_gaugeService.IsGameOver && Status != RhythmGameStatus.GameOver)
            {
                // Set before the sequence starts, so later results of this batch cannot start it
                // again, and from the next frame on ordinary updates stop judging.
                Status = RhythmGameStatus.GameOver;
                PlayFailureAsync().Forget("the failure sequence");
            }

            if (!_endAnimationStarted && _result.IsAllNoteJudged)
            {
                _endAnimationStarted = true;
                // Perfect is tested first, so a play that counts as both gets the perfect
                // animation. A play that is neither gets none.
                if (_result.IsPerfect)
                {
                    PlayPerfectAsync().Forget("the perfect animation");
                }
                else if (_result.IsFullCombo)
                {
                    PlayFullComboAsync().Forget("the full-combo animation");
                }
            }

            var color = _result.IsPerfectSoFar ? ComboColorType.Perfect
                : _result.IsFullComboSoFar ? ComboColorType.FullCombo
                : ComboColorType.Default;
            _view.RenderCombo(noteState.CurrentCombo, color);
            _view.RenderScore(_result, scoreDisplayType);
            _view.RenderJudgmentResult(result, info, token);
            _view.RenderTapEffect(result, info, token);
            _view.RenderGauge(_gaugeService.GetState());
        }
    }

    /// <summary>
    /// Updates the trace state of the line groups that matter now: those whose head has been reached and that are
    /// not finished yet (a finished group has its tail behind it and its last note judged), plus every group whose
    /// notes move or fit along the line. A group before its head keeps its first state, not judged. The groups are
    /// taken in order of their heads, so a frame looks at a handful of groups whatever the chart's length.
    /// </summary>
    private void UpdateNoteLineGroups(float t)
    {
        var tracing = false;
        var replay = false;
        var holdStates = _inputManager.HoldStates;
        var isAuto = State.IsAutoMode;
        var displayTime = _displayTimeCalculatorGroup.GetByCache(1);
        if (t < _lastGroupTime)
        {
            // The time went back (the editor link seeks): start the walk again.
            _nextGroup = 0;
            _activeGroups.Clear();
        }

        _lastGroupTime = t;
        // With heads at 1, 2 and 5 seconds and t = 2.5 this takes the first two and leaves
        // _nextGroup at 2. Moving and fitted groups are stepped over, since the next loop handles
        // them.
        while (_nextGroup < _groupsByHead.Length && _groupsByHead[_nextGroup].HeadJudgeTime <= t)
        {
            var group = _groupsByHead[_nextGroup++];
            if (!group.IsMove && !group.IsVerticalFit)
            {
                _activeGroups.Add(group);
            }
        }

        // Moving and fitted groups shape their lines while they approach, long before their heads.
        var ahead = t + MovingGroupLookAheadApproaches * RenderTuningOptions.ToBeatPointSpendTime;
        for (var i = 0; i < _alwaysGroups.Length; i++)
        {
            var group = _alwaysGroups[i];
            if (group.HeadJudgeTime > ahead)
            {
                break;
            }

            // With a tail at 10 seconds the group is updated until 11, and beyond that only for as
            // long as its last note is not judged.
            if (t < group.TailJudgeTime + GroupSettleSeconds || !group.LastNote.Judged)
            {
                UpdateGroup(group, t, holdStates, isAuto, displayTime, ref tracing, ref replay);
            }
        }

        // Runs backwards because a finished group is replaced by the last one. In A, B, C, D,
        // removing B puts D in its place, and D has already been visited.
        for (var i = _activeGroups.Count - 1; i >= 0; i--)
        {
            var group = _activeGroups[i];
            UpdateGroup(group, t, holdStates, isAuto, displayTime, ref tracing, ref replay);
            if (t >= group.TailJudgeTime + GroupSettleSeconds && group.LastNote.Judged)
            {
                _activeGroups[i] = _activeGroups[^1];
                _activeGroups.RemoveAt(_activeGroups.Count - 1);
            }
        }

        // Called in every judged frame, also with both flags false, so the sound player learns
        // when no line is traced any more.
        _sePlayer.UpdateSlideSe(tracing, replay);
    }

    /// <summary>How long after its tail a group is still looked at (its last judgment may come a little later).</summary>
    private const float GroupSettleSeconds = 1f;

    /// <summary>How many approach times ahead a moving or fitted group starts being shaped (slow scrolls included).</summary>
    private const float MovingGroupLookAheadApproaches = 10f;

    private void UpdateGroup(NoteLineGroup group, float t, LaneInputState[] holdStates, bool isAuto, DisplayTime displayTime, ref bool tracing, ref bool replay)
    {
        // The group must be updated before its Tracing value is read. Both flags only collect:
        // once a group has set one, no other group clears it in this frame.
        group.Update(t, holdStates, isAuto, displayTime);
        tracing |= group.Tracing;
        // Before the first group the mark is -1, so a head at 0 seconds counts as new. Of several
        // groups with the same head time only the first triggers the sound, as the comparison is
        // strict.
        var latestHead = _latestNoteLineGroup?.HeadJudgeTime ?? -1f;
        if (t >= group.HeadJudgeTime && group.HeadJudgeTime > latestHead)
        {
            _latestNoteLineGroup = group;
            replay = true;
        }
    }

    private void RenderObject(float t, JobRendererService jobRenderer)
    {
        var groups = _displayTimeCalculatorGroup;
        var dt = groups.GetByCache(1);
        foreach (var i in _measureWindow.Collect(groups))
        {
            _measures[i].Render(dt);
        }

        var show = OptionModel.Instance.ShowSimultaneousLine.CurrentValue;
        foreach (var i in _simultaneousWindow.Collect(groups))
        {
            // The setting is passed on instead of skipping the loop, so each line in the window
            // hears of a change during the play.
            _simultaneousLines[i].Render(dt, show);
        }

        foreach (var i in _noteWindow.Collect(groups))
        {
            var note = _renderableNotes[i];
            // The window's index is a place in _renderableNotes; the view is found through the
            // note's own object index, which need not be the same number.
            var view = _objectContainer.ResolveNote(note.ObjectIndex);
            if (view.Render(note, groups.GetByCache(note.LayerGroupId)) == RenderResult.NeedJob)
            {
                jobRenderer.AddJobNote(view);
            }
        }

        if (RenderTuningOptions.Current.EnableJudgementViewer)
        {
            foreach (var shadow in _objectContainer.NoteShadows)
            {
                shadow.Render(dt);
            }
        }

        // Must follow the note loop, which collects the views that asked for a job.
        jobRenderer.Render();

        foreach (var i in _lineWindow.Collect(groups))
        {
            var line = _noteLines[i];
            var view = _objectContainer.ResolveNoteLine(line.Index);
            // Each end gets the display time of its own layer group, so a line between groups that
            // scroll differently still meets both notes.
            view.Render(line, t, groups.GetByCache(line.Head.LayerGroupId), groups.GetByCache(line.Tail.LayerGroupId));
        }
    }

    /// <summary>The intro when asked for, the music to its end, then the end animations.</summary>
    public async Task PlayAsync(float startTime)
    {
        // The status is not Playing yet during the intro, so frames move the lane but judge
        // nothing.
        if (_playOption.ShowInitialAnimation)
        {
            await _old.PlayInitialAnimationAsync();
        }

        Status = RhythmGameStatus.Playing;
        await _musicPlayer.PlayAndWaitForFinishAsync(MusicMaster.AudioSource, 0, startTime, false, 0, 1);
        // Judging may have set GameOver while the music was running, and the controller still
        // needs to see it after this method returns.
        if (Status != RhythmGameStatus.GameOver)
        {
            Status = RhythmGameStatus.PlayEnd;
        }

        if (_isPlayingFullComboAnimation)
        {
            // The animation can outlast the music. The token belongs to the controller, whose
            // disposal cancels this wait.
            await FrameScheduler.WaitWhileAsync(_isPlayingEndAnimation, _cancellationTokenSource.Token);
        }
    }

    /// <summary>
    /// Unlike PlayAsync it returns as soon as the music is playing, shows no intro and does not set
    /// PlayEnd when the music finishes.
    /// </summary>
    public async Task PlayByNoteEditorAsync(float startTime, bool startTimeIsNormalized)
    {
        Status = RhythmGameStatus.Playing;
        _musicPlayer.PlayAndWaitForFinishAsync(MusicMaster.AudioSource, 0, startTime, startTimeIsNormalized, 0, 1).Forget("the editor's music");
        await _musicPlayer.WaitForPlayingAsync();
    }

    public async Task PauseAsync()
    {
        // Set before the music's pause is awaited, so frames in between no longer judge.
        Status = RhythmGameStatus.Pause;
        _sePlayer.Pause();
        await _musicPlayer.PauseAsync();
    }

    /// <summary>Pauses, stops time while the menu is open and answers the player's choice.</summary>
    public async Task<PauseOrFailedController.Result> PauseWithMenuAsync()
    {
        await PauseAsync();
        global::Nimbrel.Engine.Time.TimeScale = 0f;
        try
        {
            // The finally block sets time running again even if the dialog throws. The status
            // stays at Pause, and the caller has to resume, restart or retire.
            return await _view.OpenPauseDialogAsync(_playOption.Type);
        }
        finally
        {
            global::Nimbrel.Engine.Time.TimeScale = 1f;
        }
    }

    public void Resume()
    {
        _musicPlayer.ResumePaused();
        _sePlayer.Resume();
        // Comes last, so the play stays paused if resuming the music or the sounds throws.
        Status = RhythmGameStatus.Playing;
    }

    public void Skip()
    {
        Status = RhythmGameStatus.PlayEnd;
        _musicPlayer.Stop();
    }

    private async Task PlayFailureAsync()
    {
        // Set before the first await and therefore still inside Judge, so PlayAsync cannot miss
        // it. The finally block has to clear it, or PlayAsync would go on waiting.
        _isPlayingFullComboAnimation = true;
        try
        {
            await _view.PlayFailureAnimationAsync();
            // The song runs on under the failure animation and is stopped only after it.
            _musicPlayer.Stop();
            _sePlayer.StopSlideSe();
        }
        finally
        {
            _isPlayingFullComboAnimation = false;
        }
    }

    /// <summary>
    /// The music is left alone here, so PlayAsync returns only after both the song and the
    /// animation are over.
    /// </summary>
    private async Task PlayFullComboAsync()
    {
        _isPlayingFullComboAnimation = true;
        try
        {
            await _view.PlayFullComboAnimationAsync();
        }
        finally
        {
            _isPlayingFullComboAnimation = false;
        }
    }

    private async Task PlayPerfectAsync()
    {
        _isPlayingFullComboAnimation = true;
        try
        {
            await _view.PlayPerfectAnimationAsync();
        }
        finally
        {
            _isPlayingFullComboAnimation = false;
        }
    }

    /// <summary>Disposes the music player, the views and the judges' state; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The engine owns the player it was built with, and the controller compares references to
        // avoid disposing it again. The sound-effect player is not touched, because the controller
        // keeps it across reloads.
        _musicPlayer.Dispose();
        _objectContainer.Dispose();
        _autoJudgeManager.Reset();
        _manualJudgeManager.Reset();
    }
}
