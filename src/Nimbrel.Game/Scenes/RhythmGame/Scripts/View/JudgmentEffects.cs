using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>
/// One judgment effect: shown at a judge point, advanced frame by frame on scaled time by its owner, drawn in screen
/// pixels through the play camera. An effect runs one animation at a time; it is rented from its pool for a showing
/// and returned when the showing ends (also when the play's token is cancelled, at its next frame).
/// </summary>
public abstract class JudgmentEffectView : Component
{
    private CancellationToken _token;

    /// <summary>Whether the effect's pictures draw (the pools switch it on rent and off on return).</summary>
    public bool RendererEnabled { get; set; }

    /// <summary>True from a showing's start until its last frame.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Frames advanced since the showing started.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Starts a showing: the first picture draws in the frame it starts.</summary>
    protected void Begin(CancellationToken token)
    {
        _token = token;
        IsPlaying = true;
        FramesShown = 0;
    }

    /// <summary>Advances one frame; false once the showing is over (it ended or its token was cancelled).</summary>
    public bool Step(float deltaTime)
    {
        if (!IsPlaying)
        {
            return false;
        }

        if (_token.IsCancellationRequested || !Advance(deltaTime))
        {
            Stop();
            return false;
        }

        FramesShown++;
        return true;
    }

    /// <summary>Ends the showing where it is.</summary>
    public void Stop()
    {
        IsPlaying = false;
        RendererEnabled = false;
        OnStopped();
    }

    protected virtual void OnStopped()
    {
    }

    /// <summary>One frame of the animation; false when it is over.</summary>
    protected abstract bool Advance(float deltaTime);

    public abstract void Draw(IRenderBackend renderer, in EffectCanvas canvas);

    /// <summary>A new effect like this one (same pictures) under a parent, for a pool to fill itself with.</summary>
    public abstract JudgmentEffectView CreateCopy(Transform parent);

    protected static T Attach<T>(T view, Transform parent, string name) where T : JudgmentEffectView
    {
        new GameObject(name, parent).AddComponent(view);
        return view;
    }
}

/// <summary>An effect that shows its frames one after another, each for a fixed wait (at least a frame).</summary>
public abstract class FrameSequenceEffectView : JudgmentEffectView
{
    private EffectWait _wait;

    protected FrameSequenceEffectView(int frames) => Sprites = new Sprite?[frames];

    /// <summary>The frames, in order (shared by the copies a pool makes).</summary>
    public Sprite?[] Sprites { get; set; }

    /// <summary>The frame on show.</summary>
    public int Frame { get; private set; }

    protected abstract float FrameSeconds { get; }

    protected Sprite? CurrentSprite => Sprites[Math.Clamp(Frame, 0, Sprites.Length - 1)];

    protected void BeginFrames(CancellationToken token)
    {
        RendererEnabled = true;
        Frame = 0;
        _wait = new EffectWait(FrameSeconds);
        Begin(token);
    }

    protected override bool Advance(float deltaTime)
    {
        if (!_wait.Step(deltaTime))
        {
            return true;
        }

        Frame++;
        _wait = new EffectWait(FrameSeconds);
        return Frame < Sprites.Length;
    }
}

/// <summary>An effect shown for a judgment at the judged note's place.</summary>
public interface IJudgedEffectView
{
    void Show(in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token);
}

/// <summary>The burst of a tap: its frames one after another at the judge point, 1/60 s each.</summary>
public sealed class JudgementTapEffectView() : FrameSequenceEffectView(ArtKeys.TapEffectFrames)
{
    public const float Seconds = 0.016666668f;
    public static readonly Vector2 Size = new(230f, 230f);

    protected override float FrameSeconds => Seconds;

    public Vector3 Position { get; private set; }

    public void Show(Vector3 position, CancellationToken token)
    {
        Position = position;
        BeginFrames(token);
    }

    public override void Draw(IRenderBackend renderer, in EffectCanvas canvas)
    {
        if (RendererEnabled && IsPlaying)
        {
            canvas.Draw(renderer, CurrentSprite, canvas.ToScreen(Position), Size, 0f, Color.White);
        }
    }

    public override JudgmentEffectView CreateCopy(Transform parent) =>
        Attach(new JudgementTapEffectView { Sprites = Sprites }, parent, nameof(JudgementTapEffectView));
}

