/*
 * Turns clicks and slider moves into widget state, and writes that state back to buttons, panels
 * and labels. TabGroup sends a click on one of its tabs to its own Render, which passes the active
 * flag down to the tabs. ReactiveToggleGroup and NumericStepper hold a value and publish its
 * changes as a stream, while SliderLabel and LagTypeText only write text. Components that
 * subscribe in Awake need their buttons, slider and texts assigned beforehand. Subscriptions are
 * tied to the owning component with AddTo.
 */
using System.Globalization;
using Nimbrel.Engine;
using R3;

namespace Nimbrel.UI;

/// <summary>The look of a tab button.</summary>
public interface ITab
{
    void Render(bool interactable);
}

/// <summary>One tab: its button and the panel it shows.</summary>
public sealed class Tab(UIButton button, GameObject panel)
{
    public UIButton Button { get; } = button;

    public GameObject Panel { get; } = panel;

    public Observable<Unit> OnSelected => Button.OnClick;

    public void Render(bool isActive)
    {
        // The active tab's button is made non-interactable, and the optional ITab look receives
        // that same flag, so false there means selected.
        Button.Interactable = !isActive;
        Button.GetComponent<ITab>()?.Render(Button.Interactable);
        Panel.SetActive(isActive);
    }

    public T? GetPanel<T>() where T : class => Panel.GetComponent<T>();
}

/// <summary>A tab bar that shows one panel at a time.</summary>
public sealed class TabGroup : Component
{
    private Tab[] _tabs = [];

    public IReadOnlyList<Tab> Tabs => _tabs;

    public int SelectedIndex { get; private set; } = -1;

    /// <summary>
    /// Only wires the clicks: SelectedIndex stays as it was and no panel is shown or hidden until
    /// Render runs, from a caller or from a click.
    /// </summary>
    public void SetTabs(params Tab[] tabs)
    {
        _tabs = tabs;
        for (var j = 0; j < tabs.Length; j++)
        {
            // A for loop shares one variable among its closures; without this copy a click on any
            // of three tabs would call Render(3) and deselect them all.
            var index = j;
            tabs[j].OnSelected.Subscribe(_ => Render(index)).AddTo(this);
        }
    }

    /// <summary>Selects a tab; an index outside the tabs deselects all and shows no panel.</summary>
    public void Render(int index)
    {
        SelectedIndex = index;
        for (var i = 0; i < _tabs.Length; i++)
        {
            _tabs[i].Render(i == index);
        }
    }

    /// <summary>
    /// Runs lazily, reading the tabs while being enumerated. A panel without the component yields
    /// null, so positions still match the tab indexes.
    /// </summary>
    public IEnumerable<T?> GetPanels<T>() where T : class
    {
        foreach (var tab in _tabs)
        {
            yield return tab.GetPanel<T>();
        }
    }
}

/// <summary>Radio-style toggles reporting the selected index.</summary>
public sealed class ReactiveToggleGroup : Component
{
    private readonly ReactiveProperty<int> _selectedIndex = new(0);
    private UIToggle[] _toggles = [];

    public IReadOnlyList<UIToggle> Toggles => _toggles;

    /// <summary>
    /// A new subscriber gets the current index at once, starting from 0, and afterwards only values
    /// that differ from the one before.
    /// </summary>
    public Observable<int> OnValueChanged => _selectedIndex;

    public int CurrentValue => _selectedIndex.Value;

    public void SetToggles(params UIToggle[] toggles)
    {
        _toggles = toggles;
        for (var i = 0; i < toggles.Length; i++)
        {
            var index = i;
            toggles[i].AllowSwitchOff = false;
            // Skip(1) drops the first value a toggle emits after subscribing, so that one never
            // reaches Set. Off values are filtered out too, so switching the other toggles off
            // inside Set selects nothing.
            toggles[i].OnValueChanged.Skip(1).Where(static on => on).Subscribe(_ => Set(index)).AddTo(this);
        }
    }

    /// <summary>Turns exactly the toggle at the index on (all off for an index outside) and stores the index.</summary>
    public void Set(int index)
    {
        for (var j = 0; j < _toggles.Length; j++)
        {
            _toggles[j].IsOn = j == index;
        }

        // Stored after the loop so that subscribers find the toggles already switched. With three
        // toggles, Set(3) turns all off and still stores 3.
        _selectedIndex.Value = index;
    }

    protected override void OnDestroy() => _selectedIndex.Dispose();
}

/// <summary>A number with small and large plus and minus steps, kept between a minimum and a maximum.</summary>
public sealed class NumericStepper : Component
{
    private readonly Subject<float> _currentValueSubject = new();
    private float _value;
    /// <summary>
    /// Matches the "+1" and "-1" captions given in Create, since the MoreStep setter that writes
    /// them has not run by then.
    /// </summary>
    private float _moreStep = 1f;

    public UIButton PositiveButton { get; set; } = null!;
    public UIButton MorePositiveButton { get; set; } = null!;
    public UIText MorePositiveText { get; set; } = null!;
    public UIButton NegativeButton { get; set; } = null!;
    public UIButton MoreNegativeButton { get; set; } = null!;
    public UIText MoreNegativeText { get; set; } = null!;
    public UIText ValueText { get; set; } = null!;

    public string Format { get; set; } = "F1";

    public float Min { get; set; }

    public float Max { get; set; } = 10f;

    public float Step { get; set; } = 0.1f;

