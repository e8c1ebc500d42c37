/*
 * Holds the services of one play together, so that code given this object reaches the chart's
 * notes, the curve, the judging, the gauge and the audio through one reference. The constructor
 * stores what it is handed without checking for null, and the service references stay fixed
 * afterwards. The automatic-play flag is the exception: it can change during the play, and
 * switching it on also acts on the result. A separate small class counts vibration requests and
 * does not use the state.
 */
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGame;

/// <summary>One play's services, built by the controller and read by the engine.</summary>
public sealed class RhythmGameState
{
    private bool _isAutoMode;

    public RhythmGameState(
        RhythmGameNoteState noteState,
        ObjectContainer objectContainer,
        MusicMaster musicMaster,
        DisplayTimeCalculatorGroup displayTimeCalculatorGroup,
        CurveEvaluator curveEvaluator,
        IRhythmGameMusicPlayer musicPlayer,
        IOldRhythmGameEngine old,
        IRhythmGameResultModel result,
        RhythmGameGaugeService gaugeService,
        IRhythmGameSePlayer newSePlayer,
        CancellationTokenSource cancellationTokenSource,
        RhythmGamePlayOption playOption,
        LaneTransformService laneTransformService,
        LaneRotateService laneRotateService,
        RhythmGameEventService eventService,
        JudgeService judgeService,
        bool isAutoMode)
    {
        NoteState = noteState;
        ObjectContainer = objectContainer;
        MusicMaster = musicMaster;
        DisplayTimeCalculatorGroup = displayTimeCalculatorGroup;
        CurveEvaluator = curveEvaluator;
        MusicPlayer = musicPlayer;
        Old = old;
        Result = result;
        GaugeService = gaugeService;
        NewSePlayer = newSePlayer;
        CancellationTokenSource = cancellationTokenSource;
        PlayOption = playOption;
        LaneTransformService = laneTransformService;
        LaneRotateService = laneRotateService;
        EventService = eventService;
        JudgeService = judgeService;
        // Goes through the property setter, which uses Result when the value is true, so Result
        // must be assigned before this line; otherwise an automatic play would fail with a null
        // reference.
        IsAutoMode = isAutoMode;
    }

    public RhythmGameNoteState NoteState { get; }

    public ObjectContainer ObjectContainer { get; }

    public MusicMaster MusicMaster { get; }

    public JudgeService JudgeService { get; }

    public CurveEvaluator CurveEvaluator { get; }

    public IRhythmGameMusicPlayer MusicPlayer { get; }

    public DisplayTimeCalculatorGroup DisplayTimeCalculatorGroup { get; }

    public IOldRhythmGameEngine Old { get; }

    public IRhythmGameResultModel Result { get; }

    public RhythmGameGaugeService GaugeService { get; }

    public IRhythmGameSePlayer NewSePlayer { get; }

    /// <summary>
    /// Only held here: this class neither cancels nor disposes the source, so whoever passes it in
    /// stays responsible for that.
    /// </summary>
    public CancellationTokenSource CancellationTokenSource { get; }

    public RhythmGamePlayOption PlayOption { get; }

    public LaneTransformService LaneTransformService { get; }

    public LaneRotateService LaneRotateService { get; }

    public RhythmGameEventService EventService { get; }

    /// <summary>An automatic play marks its result auto-played as soon as it is set.</summary>
    public bool IsAutoMode
    {
        get => _isAutoMode;
        set
        {
            _isAutoMode = value;
            if (value)
            {
                // Setting the flag back to false does not reach the result, so nothing here
                // withdraws the mark. Setting true twice makes this call twice.
                Result.SetAutoPlayed();
            }
        }
    }
}

/// <summary>The device vibration of a judged note; this game does not vibrate, it only reads the setting.</summary>
public sealed class RhythmGameVibration
{
    public int RequestCount { get; private set; }

    public void Vibration(NoteType type)
    {
        // The setting is read on every call, so a change takes effect from the next note. The note
        // type does not affect the count.
        if (Option.OptionModel.Instance.EnableVibration.CurrentValue)
        {
            RequestCount++;
        }
    }
}