/// <summary>
/// The trail of a flick: its elements start 0.05 s apart and step from the note's centre lane up to four lanes away
/// in the flick's direction, each playing the frames at 1/300 s (at least a frame) where its lane meets the judge
/// line. A right flick turns the pictures half round. An element whose lane falls outside the 24 shows nothing.
/// </summary>
public sealed class JudgementFlickEffectView : JudgmentEffectView, IJudgedEffectView
{
    public const int DefaultElementCount = 5;
    public const float ElementInterval = 0.05f;
    public const float FrameSeconds = 0.0033333336f;
    public const float LaneSpan = 4f;
    public static readonly Vector2 Size = new(170f, 170f);

    private Sprite?[] _sprites = new Sprite?[ArtKeys.FlickEffectFrames];
    private Element[] _elements = new Element[DefaultElementCount];
    private WorldJudgePointInfo? _points;
    private EffectWait _nextElement;
    private int _started;
    private float _sign;

    public Sprite?[] Sprites
    {
        get => _sprites;
        set => _sprites = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Number of trail elements.</summary>
    public int ElementCount
    {
        get => _elements.Length;
        set => _elements = new Element[Math.Max(1, value)];
    }

    /// <summary>The fractional lane each element shows at (NaN for one that shows nothing or has not started).</summary>
    public float ElementLane(int index) => _elements[index].Shown ? _elements[index].Lane : float.NaN;

    public bool ElementIsShown(int index) => _elements[index].On;

    public int StartedElements => _started;

    /// <summary>Starts the trail; a result without a flick direction shows nothing (the effect does not start).</summary>
    public void Show(in JudgmentResult result, WorldJudgePointInfo points, CancellationToken token)
    {
        var entity = result.TargetNote?.Entity;
        if (result.FlickDirection == FlickDirection.None || entity is null)
        {
            return;
        }

        _sign = result.FlickDirection == FlickDirection.Left ? -1f : 1f;
        _points = points;
        var center = (entity.Size - 1) / 2f + entity.LanePosition;
        var last = Math.Max(1, _elements.Length - 1);
        for (var i = 0; i < _elements.Length; i++)
        {
            var f = Math.Clamp(i / (float)last, 0f, 1f);
            _elements[i] = new Element { Lane = center + LaneSpan * _sign * f };
        }

        RendererEnabled = true;
        _started = 0;
        StartElement();
        Begin(token);
    }

    private void StartElement()
    {
        ref var e = ref _elements[_started++];
        _nextElement = new EffectWait(ElementInterval);
        if (e.Lane < 0f || e.Lane > JudgePointService.PointCount - 1)
        {
            e.Done = true;
            return;
        }

        e.On = true;
        e.Shown = true;
        e.Frame = 0;
        e.Wait = new EffectWait(FrameSeconds);
    }

    protected override bool Advance(float deltaTime)
    {
        var running = false;
        for (var i = 0; i < _started; i++)
        {
            ref var e = ref _elements[i];
            if (e.Done || !e.Wait.Step(deltaTime))
            {
                running |= !e.Done;
                continue;
            }

            e.Frame++;
            e.Wait = new EffectWait(FrameSeconds);
            if (e.Frame >= _sprites.Length)
            {
                e.On = false;
                e.Done = true;
            }
            else
            {
                running = true;
            }
        }

        if (_started < _elements.Length)
        {
            if (_nextElement.Step(deltaTime))
            {
                StartElement();
            }

            return true;
        }

        // The trail is over once its last element has played (nothing is left to wait for).
        return running;
    }

    protected override void OnStopped()
    {
        for (var i = 0; i < _elements.Length; i++)
        {
            _elements[i].On = false;
        }
    }

    public override void Draw(IRenderBackend renderer, in EffectCanvas canvas)
    {
        if (!RendererEnabled || !IsPlaying || _points is null)
        {
            return;
        }

        for (var i = 0; i < _started; i++)
        {
            ref var e = ref _elements[i];
            if (!e.On)
            {
                continue;
            }

            var screen = canvas.ToScreen(LerpLane(_points, e.Lane));
            var degrees = canvas.FacingCenter(screen) + (_sign > 0f ? 180f : 0f);
            canvas.Draw(renderer, _sprites[Math.Clamp(e.Frame, 0, _sprites.Length - 1)], screen, Size, degrees, Color.White);
        }
    }

    /// <summary>The point at a fractional lane: between the two judge points either side, by the fraction.</summary>
    public static Vector3 LerpLane(WorldJudgePointInfo points, float lane)
    {
        var a = Math.Clamp((int)MathF.Floor(lane), 0, points.Count - 1);
        var b = Math.Clamp((int)MathF.Ceiling(lane), 0, points.Count - 1);
        return a == b ? points.GetPosition(a) : Vector3.Lerp(points.GetPosition(a), points.GetPosition(b), Math.Clamp(lane - a, 0f, 1f));
    }

    public override JudgmentEffectView CreateCopy(Transform parent) =>
        Attach(new JudgementFlickEffectView { _sprites = _sprites, _elements = new Element[_elements.Length] }, parent, nameof(JudgementFlickEffectView));

    private struct Element
    {
        public float Lane;
        public bool On;
        public bool Shown;
        public bool Done;
        public int Frame;
        public EffectWait Wait;
    }
}

/// <summary>The rising arrow of an up-flick: its frames a fifth of the way from the judge point towards the axis.</summary>
public sealed class JudgementFlickUpEffectView() : FrameSequenceEffectView(ArtKeys.FlickUpEffectFrames), IJudgedEffectView
{
    public const float Seconds = 0.0033333336f;
    public const float TowardsCenter = 0.2f;
    public static readonly Vector2 Size = new(230f, 230f);

