using R3;

namespace Nimbrel.Engine;

/// <summary>
/// A press-and-release target: a release on the button after a press on it (without dragging) is a click. While
/// pressed or not interactable its target graphic is tinted.
/// </summary>
public class UIButton : PointerTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly Subject<Unit> _clicks = new();
    private bool _interactable = true;
    private bool _pressed;

    /// <summary>A button that is not interactable ignores presses and <see cref="Click"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the button's state; the first graphic on the button's object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.8f, 0.86f);

    public Color DisabledTint { get; set; } = new(1f, 1f, 1f, 0.45f);

    public bool IsPressed => _pressed;

    public Observable<Unit> OnClick => _clicks;

    /// <summary>Interactable itself and not turned off by a canvas group above it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_interactable || !IsActiveAndEnabled)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } g)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        break;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>Clicks the button as a press would (nothing when not interactable or not active).</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            _clicks.OnNext(Unit.Default);
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (IsInteractable)
        {
            _pressed = true;
            ApplyTint();
            OnPressed(e);
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    /// <summary>Called when a finger presses the button (before any click).</summary>
    protected virtual void OnPressed(PointerEvent e)
    {
    }

    private void ApplyTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }

        TargetGraphic.Tint = !_interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
    }

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    protected override void OnDestroy()
    {
        _clicks.OnCompleted();
        _clicks.Dispose();
    }
}
