/*
 * Builds the loading card in code, fills it from a chart and plays its opening and its fade-out.
 * Create lays out the objects, records both clips, adds the view with its references and starts
 * the artwork load without waiting for it. The presenter then calls Render, PlayAnimationAsync,
 * SwitchCamera and finally FadeOutAsync. Clips find their targets by object name, so the names
 * given in Create and those in the tweens must agree. Artwork handles belong to the view instance
 * and are released when it is destroyed.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.RhythmGameResult;
using Nimbrel.UI;

namespace Nimbrel.RhythmGameLoading;

/// <summary>
/// The loading card: jacket, title, artist, designers and level over the blurred screen, a band in the difficulty's
/// colour behind it and the triangle lattice that opens from where the player tapped.
/// </summary>
public sealed class RhythmGameLoadingView : Component
{
    public const string IllustratorPrefix = "ILLUSTRATOR : ";
    public const string NotesArtistPrefix = "NOTES ARTIST : ";
    /// <summary>
    /// Create files the closing clip under this name and FadeOutAsync plays it by the same name.
    /// </summary>
    public const string HideStateName = "Hide";

    /// <summary>The entry's fixed length, whatever the opening clip's.</summary>
    public const double EntrySeconds = 0.5;

    /// <summary>Where the card lies on the 1920 x 1080 design (the card artwork's size).</summary>
    public static readonly Vector2 CardSize = new(1500f, 600f);
    /// <summary>
    /// Centres the card: (1920 - 1500) / 2 = 210 and (1080 - 600) / 2 = 240. The literals repeat
    /// CardSize, so a new size must be entered in both places or the card goes off centre.
    /// </summary>
    public static readonly Vector2 CardTopLeft = new((ThemeLayout.DesignWidth - 1500f) / 2f, (ThemeLayout.DesignHeight - 600f) / 2f);

    private const float JacketSize = 504f;
    /// <summary>
    /// Scales the shadow up with the jacket: 504 * 640 / 512 = 630 units, which leaves 63 units
    /// beyond the jacket on each side.
    /// </summary>
    private const float ShadowSize = JacketSize * 640f / 512f;

    /// <summary>
    /// One loader shared by all instances of the view; what a single instance has borrowed from it
    /// is kept in _art.
    /// </summary>
    public static readonly AddressableLoaderV2<Sprite> ArtLoader = new();

    /// <summary>
    /// Handles this instance must dispose. It stays empty until both pictures have been awaited,
    /// which is why LoadArtAsync has to deal with a view destroyed before then.
    /// </summary>
    private readonly List<IAddressableObject<Sprite>> _art = new();

    /// <summary>
    /// Create sets these references in its initializer, and the methods use them without null
    /// checks. Canvas is the exception: it may be null, and SwitchCamera allows for that.
    /// </summary>
    public JacketImage JacketImage { get; init; } = null!;
    public UIImage JacketShadow { get; init; } = null!;
    public UIText TitleText { get; init; } = null!;
    public UIText ArtistText { get; init; } = null!;
    public UIText JacketDesignerText { get; init; } = null!;
    public UIText NotesDesignerText { get; init; } = null!;
    public RhythmGameResultLevelIcon LevelIcon { get; init; } = null!;
    public AnimationStatePlayer Animation { get; init; } = null!;
    public BlurredImage TranslucentImage { get; init; } = null!;
    public UICanvas? Canvas { get; init; }
    public TriangleTransition.TriangleTransition TriangleTransition { get; init; } = null!;
    public GradientImage ScrollGradient { get; init; } = null!;
    public UIImage CardPlate { get; init; } = null!;
    public UIText DifficultyText { get; init; } = null!;

    /// <summary>
    /// Teaches the animation system the property name that both clips use for the lattice. As a
    /// static constructor it runs before Create's body, so the name is known by the time the first
    /// clip is built and sampled.
    /// </summary>
    static RhythmGameLoadingView() =>
        AnimationProperties.Register("TriangleTransition.value", static (go, v) =>
        {
            // An object without the lattice component is passed over, so a tween aimed at the
            // wrong object changes nothing.
            if (go.GetComponent<TriangleTransition.TriangleTransition>() is { } t)
            {
                t.Value = v;
            }
        });

    public void Render(ChartModel chartModel, Vector2 tappedScreenPoint)
    {
        // Checked before anything is touched, so a null chart leaves the card as it was.
        ArgumentNullException.ThrowIfNull(chartModel);
        // Without an interface camera there is no blurred picture to take; the backdrop keeps the
        // source it has and the rest of the card is still filled.
        if (UICamera.HasInstance)
        {
            TranslucentImage.Source = UICamera.Instance.BlurSource;
        }

        JacketImage.Render(chartModel.JacketSprite, true);
        var difficulty = chartModel.ChartMaster.Difficulty;
        var colour = difficulty.ToColor();
        // The difficulty's colour is used three times: on the jacket's shadow, on the difficulty's
        // name and in the middle of the band.
        JacketShadow.Color = colour;
        TitleText.Text = chartModel.RichTitle;
        ArtistText.Text = chartModel.MusicMaster.RichArtist;
        LevelIcon.Render(chartModel.ChartMaster.GetLevelFormatter());
        DifficultyText.Text = DifficultyName(difficulty);
        DifficultyText.Color = colour;
        JacketDesignerText.Text = IllustratorPrefix + chartModel.ChartMaster.RichIllustrator;
        NotesDesignerText.Text = NotesArtistPrefix + chartModel.ChartMaster.RichNotesArtist;
        // Set on each render rather than only hidden, so a view rendered again with a higher
        // difficulty gets its credit line back.
        NotesDesignerText.GameObject.SetActive(ShowsNotesArtist(difficulty));
        // The lattice opens from the tapped point. The presenter moves the centre again before the
        // fade-out, so that it closes towards the play's centre.
        TriangleTransition.SetCenter(tappedScreenPoint);
        // Runs from black at the left edge through the difficulty's colour at 0.5 to black at the
        // right edge. The single alpha key keeps the band opaque along its length; its fading is
        // left to the clips.
        ScrollGradient.SetGradient(new Gradient(
            [new GradientColorKey(Color.Black, 0f), new GradientColorKey(colour, 0.5f), new GradientColorKey(Color.Black, 1f)],
            [new GradientAlphaKey(1f, 0f)]));
    }

    /// <summary>The difficulty's name as the card letters it beside the level.</summary>
    public static string DifficultyName(ChartDifficulty difficulty) => difficulty switch
    {
        ChartDifficulty.Beginner => "BEGINNER",
        ChartDifficulty.Skillful => "SKILLFUL",
        ChartDifficulty.Professional => "PROFESSIONAL",
        ChartDifficulty.Wizard => "WIZARD",
        ChartDifficulty.Boundary => "BOUNDARY",
        ChartDifficulty.Hidden => "HIDDEN",
        _ => string.Empty,
    };

    /// <summary>The notes artist is credited from Professional up; Beginner and Skillful charts name none.</summary>
    public static bool ShowsNotesArtist(ChartDifficulty difficulty) => (int)difficulty > 2;

    /// <summary>Plays the opening and completes after the entry's fixed half second of game time.</summary>
    public Task PlayAnimationAsync()
    {
        // The wait is a fixed time and not the clip's end, so changing the clip's length does not
        // change when the entry completes.
        Animation.Play(AnimationStatePlayer.DefaultStateName);
        return FrameScheduler.DelayAsync(EntrySeconds);
    }

    /// <summary>Plays the fade-out and completes at the first frame the player no longer plays.</summary>
    public async Task FadeOutAsync()
    {
        // Play comes first because the loop tests IsPlaying before it waits. The test for a
        // destroyed view ends the wait if the screen is taken away in the middle of the fade.
        Animation.Play(HideStateName);
        while (Animation.IsPlaying && !IsDestroyed)
        {
            await FrameScheduler.NextFrameAsync();
        }
    }

    /// <summary>The interface camera drops the cameras stacked on it and draws this screen's canvas.</summary>
    public void SwitchCamera()
    {
        // With no interface camera there is nothing to switch, and the canvas keeps the camera it
        // has.
        if (!UICamera.HasInstance)
        {
            return;
        }

        UICamera.Instance.RemoveOverlay();
        if (Canvas is not null)
        {
            Canvas.Camera = UICamera.Instance.Camera;
        }
    }

    public void SetTriangleTransitionCenter(Vector2 screenPoint) => TriangleTransition.SetCenter(screenPoint);

    /// <summary>Builds the screen under its canvas.</summary>
    public static RhythmGameLoadingView Create(Transform parent)
    {
        // The card stays over the play scene while it sets up behind it: it lies above the play's own interface.
        var canvas = parent.GameObject.GetComponent<UICanvas>();
        // The canvas is optional. Without one the order is not raised, and the view's Canvas stays
        // null.
        if (canvas is not null)
        {
            canvas.SortingOrder = 900;
        }

        // The children are added from back to front: backdrop, lattice, band, card. Reordering
        // them changes what covers what.
        var root = new GameObject("RhythmGameLoadingView", parent, rect: true);
        root.RectTransform.Stretch();

        var backdrop = Stretched("Backdrop", root.Transform);
        backdrop.AddComponent<CanvasGroup>();
        var blurred = backdrop.AddComponent(new BlurredImage { Color = new Color(0.55f, 0.6f, 0.75f, 1f) });

        var latticeObject = Stretched("Lattice", root.Transform);
        var lattice = latticeObject.AddComponent(new TriangleTransition.TriangleTransition
        {
            Size = 64f,
            ShowDistanceA = 140f,
            ShowDistanceB = 180f,
            Color = ThemeColors.BackgroundRaised,
        });

        // Spans the full width, 60 units inside the card's top and bottom: it starts at 240 + 60 =
        // 300 and is 600 - 120 = 480 high.
        var band = Box("Band", root.Transform, 0f, CardTopLeft.Y + 60f, ThemeLayout.DesignWidth, CardSize.Y - 120f);
        band.AddComponent<CanvasGroup>();
        band.AddComponent<QuadGraphic>();
        var gradient = band.AddComponent(new GradientImage { Axis = GradientAxis.Horizontal });

        var card = Box("Card", root.Transform, CardTopLeft.X, CardTopLeft.Y, CardSize.X, CardSize.Y);
        card.AddComponent<CanvasGroup>();
        var plate = card.AddComponent(new UIImage
        {
            Color = ThemeColors.Surface,
            CornerRadius = ThemeSpacing.RadiusLarge,
            OutlineWidth = ThemeSpacing.StrokeHairline,
            OutlineColor = ThemeColors.Stroke,
        });

        // Half the extra size, (630 - 504) / 2 = 63, centres the shadow on the jacket. The jacket
        // sits at 48, so the shadow starts at -15 across and, with the drop of 8, at -7 down.
        var shadowOffset = (ShadowSize - JacketSize) / 2f;
        var shadow = Box("JacketShadow", card.Transform, 48f - shadowOffset, 48f - shadowOffset + 8f, ShadowSize, ShadowSize)
            .AddComponent(new UIImage { Color = ThemeColors.DifficultyNone });
        var jacketObject = Box("Jacket", card.Transform, 48f, 48f, JacketSize, JacketSize);
        var jacketImage = jacketObject.AddComponent(new UIImage { Color = Color.White, CornerRadius = ThemeSpacing.RadiusSmall });
        var jacket = jacketObject.AddComponent(new JacketImage { Image = jacketImage });

        var level = RhythmGameResultLevelIcon.Create(card.Transform, new Vector2(600f, 72f), new Vector2(160f, 72f));
        // Starts 24 units right of the level badge, which ends at 600 + 160 = 760.
        var difficultyText = Text("Difficulty", card.Transform, 784f, 72f, 400f, 72f, ThemeType.Subtitle, ThemeColors.TextPrimary);
        var title = Text("Title", card.Transform, 600f, 160f, 840f, 160f, ThemeType.Headline, ThemeColors.TextPrimary);
        title.VerticalAlignment = VerticalAlignment.Bottom;
        // A long title shrinks down to the Subtitle size first; what still does not fit is cut
        // with an ellipsis. Aligned to the bottom, it stays close above the rule however many
        // lines it takes.
        title.AutoSize = true;
        title.MinFontSize = ThemeType.Subtitle;
        var rule = Box("Rule", card.Transform, 600f, 328f, 840f, 4f).AddComponent(new UIImage { Color = ThemeColors.StrokeStrong });
        rule.CornerRadius = 2f;
        var artist = Text("Artist", card.Transform, 600f, 344f, 840f, 64f, ThemeType.Subtitle, ThemeColors.TextSecondary);
        artist.VerticalAlignment = VerticalAlignment.Top;
        var credits = Box("Credits", card.Transform, 600f, 430f, 840f, 102f);
        credits.AddComponent(new UIImage { Color = ThemeColors.SurfaceSunken, CornerRadius = ThemeSpacing.RadiusMedium });
        var illustrator = Text("Illustrator", credits.Transform, 24f, 6f, 792f, 44f, ThemeType.Body, ThemeColors.TextSecondary);
        var notesArtist = Text("NotesArtist", credits.Transform, 24f, 52f, 792f, 44f, ThemeType.Body, ThemeColors.TextSecondary);

        // Nothing plays until PlayAnimationAsync asks for it. The clips follow the time scale, as
        // the presenter's waits do by running on game time.
        var animation = root.AddComponent(new AnimationStatePlayer { PlayAutomatically = false, IgnoreTimeScale = false });
        // The parts come in one after another: backdrop and lattice at once, the band after 0.15 s
        // and the card after 0.2 s. The card's last y must stay CardTopLeft.Y, or it would come to
        // rest away from its layout place.
        animation.Add(new AnimationClip(AnimationStatePlayer.DefaultStateName)
            .Tween("Backdrop", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase)
            .Tween("Lattice", "TriangleTransition.value", 0f, 1f, 0.45f, Ease.OutSine)
            .Tween("Band", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase, 0.15f)
            .Tween("Band", "scaleY", 0.2f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase, 0.15f)
            .Tween("Card", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase, 0.2f)
            .Tween("Card", "y", CardTopLeft.Y + ThemeMotion.ShowRise, CardTopLeft.Y, ThemeMotion.Show, ThemeMotion.ShowEase, 0.2f));
        // The lattice starts 0.05 s late and runs for 0.5 s, so FadeOutAsync takes at least 0.55 s
        // even if the other parts are gone sooner.
        animation.Add(new AnimationClip(HideStateName)
            .Tween("Card", "alpha", 1f, 0f, ThemeMotion.Hide, ThemeMotion.HideEase)
            .Tween("Band", "alpha", 1f, 0f, ThemeMotion.Hide, ThemeMotion.HideEase)
            .Tween("Backdrop", "alpha", 1f, 0f, ThemeMotion.Hide, ThemeMotion.HideEase)
            .Tween("Lattice", "TriangleTransition.value", 1f, 0f, 0.5f, Ease.InSine, 0.05f));

        // Until the opening plays nothing of the screen shows.
        animation.Sample(AnimationStatePlayer.DefaultStateName, 0f);

        var view = root.AddComponent(new RhythmGameLoadingView
        {
            JacketImage = jacket,
            JacketShadow = shadow,
            TitleText = title,
            ArtistText = artist,
            JacketDesignerText = illustrator,
            NotesDesignerText = notesArtist,
            LevelIcon = level,
            Animation = animation,
            TranslucentImage = blurred,
            Canvas = canvas,
            TriangleTransition = lattice,
            ScrollGradient = gradient,
            CardPlate = plate,
            DifficultyText = difficultyText,
        });
        // Not awaited, so Create returns a usable view at once; the pictures replace the plain
        // plates whenever they arrive.
        view.LoadArtAsync().Forget("the loading card's artwork");
        return view;
    }

    /// <summary>The card and the jacket shadow's pictures; until they come (or without them) both are plain plates.</summary>
    private async Task LoadArtAsync()
    {
        var card = await ArtLoader.GetAsync(ArtKeys.LoadingCard, null);
        var shadow = await ArtLoader.GetAsync(ArtKeys.LoadingJacketShadow, null);
        // The view may have gone during the awaits. OnDestroy then found _art empty, so the
        // handles have to be released here or nobody would release them.
        if (IsDestroyed)
        {
            card.Dispose();
            shadow.Dispose();
            return;
        }

        // Kept even when a handle carries no picture, because the handle itself still has to be
        // disposed.
        _art.Add(card);
        _art.Add(shadow);
        // White stops the plate's surface colour from tinting the picture, and the drawn outline
        // is dropped.
        if (card.Object is { } cardSprite)
        {
            CardPlate.Sprite = cardSprite;
            CardPlate.Color = Color.White;
            CardPlate.OutlineWidth = 0f;
        }

        if (shadow.Object is { } shadowSprite)
        {
            JacketShadow.Sprite = shadowSprite;
        }
        else
        {
            // Without its picture the shadow is hidden, not left as a coloured square; the card's
            // plate, in contrast, stays as drawn.
            JacketShadow.GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var handle in _art)
        {
            handle.Dispose();
        }

        // Emptied so that no handle is disposed a second time through this list.
        _art.Clear();
    }

    private static GameObject Box(string name, Transform parent, float x, float y, float w, float h) =>
        UIBuild.At(name, parent, new RectF(x, y, w, h));

    private static GameObject Stretched(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        return go;
    }

    /// <summary>
    /// Gives the card's texts a common look: left, middle, cut with an ellipsis. Title and artist
    /// change their vertical alignment afterwards to sit against the rule between them.
    /// </summary>
    private static UIText Text(string name, Transform parent, float x, float y, float w, float h, float size, Color color)
    {
        var t = Box(name, parent, x, y, w, h).AddComponent<UIText>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.Left;
        t.VerticalAlignment = VerticalAlignment.Middle;
        t.Overflow = TextOverflow.Ellipsis;
        return t;
    }
}