    private WorldJudgePointInfo? _info;
    private JudgmentResult _result;

    protected override float FrameSeconds => Seconds;

    /// <summary>Where the arrow is now (the judge point, moved towards the axis).</summary>
    public Vector3 Position => _info is null ? Vector3.Zero : _info.GetJudgePosition(_result).Position * (1f - TowardsCenter);

    public void Show(in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token)
    {
        _result = result;
        _info = info;
        BeginFrames(token);
    }

    public override void Draw(IRenderBackend renderer, in EffectCanvas canvas)
    {
        if (!RendererEnabled || !IsPlaying || _info is null)
        {
            return;
        }

        var screen = canvas.ToScreen(Position);
        canvas.Draw(renderer, CurrentSprite, screen, Size, canvas.FacingCenter(screen), Color.White);
    }

    protected override void OnStopped() => _info = null;

    public override JudgmentEffectView CreateCopy(Transform parent) =>
        Attach(new JudgementFlickUpEffectView { Sprites = Sprites }, parent, nameof(JudgementFlickUpEffectView));
}

/// <summary>
/// The one-shot burst of the Quorvane note over the cylinder's axis: it swells and fades out over
/// <see cref="Seconds"/> (its "Default" animation), on scaled time. Like the other effects it switches only its
/// picture: switching objects on and off makes the engine's component lists grow, which a playing frame must not.
/// </summary>
public sealed class QuorvaneEffectView : JudgmentEffectView
{
    public const float Seconds = 0.7f;
    public static readonly Vector2 Size = new(900f, 900f);

    private float _time;

    public Sprite? Sprite { get; set; }

    public float Time => _time;

    public void Show(CancellationToken token)
    {
        RendererEnabled = true;
        _time = 0f;
        Begin(token);
    }

    protected override bool Advance(float deltaTime)
    {
        _time += deltaTime;
        return _time < Seconds;
    }

    public override void Draw(IRenderBackend renderer, in EffectCanvas canvas)
    {
        if (!RendererEnabled || !IsPlaying)
        {
            return;
        }

        var t = Math.Clamp(_time / Seconds, 0f, 1f);
        var scale = 0.55f + 0.75f * Easing.Evaluate(Ease.OutCubic, t);
        var alpha = 1f - Easing.Evaluate(Ease.InQuad, t);
        canvas.Draw(renderer, Sprite, canvas.Center, Size * scale, 45f * t, Color.White with { A = alpha });
    }

    public override JudgmentEffectView CreateCopy(Transform parent) =>
        Attach(new QuorvaneEffectView { Sprite = Sprite }, parent, nameof(QuorvaneEffectView));
}

/// <summary>
/// The judgment label: the grade picture with an optional fast/slow picture, drifting from 0.85 to 0.8 of its judge
/// position (towards the axis) over half a second with an exponential ease-out. Later labels draw over earlier ones.
/// </summary>
public sealed class JudgmentResultView : JudgmentEffectView
{
    public const float Seconds = 0.5f;
    public static readonly Vector2 GradeSize = new(280f, 70f);
    public static readonly Vector2 LagSize = new(105f, 35f);
    public static readonly Vector2 LagOffset = new(0f, -52f);

