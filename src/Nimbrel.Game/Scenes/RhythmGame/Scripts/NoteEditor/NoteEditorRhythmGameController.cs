using Nimbrel.Engine;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGame;

/// <summary>
/// A play driven by the note editor: the scene is set up without a chart, the panel polls the editor and loads each
/// new chart into the running scene, paused at the editor's position; seeks move the music and put notes back or
/// retire them. It keeps nothing and has no result screen; retiring goes Home.
/// </summary>
public sealed class NoteEditorRhythmGameController : RhythmGameController
{
    public const string MissingPanelMessage = "note editor is missing";

    private NoteEditor? _noteEditor;
    private ChartModel? _chartModel;

    public NoteEditorRhythmGameController(NoteEditorRhythmGamePlayOption playOption, RhythmGameControllerDto dto)
        : base(playOption, dto)
    {
    }

    public NoteEditor? Panel => _noteEditor;

    /// <summary>Makes the panel (tests may put their own editor client in first).</summary>
    public Func<NoteEditorRhythmGameController, NoteEditor?> PanelFactory { get; set; } = static c => NoteEditor.Create(c.View.Transform);

    public override async Task InitializeAsync()
    {
        await InitializeWithoutChartAsync();
        Dto.OldRhythmGameEngine.PlayInitialAnimationImmediate();
        _noteEditor = PanelFactory(this);
        if (_noteEditor is null)
        {
            Log.Error(MissingPanelMessage);
            return;
        }

        await _noteEditor.InitializeAsync(this);
    }

    /// <summary>Loads the chart into the running scene in place of the one before (whose artwork goes).</summary>
    public async Task LoadChartAsync(ChartModel chartModel)
    {
        ArgumentNullException.ThrowIfNull(chartModel);
        await SeamlessLoadChartAsync(chartModel);
        View.Render(chartModel);
        var previous = _chartModel;
        _chartModel = chartModel;
        previous?.Dispose();
    }

    /// <summary>
    /// A freshly loaded chart starts at the time (normalized to the song when asked) and pauses at once; a running one
    /// seeks there.
    /// </summary>
    public async Task SeekByNormalizedTimeAsync(float startTime, bool startTimeIsNormalized)
    {
        if (Engine is not { } engine)
        {
            return;
        }

        if (engine.Status == RhythmGameStatus.Loading)
        {
            await engine.PlayByNoteEditorAsync(startTime, startTimeIsNormalized);
            PauseAsync().Forget("pausing at the editor's time");

            // The notes before the editor's position are behind it, as after a seek there: retired, not missed.
            var at = startTimeIsNormalized ? startTime * (MusicPlayer?.Length ?? 0f) : startTime;
            var retired = NoteEditorRules.ApplySeek(engine.NoteState, 0f, at);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[noteeditor] started at {at:0.00} s: {retired} notes before it retired"));
            return;
        }

        var time = startTimeIsNormalized ? startTime * (MusicPlayer?.Length ?? 0f) : startTime;
        await SeekAsync(time);
    }

    /// <summary>Moves the music to <paramref name="time"/> seconds; backwards puts notes back, forwards retires the ones passed.</summary>
    public async Task SeekAsync(float time)
    {
        if (Engine is not { } engine || MusicPlayer is not { } music)
        {
            return;
        }

        var current = music.Time;
        if (RhythmGameEngine.Approximately(time, current))
        {
            return;
        }

        await music.SeekAsync(time);
        if (time < current && engine.State.Result is not NoteEditorRhythmGameResultModel)
        {
            throw new InvalidOperationException("A note-editor play keeps a note-editor result.");
        }

        var changed = NoteEditorRules.ApplySeek(engine.NoteState, current, time);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[noteeditor] seek {current:0.00} -> {time:0.00}: {changed} notes {(time < current ? "restored" : "retired")}"));
    }

    public override IRhythmGameResultModel CreateResultModel(ChartModel chartModel, RhythmGameNoteState noteState, RhythmGameGaugeType gaugeType) =>
        new NoteEditorRhythmGameResultModel(chartModel, noteState.GetMaxCombo());

    /// <summary>Every frame runs whole, paused or not, so a seek shows at once.</summary>
    public override void Update() => Engine?.Update(true);

    public override async Task PauseWithMenuAsync()
    {
        var engine = Engine ?? throw new InvalidOperationException("There is no chart to pause yet.");
        var result = await engine.PauseWithMenuAsync();
        switch (result)
        {
            case PauseOrFailedController.Result.Close:
            case PauseOrFailedController.Result.Restart:
                Resume();
                _noteEditor?.SetStatus(NoteEditor.Status.Play);
                break;
            case PauseOrFailedController.Result.Retire:
                RetireAsync().Forget("leaving the note-editor play");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
    }

    public override Task OnPlayEndAsync(RhythmGameEngine engine) => Task.CompletedTask;

    /// <summary>The option has no chart to restart (the editor's chart comes through the link): the play stays as it is.</summary>
    public override void Retry() => Log.Warning("[noteeditor] a restart has nothing to restart; the play stays");

    public override async Task RetireAsync()
    {
        await Navigator.ToHomeAsync(DisposeRhythmGameCamera);
        _chartModel?.Dispose();
        _chartModel = null;
    }
}
