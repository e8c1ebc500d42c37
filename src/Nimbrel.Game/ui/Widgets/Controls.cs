using System.Globalization;
using Nimbrel.Engine;
using R3;

namespace Nimbrel.UI
{
    public enum ButtonType
    {
        None,
        Primary,
        Secondary,
    }

    public enum ButtonSize
    {
        None,
        Small,
        Medium,
        Large,
    }

    /// <summary>The system's button: a button with a kind, a size and its pictures (no behaviour of its own).</summary>
    public sealed class NimbrelButton : UIButton
    {
        public ButtonType Type { get; set; }

        public ButtonSize Size { get; set; }

        public Sprite?[] Sprites { get; set; } = [];
    }

    /// <summary>The player's rate in a text: two digits, a point and two digits, coloured by its badge.</summary>
    public sealed class RateText : Component
    {
        public UIText Text { get; set; } = null!;

        public float? Shown { get; private set; }

        /// <summary>Two digits, a point and two digits.</summary>
        public static string Format(float rate) => rate.ToString("00.00", CultureInfo.InvariantCulture);

        public void Render(float rate)
        {
            Shown = rate;
            Text.Text = Format(rate);
            Text.Color = RateBadgeLook.ColorOf(new Rate(rate));
        }
    }

    /// <summary>A rate label with a button: "Rate " and the rate with two decimals.</summary>
    public sealed class RateView : Component
    {
        public UIText Text { get; set; } = null!;

        public UIButton Button { get; set; } = null!;

        public Observable<Unit> OnClick => Button.OnClick;

        public void Render(float rate) => Text.Text = "Rate " + rate.ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The look of a tab button: an active and an inactive layer (canvas groups) and an animation that plays while
    /// the tab is selected.
    /// </summary>
    public sealed class AnimationTab : Component, ITab
    {
        public string Label { get; set; } = string.Empty;

        public UIButton Button { get; set; } = null!;

        public CanvasGroup ActiveCanvasGroup { get; set; } = null!;

        public CanvasGroup InactiveCanvasGroup { get; set; } = null!;

        public Shop.QueuedAnimation? QueuedAnimation { get; set; }

        public UIText[] Texts { get; set; } = [];

        protected override void Awake()
        {
            foreach (var text in Texts)
            {
                text.Text = Label;
            }
        }

        /// <summary>Interactable (not selected): the inactive look, no animation; else the active look, animated from its start.</summary>
        public void Render(bool interactable)
        {
            ActiveCanvasGroup.Alpha = interactable ? 0f : 1f;
            InactiveCanvasGroup.Alpha = interactable ? 1f : 0f;
            if (interactable)
            {
                QueuedAnimation?.Stop();
            }
            else
            {
                QueuedAnimation?.Play();
            }
        }
    }

    /// <summary>A toggle that only works while its parent toggle is on; its check picture shows which.</summary>
    public sealed class NestedToggle : Component
    {
        public UIToggle Toggle { get; set; } = null!;

        public UIToggle ParentToggle { get; set; } = null!;

        public Sprite? ActiveSprite { get; set; }

        public Sprite? InactiveSprite { get; set; }

        protected override void Awake() => ParentToggle.OnValueChanged.Subscribe(Apply).AddTo(this);

        private void Apply(bool parentOn)
        {
            Toggle.Interactable = parentOn;
            if (Toggle.CheckGraphic is UIImage check)
            {
                check.Sprite = parentOn ? ActiveSprite : InactiveSprite;
            }
        }
    }

    /// <summary>A toggle that swaps its pictures: on, the check picture shows the active sprite over a hidden background.</summary>
    public sealed class ImageSwitchToggle : Component
    {
        private static readonly Color Hidden = new(0, 0, 0, 0);

        public UIToggle Toggle { get; set; } = null!;

        public Sprite? ActiveSprite { get; set; }

        public Sprite? InactiveSprite { get; set; }

        protected override void Awake()
        {
            if (Toggle.TargetGraphic is { } target)
            {
                target.Color = Toggle.IsOn ? Hidden : Color.White;
            }

            Toggle.OnValueChanged.Skip(1).Subscribe(on =>
            {
                if (Toggle.CheckGraphic is not UIImage check)
                {
                    return;
                }

                if (Toggle.TargetGraphic is { } background)
                {
                    background.Color = on ? Hidden : Color.White;
                }

                check.Sprite = on ? ActiveSprite : InactiveSprite;
            }).AddTo(this);
        }
    }
}

namespace Nimbrel.Shop
{
    /// <summary>A queue of named animation states: playing starts them one after another from the first.</summary>
    public sealed class QueuedAnimation : Component
    {
        public AnimationStatePlayer Animation { get; set; } = null!;

        public string[] StateNames { get; set; } = [];

        public void Play()
        {
            Stop();
            foreach (var name in StateNames)
            {
                Animation.PlayQueued(name);
            }
        }

        /// <summary>Stops the animation; a failure of the stop is swallowed.</summary>
        public void Stop()
        {
            try
            {
                Animation.Stop();
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
            }
        }
    }
}

namespace Nimbrel
{
    using Nimbrel.UI;

    /// <summary>A chart's level on its difficulty's plate: white figures on the coloured plate, or coloured figures on the neutral one.</summary>
    public sealed class LevelIcon : Component
    {
        public UIText LevelText { get; set; } = null!;

        public UIImage DifficultyImage { get; set; } = null!;

        public Sprite? DisableSprite { get; set; }

        /// <summary>Plates of Beginner to Wizard (index = the difficulty's <c>ToIndex</c>); a missing one is drawn as a coloured plate.</summary>
        public Sprite?[] DifficultySprites { get; set; } = new Sprite?[4];

        /// <summary>The plate colour when there is no disabled plate picture.</summary>
        public static readonly Color DisabledPlate = new(0.16f, 0.18f, 0.24f);

        public void Render(ChartLevel level, ChartDifficulty difficulty, bool enable)
        {
            if (difficulty >= ChartDifficulty.Boundary)
            {
                LevelText.Text = string.Empty;
                DifficultyImage.Enabled = false;
                return;
            }

            LevelText.Text = level.IntValue < 0 ? "-" : level.IntValue.ToString(CultureInfo.InvariantCulture);
            Paint(difficulty, enable);
        }

        public void RenderUnknown(ChartDifficulty difficulty, bool enable)
        {
            LevelText.Text = "?";
            Paint(difficulty, enable);
        }

        private void Paint(ChartDifficulty difficulty, bool enable)
        {
            LevelText.Color = enable ? Color.White : difficulty.ToColor();
            var disabled = !enable || difficulty == ChartDifficulty.None || difficulty > ChartDifficulty.Wizard;
            var sprite = disabled ? DisableSprite : DifficultySprites.ElementAtOrDefault(difficulty.ToIndex());
            DifficultyImage.Sprite = sprite;
            DifficultyImage.Color = sprite is not null ? Color.White : disabled ? DisabledPlate : difficulty.ToColor();
            DifficultyImage.Enabled = true;
        }

        /// <summary>A badge: a rounded plate with the level in it.</summary>
        public static LevelIcon Create(Transform parent, System.Numerics.Vector2 size, System.Numerics.Vector2 position = default)
        {
            var go = UIBuild.Rect("LevelIcon", parent, size, position);
            var plate = go.AddComponent<UIImage>();
            plate.CornerRadius = size.Y * 0.25f;
            var text = UIBuild.Text("Level", go.Transform, string.Empty, size, fontSize: size.Y * 0.62f);
            text.RectTransform.Stretch();
            return go.AddComponent(new LevelIcon { LevelText = text, DifficultyImage = plate });
        }
    }
}
