/*
 * Builds the record select screen, two cards over a dimmed background, and plays its entrance.
 * Create lays out the objects, attaches the view and gives it one animation stage per card.
 * PlayAnimationAsync hides the cards and starts the stages in turn, while LoadArtworkAsync fills
 * in the background and icons independently of it. The presenter subscribes to the click streams,
 * sets each card's availability and cancels the entrance when it is disposed. Several steps find
 * child objects by name, so the names given in Card must match those lookups.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.RecordSelect;

/// <summary>
/// Record select: two large glass cards under the header, the player's card (profile) and the collection, over
/// Home's dimmed stage; they come in one after another.
/// </summary>
public sealed class RecordSelectView : Component
{
    public const string ProfileCaption = "エージェント証明証";
    public const string ProfileSubCaption = "PROFILE";
    public const string DatabaseCaption = "コレクション";
    public const string DatabaseSubCaption = "COLLECTION";
    public const string ComingSoonCaption = "準備中";

    public static readonly Vector2 CardSize = new(720f, 560f);
    public const float CardTop = 260f;
    public const float CardGap = 64f;

    /// <summary>
    /// Passed to each artwork load and disposed in OnDestroy, so the pictures are held as long as
    /// the view.
    /// </summary>
    private readonly CompositeDisposable _artwork = new();

    public UIButton ProfileButton { get; private set; } = null!;
    public UIButton DatabaseButton { get; private set; } = null!;
    public BackgroundImage BackgroundImage { get; private set; } = null!;

    /// <summary>The stages of the entrance, in play order.</summary>
    public RecordSelectAnimation[] Animations { get; set; } = [];

    public Observable<Unit> OnProfileClicked => ProfileButton.OnClick;
    public Observable<Unit> OnDatabaseClicked => DatabaseButton.OnClick;

    /// <summary>A button whose screen is missing cannot be pressed and wears "準備中".</summary>
    public static void SetAvailable(UIButton button, bool available)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Interactable = available;
        // Card creates this chip hidden under the same name; a button without one only has its
        // interactivity changed.
        if (button.Transform.Find("ComingSoon") is { } chip)
        {
            chip.GameObject.SetActive(!available);
        }
    }

    /// <summary>
    /// The staged entrance: every item starts invisible; each stage starts its clips at once, then waits its pause
    /// (scaled time) before the next one. Cancelling stops before the next stage.
    /// </summary>
    public async Task PlayAnimationAsync(CancellationToken token)
    {
        // All cards are hidden in a pass of their own before any clip starts. Otherwise the second
        // card would stay visible until its stage came round.
        foreach (var stage in Animations)
        {
            foreach (var player in stage.Animations)
            {
                if (player.GameObject.GetComponent<CanvasGroup>() is { } group)
                {
                    group.Alpha = 0f;
                }
            }
        }

        foreach (var stage in Animations)
        {
            // Throws OperationCanceledException, which the presenter catches as a normal early
            // exit. Cards of stages not yet started then stay invisible.
            token.ThrowIfCancellationRequested();
            foreach (var player in stage.Animations)
            {
                // Plays the clip that FadeIn registers under this same default name. Play isn't
                // awaited, so the clips of one stage run together.
                player.Play(AnimationStatePlayer.DefaultStateName);
            }

            // The pause also follows the last stage, so with two stages of three staggers the task
            // ends after six, not when the second card starts. The token ends a pause early too.
            await FrameScheduler.DelayAsync(stage.AfterDelaySeconds, ignoreTimeScale: false, token);
        }
    }

    /// <summary>Loads the stage behind the cards and the cards' icons.</summary>
    public async Task LoadArtworkAsync()
    {
        // All three loads start before the first await and run side by side. The results are
        // applied in a fixed order, so the icons wait for the background.
        var background = ScreenArt.LoadAsync(ArtKeys.HomeBackground, _artwork);
        var records = ScreenArt.LoadAsync(ArtKeys.IconRecords, _artwork);
        var collection = ScreenArt.LoadAsync(ArtKeys.IconStory, _artwork);
        BackgroundImage.Render(await background);
        SetIcon(ProfileButton, await records);
        SetIcon(DatabaseButton, await collection);
    }

    protected override void OnDestroy() => _artwork.Dispose();

    private static void SetIcon(UIButton button, Sprite? sprite)
    {
        if (button.Transform.Find("Icon")?.GameObject.GetComponent<UIImage>() is { } icon)
        {
            icon.Sprite = sprite;
            // An image without a sprite would draw as a plain coloured square, so a failed load
            // leaves the icon switched off, as Card created it.
            icon.Enabled = sprite is not null;
        }
    }

    /// <summary>A card: glass plate with a bright edge, the icon in an accent disc, the caption and its English word.</summary>
    private static UIButton Card(string name, Transform parent, RectF rect, string caption, string subCaption, Color accent)
    {
        var go = UIBuild.At(name, parent, rect);
        var plate = go.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface;
        plate.CornerRadius = ThemeSpacing.RadiusLarge;
        plate.OutlineWidth = ThemeSpacing.StrokeBorder;
        plate.OutlineColor = ThemeColors.Stroke;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        // Needed by the entrance: PlayAnimationAsync sets this group's alpha to 0, and the clip
        // from FadeIn raises it again.
        go.AddComponent<CanvasGroup>();

        var edge = UIBuild.At("Edge", go.Transform, new RectF(ThemeSpacing.XL, 0f, rect.Width - 2 * ThemeSpacing.XL, 6f));
        var edgeImage = edge.AddComponent<UIImage>();
        edgeImage.Color = accent;
        edgeImage.CornerRadius = 3f;

        // Centred on the card: (720 - 200) / 2 = 260 from the left. A radius of 100 on a 200-unit
        // square makes it a circle.
        var disc = UIBuild.At("Disc", go.Transform, new RectF((rect.Width - 200f) / 2f, 96f, 200f, 200f));
        var discImage = disc.AddComponent<UIImage>();
        discImage.Color = accent with { A = 0.16f };
        discImage.CornerRadius = 100f;
        discImage.OutlineWidth = ThemeSpacing.StrokeBorder;
        discImage.OutlineColor = accent with { A = 0.7f };
        // Shares the disc's centre: its top at 148 is the disc's 96 plus (200 - 96) / 2 = 52. It
        // is a child of the card, not of the disc, because SetIcon looks for "Icon" directly under
        // the button.
        var icon = UIBuild.At("Icon", go.Transform, new RectF((rect.Width - 96f) / 2f, 148f, 96f, 96f)).AddComponent<UIImage>();
        icon.Color = accent;
        icon.Enabled = false;

        var title = UIBuild.At("Caption", go.Transform, new RectF(0f, 340f, rect.Width, 72f)).AddComponent<UIText>();
        title.Text = caption;
        title.FontSize = ThemeType.Title;
        title.Color = ThemeColors.TextPrimary;
        title.Alignment = TextAlignment.Center;
        var sub = UIBuild.At("SubCaption", go.Transform, new RectF(0f, 424f, rect.Width, 48f)).AddComponent<UIText>();
        sub.Text = subCaption;
        sub.FontSize = ThemeType.Label;
        sub.Color = accent;
        sub.Alignment = TextAlignment.Center;

        // Sits near the lower edge, from 560 - 76 = 484 to 532, clear of the sub-caption, which
        // ends at 472.
        var chip = UIBuild.At("ComingSoon", go.Transform, new RectF((rect.Width - 160f) / 2f, rect.Height - 76f, 160f, 48f));
        var chipPlate = chip.AddComponent<UIImage>();
        chipPlate.Color = ThemeColors.SurfaceSunken;
        chipPlate.CornerRadius = ThemeSpacing.RadiusPill;
        chipPlate.OutlineWidth = ThemeSpacing.StrokeHairline;
        chipPlate.OutlineColor = ThemeColors.StrokeStrong;
        var chipText = UIBuild.Text("Caption", chip.Transform, ComingSoonCaption, new Vector2(160f, 48f), fontSize: ThemeType.Label);
        chipText.RectTransform.Stretch();
        chipText.Color = ThemeColors.TextSecondary;
        // Hidden by default, so a card counts as available until SetAvailable says otherwise.
        chip.SetActive(false);
        return button;
    }

    private static AnimationStatePlayer FadeIn(GameObject target)
    {
        var player = target.AddComponent<AnimationStatePlayer>();
        // The clip must wait for its stage, so it doesn't start by itself. It follows scaled time,
        // like the pauses between stages, so both slow down together.
        player.PlayAutomatically = false;
        player.IgnoreTimeScale = false;
        // The empty path targets the card itself, whose CanvasGroup carries the alpha.
        player.Add(new AnimationClip(AnimationStatePlayer.DefaultStateName)
            .Tween(string.Empty, "alpha", 0f, 1f, ThemeMotion.Show, Ease.OutCubic));
        return player;
    }

    /// <summary>Builds the view under a screen-covering canvas.</summary>
    public static RecordSelectView Create(Transform parent)
    {
        var root = new GameObject("RecordSelectView", parent, rect: true);
        root.RectTransform.Stretch();
        var backgroundObject = new GameObject("Background", root.Transform, rect: true);
        backgroundObject.RectTransform.Stretch();
        var backgroundImage = backgroundObject.AddComponent<UIImage>();
        backgroundImage.Color = Color.White;
        var background = backgroundObject.AddComponent(new BackgroundImage { Image = backgroundImage });
        var dim = new GameObject("Dim", root.Transform, rect: true);
        dim.RectTransform.Stretch();
        // The scrim is added after the background and before the cards, so it darkens only the
        // picture behind them.
        dim.AddComponent<UIImage>().Color = ThemeColors.Scrim;

        // Both cards and the gap take 2 × 720 + 64 = 1504 units, centred on the design width. The
        // second card starts 720 + 64 = 784 to the right of the first.
        var width = 2 * CardSize.X + CardGap;
        var left = (ThemeLayout.DesignWidth - width) / 2f;
        var profile = Card("Profile", root.Transform, new RectF(left, CardTop, CardSize.X, CardSize.Y), ProfileCaption, ProfileSubCaption, ThemeColors.Accent);
        var database = Card("Database", root.Transform, new RectF(left + CardSize.X + CardGap, CardTop, CardSize.X, CardSize.Y),
            DatabaseCaption, DatabaseSubCaption, ThemeColors.AccentSecondary);

        var view = root.AddComponent(new RecordSelectView
        {
            ProfileButton = profile,
            DatabaseButton = database,
            BackgroundImage = background,
        });
        // The order of this list is the order of appearance: profile first, then the collection
        // three staggers later.
        view.Animations =
        [
            new RecordSelectAnimation([FadeIn(profile.GameObject)], ThemeMotion.Stagger * 3),
            new RecordSelectAnimation([FadeIn(database.GameObject)], ThemeMotion.Stagger * 3),
        ];
        return view;
    }
}

/// <summary>One stage of record select's entrance: clips started together, then a pause before the next stage.</summary>
public sealed record RecordSelectAnimation(AnimationStatePlayer[] Animations, float AfterDelaySeconds);
