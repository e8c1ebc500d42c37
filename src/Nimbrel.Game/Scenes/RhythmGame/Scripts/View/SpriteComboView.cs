using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>Digit set of the combo counter.</summary>
public enum ComboColorType
{
    Default = 0,
    FullCombo = 1,
    Perfect = 2,
}

/// <summary>
/// The combo counter: a row of digit pictures, least significant first, centred as a group, with a short scale
/// punch (to 0.8 and back, 0.1 s each way, on unscaled time) on every call. A combo with more digits than there are
/// images shows the largest number the images can hold.
/// </summary>
public sealed class SpriteComboView : Component
{
    public const int DigitImageCount = 5;
    public const float PunchStepSeconds = 0.1f;
    public const float PunchScale = 0.8f;
    public static readonly Vector2 DigitSize = new(96f, 128f);
    public const float DigitAdvance = 88f;

    private readonly Sprite?[][] _sets = [new Sprite?[10], new Sprite?[10], new Sprite?[10]];
    private PlayImage[] _images = [];
    private PlayImage? _caption;
    private float _punchTime = -1f;

    /// <summary>The digit images, least significant first.</summary>
    public IReadOnlyList<PlayImage> Images => _images;

    public int Combo { get; private set; }

    public ComboColorType Color { get; private set; }

    /// <summary>Digits on show; none for a combo of 0.</summary>
    public int DigitCount { get; private set; }

    /// <summary>Punches started (one per call).</summary>
    public int PunchCount { get; private set; }

    public bool IsPunching => _punchTime >= 0f;

    /// <summary>The largest combo the digit images can show.</summary>
    public int MaxShownCombo { get; private set; }

    public static SpriteComboView Create(Transform parent, Vector2 position)
    {
        var go = new GameObject("Combo", parent, rect: true);
        go.RectTransform.SizeDelta = new Vector2(DigitAdvance * DigitImageCount, DigitSize.Y);
        go.RectTransform.AnchoredPosition = position;
        var images = new PlayImage[DigitImageCount];
        for (var i = 0; i < images.Length; i++)
        {
            images[i] = PlayImage.Create("Digit" + i, go.Transform, DigitSize);
            images[i].Visible = false;
        }

        var caption = PlayImage.Create("Caption", go.Transform, new Vector2(200f, 40f), new Vector2(0f, DigitSize.Y / 2f + 22f));
        caption.Visible = false;
        return go.AddComponent(new SpriteComboView { _images = images, _caption = caption });
    }

    protected override void Awake()
    {
        var max = 0;
        for (var i = 0; i < _images.Length; i++)
        {
            max = max * 10 + 9;
        }

        MaxShownCombo = max;
    }

    public void Initialize()
    {
    }

    public void SetArtwork(PlayArtwork art)
    {
        for (var c = 0; c < _sets.Length; c++)
        {
            for (var d = 0; d < 10; d++)
            {
                _sets[c][d] = art.ComboDigit((ComboColorType)c, d);
            }
        }

        if (_caption is not null)
        {
            _caption.Sprite = art.ComboCaption;
        }
    }

    public void Render(int combo, ComboColorType type)
    {
        for (var i = 0; i < _images.Length; i++)
        {
            _images[i].Visible = false;
        }

        if (type is < ComboColorType.Default or > ComboColorType.Perfect)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        var sprites = _sets[(int)type];
        Combo = combo;
        Color = type;
        var rest = Math.Clamp(combo, 0, MaxShownCombo);
        var digits = 0;
        while (rest > 0 && digits < _images.Length)
        {
            var image = _images[digits];
            image.Sprite = sprites[rest % 10];
            image.Visible = true;
            rest /= 10;
            digits++;
        }

        DigitCount = digits;
        for (var i = 0; i < digits; i++)
        {
            _images[i].RectTransform.AnchoredPosition = new Vector2(((digits - 1) / 2f - i) * DigitAdvance, 0f);
        }

        if (_caption is not null)
        {
            _caption.Visible = digits > 0;
        }

        // The punch restarts from full size on every call, also for a combo of 0.
        Transform.LocalScale = Vector3.One;
        _punchTime = 0f;
        PunchCount++;
    }

    protected override void LateUpdate()
    {
        if (_punchTime < 0f)
        {
            return;
        }

        _punchTime += Time.UnscaledDeltaTime;
        var t = _punchTime;
        float scale;
        if (t < PunchStepSeconds)
        {
            scale = 1f + (PunchScale - 1f) * (t / PunchStepSeconds);
        }
        else if (t < 2f * PunchStepSeconds)
        {
            scale = PunchScale + (1f - PunchScale) * ((t - PunchStepSeconds) / PunchStepSeconds);
        }
        else
        {
            scale = 1f;
            _punchTime = -1f;
        }

        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
