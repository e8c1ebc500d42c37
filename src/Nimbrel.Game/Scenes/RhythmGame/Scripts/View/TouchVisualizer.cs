/*
 * Draws a numbered ring at the position of each touch it is handed. While enabled, the visualizer
 * keeps its Render method in the static RhythmGameEngine.TouchVisualizerHook, and a caller of that
 * hook passes the current list of touches. Render makes or reuses a finger marker per id, moves
 * it, and hides the markers whose ids are missing from the list. Create has to supply the template
 * and canvas, since Awake and Render use them without a null check.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>One finger's marker: a ring with the finger's id.</summary>
public sealed class TouchVisualizerFinger : Component
{
    private UIText _text = null!;

    public UIText Text => _text;

    public int FingerId { get; private set; } = -1;

    public static TouchVisualizerFinger Create(Transform parent, string name)
    {
        var ring = PlayImage.Create(name, parent, new Vector2(132f, 132f));
        ring.DrawWithoutPicture = true;
        ring.Color = ThemeColors.Accent with { A = 0.18f };
        ring.CornerRadius = 66f;
        ring.OutlineWidth = ThemeSpacing.StrokeBorder;
        ring.OutlineColor = ThemeColors.Accent;
        var text = UIBuild.Text("Id", ring.Transform, string.Empty, new Vector2(132f, 60f), fontSize: ThemeType.BodyLarge);
        text.Color = ThemeColors.TextPrimary;
        return ring.GameObject.AddComponent(new TouchVisualizerFinger { _text = text });
    }

    public void SetFinger(int fingerId)
    {
        FingerId = fingerId;
        _text.Text = fingerId.ToString("0", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Development view of the touches: a marker with its finger id on every finger while the tap viewer is on. Markers
/// are made on a finger id's first touch and kept for the scene; a lifted finger's marker hides.
/// </summary>
public sealed class TouchVisualizer : Component
{
    private readonly Dictionary<int, TouchVisualizerFinger> _activeFingers = new();
    private readonly HashSet<int> _seen = new();
    /// <summary>
    /// Made once in the constructor, so OnEnable installs and OnDisable compares the same delegate,
    /// with no new one per enable.
    /// </summary>
    private readonly Action<List<TouchPoint>> _render;
    private TouchVisualizerFinger _template = null!;
    private UICanvas _canvas = null!;

    public TouchVisualizer() => _render = Render;

    public static TouchVisualizer? Instance { get; private set; }

    public IReadOnlyDictionary<int, TouchVisualizerFinger> Fingers => _activeFingers;

    public static TouchVisualizer Create(Transform? parent)
    {
        var canvas = NimbrelCanvas.Create("TouchVisualizer", parent, RhythmGameView.TouchVisualizerSortingOrder);
        var template = TouchVisualizerFinger.Create(canvas.Transform, "FingerTemplate");
        var visualizer = canvas.GameObject.AddComponent(new TouchVisualizer { _template = template, _canvas = canvas });
        return visualizer;
    }

    protected override void Awake()
    {
        Instance = this;
        _template.GameObject.SetActive(false);
    }

    protected override void OnEnable() => RhythmGameEngine.TouchVisualizerHook = _render;

    protected override void OnDisable()
    {
        // Clears the hook only if it still holds this object's delegate; a visualizer enabled
        // later may have replaced it, and that hook must survive.
        if (RhythmGameEngine.TouchVisualizerHook == _render)
        {
            RhythmGameEngine.TouchVisualizerHook = null;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// The list must hold the full set of current touches, because an id left out counts as lifted.
    /// With ids 0 and 3, then only 3, marker 0 hides but stays in the dictionary and returns on the
    /// next touch with id 0. An empty list hides every marker.
    /// </summary>
    public void Render(List<TouchPoint> touches)
    {
        _seen.Clear();
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            _seen.Add(touch.FingerId);
            if (!_activeFingers.TryGetValue(touch.FingerId, out var marker))
            {
                marker = TouchVisualizerFinger.Create(_canvas.Transform, "Finger");
                marker.SetFinger(touch.FingerId);
                _activeFingers[touch.FingerId] = marker;
            }

            if (!marker.GameObject.ActiveSelf)
            {
                marker.GameObject.SetActive(true);
            }

            var size = _canvas.Size;
            // Subtracting half the canvas size moves the origin from a corner to the centre: on a
            // 1920 by 1080 canvas, (960, 540) becomes (0, 0).
            marker.RectTransform.AnchoredPosition = _canvas.ScreenToCanvas(touch.Position) - size / 2f;
        }

        foreach (var (id, marker) in _activeFingers)
        {
            if (!_seen.Contains(id) && marker.GameObject.ActiveSelf)
            {
                marker.GameObject.SetActive(false);
            }
        }
    }
}