    /// <summary>
    /// Setting this neither clamps nor notifies; it stores the number and rewrites the text, so
    /// ValueText must be assigned first. Format shapes only the text, and the stored number keeps
    /// its full precision.
    /// </summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            ValueText.Text = value.ToString(Format, CultureInfo.InvariantCulture);
        }
    }

    public float MoreStep
    {
        get => _moreStep;
        set
        {
            _moreStep = value;
            var text = value.ToString(CultureInfo.InvariantCulture);
            MorePositiveText.Text = "+" + text;
            MoreNegativeText.Text = "-" + text;
        }
    }

    public Observable<float> OnValueChanged => _currentValueSubject;

    /// <summary>Builds a stepper row under a parent.</summary>
    public static NumericStepper Create(string name, Transform parent, System.Numerics.Vector2 position)
    {
        // The row spans -210 to 210 around its centre: the outer buttons cover 134 to 210 on both
        // sides, the inner ones 68 to 128, and the value text the middle 130 units.
        var go = UIBuild.Rect(name, parent, new System.Numerics.Vector2(420, 60), position);
        var moreMinus = UIBuild.Button("MoreNegative", go.Transform, "-1", new(76, 60), new(-172, 0));
        var minus = UIBuild.Button("Negative", go.Transform, "-", new(60, 60), new(-98, 0));
        var plus = UIBuild.Button("Positive", go.Transform, "+", new(60, 60), new(98, 0));
        var morePlus = UIBuild.Button("MorePositive", go.Transform, "+1", new(76, 60), new(172, 0));
        var stepper = new NumericStepper
        {
            MoreNegativeButton = moreMinus,
            MoreNegativeText = moreMinus.GameObject.GetComponentInChildren<UIText>()!,
            NegativeButton = minus,
            PositiveButton = plus,
            MorePositiveButton = morePlus,
            MorePositiveText = morePlus.GameObject.GetComponentInChildren<UIText>()!,
            ValueText = UIBuild.Text("Value", go.Transform, "0", new(130, 60), fontSize: 32f),
        };
        // Added only once the initializer has filled the buttons, because Awake dereferences them.
        go.AddComponent(stepper);
        return stepper;
    }

    protected override void Awake()
    {
        // Step and limits are read at click time, and a click is clamped only in its own
        // direction: 9.5 plus a large step of 1 gives 10, not 10.5. A click at the limit still
        // reports the unchanged value.
        PositiveButton.OnClick.Subscribe(_ => Report(MathF.Min(_value + Step, Max))).AddTo(this);
        MorePositiveButton.OnClick.Subscribe(_ => Report(MathF.Min(_value + _moreStep, Max))).AddTo(this);
        NegativeButton.OnClick.Subscribe(_ => Report(MathF.Max(_value - Step, Min))).AddTo(this);
        MoreNegativeButton.OnClick.Subscribe(_ => Report(MathF.Max(_value - _moreStep, Min))).AddTo(this);
    }

    private void Report(float value)
    {
        // The text is updated before subscribers hear of the value. Only clicks come through here,
        // so setting Value from code emits nothing.
        Value = value;
        _currentValueSubject.OnNext(Value);
    }

    protected override void OnDestroy() => _currentValueSubject.Dispose();
}

/// <summary>Writes a slider's value, scaled and rounded to an integer, followed by a suffix.</summary>
public sealed class SliderLabel : Component
{
    public UISlider Slider { get; set; } = null!;

    public UIText ValueText { get; set; } = null!;

    public float Scale { get; set; } = 100f;

    public string Suffix { get; set; } = string.Empty;

    /// <summary>
    /// Scales first, then rounds to a whole number: 0.756 with scale 100 and suffix "%" gives
    /// "76%".
    /// </summary>
    public static string Format(float value, float scale, string suffix) =>
        (scale * value).ToString("0", CultureInfo.InvariantCulture) + suffix;

    protected override void Awake() =>
        Slider.OnValueChanged.Subscribe(v => ValueText.Text = Format(v, Scale, Suffix)).AddTo(this);
}

/// <summary>The FAST/SLOW sample label, coloured by the reverse-lag setting.</summary>
public sealed class LagTypeText : Component
{
    public UIText Text { get; set; } = null!;

    /// <summary>A format with one placeholder for the coloured pair.</summary>
    public string FormatText { get; set; } = "{0}";

    /// <summary>The fast colour; the palette's when not set.</summary>
    public Color? FastColor { get; set; }

    /// <summary>The slow colour; the palette's when not set.</summary>
    public Color? SlowColor { get; set; }

    public static string Label(string format, Color fast, Color slow, bool reverse)
    {
        // Reversing swaps the colours only; the words FAST and SLOW keep their places.
        var f = ToHex(reverse ? slow : fast);
        var s = ToHex(reverse ? fast : slow);
        return string.Format(CultureInfo.InvariantCulture, format,
            "<color=#" + f + ">FAST</color>/<color=#" + s + ">SLOW</color>");
    }

    public static string ToHex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"{Channel(c.R):X2}{Channel(c.G):X2}{Channel(c.B):X2}");

    /// <summary>
    /// Clamping keeps the result within 0 to 255, so it always fits two hex digits: 1.2 becomes 255
    /// (FF) and 0.5 becomes 128 (80). Alpha is not written.
    /// </summary>
    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// The palette is asked only for a colour left null. Changing a colour or FormatText later
    /// shows once Set is called again.
    /// </summary>
    public void Set(bool reverse) => Text.Text = Label(FormatText,
        FastColor ?? ColorPalette.Instance.GetJudgmentLagTypeColor(RhythmGame.JudgmentLagType.Fast),
        SlowColor ?? ColorPalette.Instance.GetJudgmentLagTypeColor(RhythmGame.JudgmentLagType.Slow), reverse);
}
