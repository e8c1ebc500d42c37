using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The hit effects of the play: one pool per kind (tap burst, flick trail, up-flick arrow, Quorvane burst), filled
/// before the play. Each effect is rented for its showing, advanced every frame on scaled time and returned when
/// it ends; several of a kind play at once. Before the pools exist, judgments draw no effect.
/// </summary>
public sealed class RhythmGameTapEffectView : Component
{
    /// <summary>How many of each kind the pools are filled with (as many as can be on show at once).</summary>
    public const int TapPoolSize = 32;
    public const int FlickPoolSize = 12;
    public const int FlickUpPoolSize = 12;
    public const int QuorvanePoolSize = 4;

    /// <summary>Instances made per frame while the pools fill.</summary>
    public const int PreloadPerFrame = 16;

    private JudgementTapEffectView _tapEffectView = null!;
    private JudgementFlickEffectView _flickEffectView = null!;
    private JudgementFlickUpEffectView _flickUpEffectView = null!;
    private QuorvaneEffectView _quorvaneEffectView = null!;
    private RunningEffects<JudgementTapEffectView>? _taps;
    private RunningEffects<JudgementFlickEffectView>? _flicks;
    private RunningEffects<JudgementFlickUpEffectView>? _flickUps;
    private RunningEffects<QuorvaneEffectView>? _quorvanes;
    private Task? _filling;

    public JudgementTapEffectView TapTemplate => _tapEffectView;

    public JudgementFlickEffectView FlickTemplate => _flickEffectView;

    public JudgementFlickUpEffectView FlickUpTemplate => _flickUpEffectView;

    public QuorvaneEffectView QuorvaneTemplate => _quorvaneEffectView;

    public RunningEffects<JudgementTapEffectView>? Taps => _taps;

    public RunningEffects<JudgementFlickEffectView>? Flicks => _flicks;

    public RunningEffects<JudgementFlickUpEffectView>? FlickUps => _flickUps;

    public RunningEffects<QuorvaneEffectView>? Quorvanes => _quorvanes;

    public bool IsInitialized => _quorvanes is not null;

    /// <summary>Builds the effect templates under a parent (they stay hidden; the pools copy them).</summary>
    public static RhythmGameTapEffectView Create(Transform parent)
    {
        var go = new GameObject("TapEffects", parent);
        var templates = go.Transform;
        var view = new RhythmGameTapEffectView
        {
            _tapEffectView = new GameObject("TapEffect", templates).AddComponent(new JudgementTapEffectView()),
            _flickEffectView = new GameObject("FlickEffect", templates).AddComponent(new JudgementFlickEffectView()),
            _flickUpEffectView = new GameObject("FlickUpEffect", templates).AddComponent(new JudgementFlickUpEffectView()),
            _quorvaneEffectView = new GameObject("QuorvaneEffect", templates).AddComponent(new QuorvaneEffectView()),
        };
        return go.AddComponent(view);
    }

    /// <summary>Gives the templates their pictures (before <see cref="InitializeAsync"/>).</summary>
    public void SetArtwork(PlayArtwork art)
    {
        _tapEffectView.Sprites = art.TapFrames;
        _flickEffectView.Sprites = art.FlickFrames;
        _flickUpEffectView.Sprites = art.FlickUpFrames;
        _quorvaneEffectView.Sprite = art.QuorvaneBurst;
    }

    /// <summary>Makes and fills the four pools side by side (a batch of each a frame). A second call does nothing.</summary>
    public async Task InitializeAsync()
    {
        if (_taps is not null || _filling is not null)
        {
            if (_filling is { } running)
            {
                await running;
            }

            return;
        }

        var taps = new JudgementTapEffectViewPool(_tapEffectView);
        var flicks = new JudgementFlickTapEffectViewPool(_flickEffectView);
        var flickUps = new JudgementFlickUpEffectViewPool(_flickUpEffectView);
        var quorvanes = new QuorvaneEffectViewPool(_quorvaneEffectView);
        _filling = Task.WhenAll(
            taps.FillAsync(TapPoolSize, PreloadPerFrame),
            flicks.FillAsync(FlickPoolSize, PreloadPerFrame),
            flickUps.FillAsync(FlickUpPoolSize, PreloadPerFrame),
            quorvanes.FillAsync(QuorvanePoolSize, PreloadPerFrame));
        try
        {
            await _filling;
        }
        finally
        {
            _filling = null;
        }

        _flicks = new RunningEffects<JudgementFlickEffectView>(flicks, FlickPoolSize);
        _flickUps = new RunningEffects<JudgementFlickUpEffectView>(flickUps, FlickUpPoolSize);
        _quorvanes = new RunningEffects<QuorvaneEffectView>(quorvanes, QuorvanePoolSize);
        _taps = new RunningEffects<JudgementTapEffectView>(taps, TapPoolSize);
    }

    /// <summary>The tap burst at the judged note's judge position.</summary>
    public void RenderTapEffect(in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token)
    {
        if (_taps is null)
        {
            return;
        }

        var effect = _taps.Rent();
        effect.Show(info.GetJudgePosition(result).Position, token);
        _taps.Add(effect);
    }

    /// <summary>The flick trail; nothing below Good.</summary>
    public void RenderFlickEffect(in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token) =>
        ShowGoodOrBetter(_flicks, result, info, token);

    /// <summary>The up-flick arrow; nothing below Good.</summary>
    public void RenderFlickUpEffect(in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token) =>
        ShowGoodOrBetter(_flickUps, result, info, token);

    private static void ShowGoodOrBetter<T>(RunningEffects<T>? effects, in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token)
        where T : JudgmentEffectView, IJudgedEffectView
    {
        if (effects is null || result.Type < JudgmentResultType.Good)
        {
            return;
        }

        var effect = effects.Rent();
        effect.Show(result, info, token);
        effects.Add(effect);
    }

    public void RenderQuorvaneEffect(CancellationToken token)
    {
        if (_quorvanes is null)
        {
            return;
        }

        var effect = _quorvanes.Rent();
        effect.Show(token);
        _quorvanes.Add(effect);
    }

    /// <summary>One frame of every running effect (scaled time).</summary>
    public void Step(float deltaTime)
    {
        _taps?.Step(deltaTime);
        _flicks?.Step(deltaTime);
        _flickUps?.Step(deltaTime);
        _quorvanes?.Step(deltaTime);
    }

    public void DrawEffects(IRenderBackend renderer, in EffectCanvas canvas)
    {
        _quorvanes?.Draw(renderer, canvas);
        _flicks?.Draw(renderer, canvas);
        _flickUps?.Draw(renderer, canvas);
        _taps?.Draw(renderer, canvas);
    }

    /// <summary>Ends every effect on show (a restart in the scene).</summary>
    public void StopAll()
    {
        _taps?.StopAll();
        _flicks?.StopAll();
        _flickUps?.StopAll();
        _quorvanes?.StopAll();
    }

    protected override void OnDestroy()
    {
        _taps?.Pool.Dispose();
        _flicks?.Pool.Dispose();
        _flickUps?.Pool.Dispose();
        _quorvanes?.Pool.Dispose();
    }
}