    private Sprite?[] _sprites = new Sprite?[(int)JudgmentResultType.HiTechPlus + 1];
    private Vector3 _from;
    private Vector3 _to;
    private float _time;

    /// <summary>The next sorting order to hand out; the label pool puts it back to 0 when it is made.</summary>
    public static int OrderInLayer { get; set; }

    /// <summary>Grade pictures by <see cref="JudgmentResultType"/> value (Undecided 0 to HiTechPlus 5).</summary>
    public Sprite?[] Sprites
    {
        get => _sprites;
        set => _sprites = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Sprite? FastSprite { get; set; }

    public Sprite? SlowSprite { get; set; }

    public Sprite? ReversedFastSprite { get; set; }

    public Sprite? ReversedSlowSprite { get; set; }

    public bool LagRendererEnabled { get; set; }

    public JudgmentResultType Type { get; private set; }

    public Sprite? GradeSprite { get; private set; }

    public Sprite? LagSprite { get; private set; }

    public int GradeOrder { get; private set; }

    public int LagOrder { get; private set; }

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; }

    /// <summary>Whether the fast/slow picture goes with a grade under the current settings.</summary>
    public static bool IsShowLag(JudgmentResultType type)
    {
        var option = OptionModel.Instance;
        if (!option.ShowLagType.CurrentValue)
        {
            return false;
        }

        return type switch
        {
            JudgmentResultType.HiTechPlus or JudgmentResultType.Undecided or JudgmentResultType.Miss => false,
            JudgmentResultType.HiTech => option.ShowLagTypeIfHiTech.CurrentValue,
            _ => true,
        };
    }

    public Sprite? GetLagSprite(JudgmentLagType lagType) => OptionModel.Instance.ReverseLagType.CurrentValue
        ? lagType == JudgmentLagType.Fast ? ReversedFastSprite : ReversedSlowSprite
        : lagType == JudgmentLagType.Fast ? FastSprite : SlowSprite;

    public void Show(in JudgmentResult result, Vector3 position, Quaternion rotation, CancellationToken token)
    {
        Type = result.Type;
        GradeSprite = (uint)result.Type < (uint)_sprites.Length ? _sprites[(int)result.Type] : null;
        if (IsShowLag(result.Type))
        {
            LagSprite = GetLagSprite(result.LagType);
            LagRendererEnabled = result.LagType != JudgmentLagType.None;
        }
        else
        {
            LagRendererEnabled = false;
        }

        var at = DebugOption.RenderTuningOptions.Current.JudgmentResultPosition;
        _from = position * (at + 0.05f);
        _to = position * at;
        Position = _from;
        Rotation = rotation;
        GradeOrder = OrderInLayer;
        OrderInLayer++;
        LagOrder = OrderInLayer;
        _time = 0f;
        RendererEnabled = true;
        Begin(token);
    }

    protected override bool Advance(float deltaTime)
    {
        _time += deltaTime;
        var t = Math.Clamp(_time / Seconds, 0f, 1f);
        Position = Vector3.Lerp(_from, _to, Easing.Evaluate(Ease.OutExpo, t));
        return t < 1f;
    }

    protected override void OnStopped() => LagRendererEnabled = false;

    public override void Draw(IRenderBackend renderer, in EffectCanvas canvas)
    {
        if (!IsPlaying)
        {
            return;
        }

        var screen = canvas.ToScreen(Position);
        var degrees = canvas.FacingCenter(screen);
        if (RendererEnabled)
        {
            canvas.Draw(renderer, GradeSprite, screen, GradeSize, degrees, Color.White);
        }

        if (LagRendererEnabled)
        {
            canvas.Draw(renderer, LagSprite, canvas.Offset(screen, LagOffset, degrees), LagSize, degrees, Color.White);
        }
    }

    public override JudgmentEffectView CreateCopy(Transform parent) => Attach(new JudgmentResultView
    {
        _sprites = _sprites,
        FastSprite = FastSprite,
        SlowSprite = SlowSprite,
        ReversedFastSprite = ReversedFastSprite,
        ReversedSlowSprite = ReversedSlowSprite,
    }, parent, nameof(JudgmentResultView));
}
