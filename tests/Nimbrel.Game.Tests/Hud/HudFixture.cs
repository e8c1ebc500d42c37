using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Hud;

/// <summary>
/// The play's view on its own in a headless scene: a play camera, the HUD with its pools filled, and judge points
/// on a flat arc. Judgments are made by hand and shown by stepping frames.
/// </summary>
public class HudFixture : IDisposable
{
    public HudFixture()
        : this(RhythmGameType.Default)
    {
    }

    protected HudFixture(RhythmGameType type)
    {
        Host = new HeadlessHost();
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Option.OptionModel.ResetInstance();
        SceneManager.SetActiveScene(SceneManager.CreateScene("HudTest"));
        Camera = new GameObject("Camera").AddComponent(new RhythmGameCamera());
        View = RhythmGameView.Create();
        Host.Run(View.InitializeAsync(type));
        JudgePoints = new JudgePointService(new ScreenArcJudgePointProjection(new Vector2(640f, 200f), 420f, 200f));
        JudgePoints.Update();
    }

    public HeadlessHost Host { get; }

    public RhythmGameCamera Camera { get; }

    public RhythmGameView View { get; }

    public JudgePointService JudgePoints { get; }

    public WorldJudgePointInfo Info => JudgePoints.WorldJudgePointInfo;

    public RhythmGameTapEffectView Effects => View.TapEffectView;

    public static JudgmentResult Result(NoteState note, JudgmentResultType type = JudgmentResultType.HiTechPlus, float lag = 0.01f,
        FlickDirection flick = FlickDirection.None, JudgeState state = JudgeState.Judged) => new(type, note, state, lag, flick, 0);

    /// <summary>Hands a judgment over as the engine does: the label, then the hit effect.</summary>
    public void Judge(in JudgmentResult result, CancellationToken token = default)
    {
        View.RenderJudgmentResult(result, Info, token);
        View.RenderTapEffect(result, Info, token);
    }

    /// <summary>A one-pixel sprite (distinct objects stand for distinct pictures).</summary>
    public static Sprite Picture(string name) => new(Graphics.LoadTexture(new ImageData(1, 1, new byte[4])), name: name);

    public virtual void Dispose()
    {
        Host.Dispose();
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Option.OptionModel.ResetInstance();
        GC.SuppressFinalize(this);
    }
}
