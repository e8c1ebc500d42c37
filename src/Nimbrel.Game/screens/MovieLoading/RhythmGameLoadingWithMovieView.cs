/*
 * Builds and drives the picture of the movie loading screen. Create lays out a ground, a
 * full-screen movie image and a transparent card, then hands their references to the component;
 * Render fills the card from a chart model and has to run before the card is revealed. The
 * presenter then calls RevealCardAsync, SwitchCamera as the play starts loading, and FadeOutAsync
 * once the play is set up. The card and the whole screen fade through separate canvas groups, so
 * both fades can run at once without overwriting each other's alpha.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.RhythmGameLoadingWithMovie;

/// <summary>
/// The loading screen of a pack-opened song's first play: the release movie fills the screen, and the chart card
/// (jacket, title, artist, credits, level) comes up over its lower part late in the movie.
/// </summary>
public sealed class RhythmGameLoadingWithMovieView : Component
{
    public const string IllustratorPrefix = "ILLUSTRATOR : ";
    public const string NotesArtistPrefix = "NOTES ARTIST : ";

    public static readonly RectF CardRect = new(210f, 700f, 1500f, 300f);

    public UIImage MovieImage { get; private set; } = null!;
    public CanvasGroup CardGroup { get; private set; } = null!;
    public UIImage JacketImage { get; private set; } = null!;
    public UIText TitleText { get; private set; } = null!;
    public UIText ArtistText { get; private set; } = null!;
    public UIText JacketDesignerText { get; private set; } = null!;
    public UIText NotesDesignerText { get; private set; } = null!;
    public LevelIcon LevelIcon { get; private set; } = null!;
    public CanvasGroup ScreenGroup { get; private set; } = null!;
    public UICanvas? Canvas { get; private set; }

    public void Render(ChartModel chartModel)
    {
        ArgumentNullException.ThrowIfNull(chartModel);
        // Hides the card again on a repeated Render, since a finished reveal leaves its alpha at
        // 1.
        CardGroup.Alpha = 0f;
        JacketImage.Sprite = chartModel.JacketSprite.Small;
        TitleText.Text = chartModel.RichTitle;
        ArtistText.Text = chartModel.MusicMaster.RichArtist;
        JacketDesignerText.Text = IllustratorPrefix + chartModel.ChartMaster.Illustrator;
        NotesDesignerText.Text = NotesArtistPrefix + chartModel.ChartMaster.RichNotesArtist;
        // The credit shows only for difficulties whose numeric value is 3 or more; at 2 the text
        // is set but its object is inactive.
        NotesDesignerText.GameObject.SetActive((int)chartModel.ChartMaster.Difficulty > 2);
        LevelIcon.Render(chartModel.ChartMaster.Level, chartModel.ChartMaster.Difficulty, true);
    }

    /// <summary>The card comes up over the movie.</summary>
    public Task RevealCardAsync() => FadeAsync(CardGroup, 1f, ThemeMotion.Show);

    /// <summary>The whole screen fades away over the set-up play.</summary>
    public Task FadeOutAsync() => FadeAsync(ScreenGroup, 0f, ThemeMotion.ScreenFade);

    /// <summary>The interface camera drops the cameras stacked on it and draws this screen's canvas.</summary>
    public void SwitchCamera()
    {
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

    /// <summary>
    /// Moves the alpha in a straight line from its current value, so a fade picks up where the
    /// group stands. Fading from 1 to 0 over 0.4 s, 0.1 s in gives 1 + (0 - 1) * 0.25 = 0.75. The
    /// clamp keeps a long last frame from overshooting. With zero seconds the loop is skipped, so
    /// nothing is divided by zero and the target is set at once.
    /// </summary>
    private async Task FadeAsync(CanvasGroup group, float to, double seconds)
    {
        var from = group.Alpha;
        var t = 0.0;
        // Destroying the view ends the loop, so a caller awaiting the fade goes on instead of
        // waiting out its time.
        while (t < seconds && !IsDestroyed)
        {
            await FrameScheduler.NextFrameAsync();
            t += Time.DeltaTime;
            group.Alpha = from + (to - from) * (float)Math.Clamp(t / seconds, 0.0, 1.0);
        }

        group.Alpha = to;
    }

    public static RhythmGameLoadingWithMovieView Create(Transform parent)
    {
        // The screen stays over the play scene while it sets up behind it.
        var canvas = parent.GameObject.GetComponent<UICanvas>();
        if (canvas is not null)
        {
            canvas.SortingOrder = 900;
        }

        var root = new GameObject("RhythmGameLoadingWithMovieView", parent, rect: true);
        root.RectTransform.Stretch();
        var screen = root.AddComponent<CanvasGroup>();
        var ground = new GameObject("Ground", root.Transform, rect: true);
        ground.RectTransform.Stretch();
        ground.AddComponent<UIImage>().Color = ThemeColors.BackgroundDeep;
        var movie = new GameObject("Movie", root.Transform, rect: true);
        movie.RectTransform.Stretch();
        var movieImage = movie.AddComponent<UIImage>();
        movieImage.Color = Color.White;
        // Off until the movie's first texture arrives and VideoReleaseMovie turns it on; until
        // then, or with no movie at all, the ground shows.
        movieImage.Enabled = false;

        var card = ScreenParts.Plate("Card", root.Transform, CardRect, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        var group = card.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var c = card.Transform;
        var jacket = UIBuild.At("Jacket", c, new RectF(32f, 32f, 236f, 236f)).AddComponent<UIImage>();
        jacket.CornerRadius = ThemeSpacing.RadiusSmall;
        jacket.PreserveAspect = true;
        var title = ScreenParts.Label("Title", c, string.Empty, new RectF(304f, 36f, 960f, 68f), ThemeType.Title, ThemeColors.TextPrimary);
        title.Overflow = TextOverflow.Ellipsis;
        var artist = ScreenParts.Label("Artist", c, string.Empty, new RectF(304f, 108f, 960f, 44f), ThemeType.Body, ThemeColors.TextSecondary);
        artist.Overflow = TextOverflow.Ellipsis;
        var illustrator = ScreenParts.Label("Illustrator", c, string.Empty, new RectF(304f, 176f, 1100f, 36f), ThemeType.Label, ThemeColors.TextSecondary);
        var notes = ScreenParts.Label("NotesArtist", c, string.Empty, new RectF(304f, 216f, 1100f, 36f), ThemeType.Label, ThemeColors.TextSecondary);
        var levelBox = UIBuild.At("Level", c, new RectF(1300f, 40f, 168f, 72f));
        var level = LevelIcon.Create(levelBox.Transform, new Vector2(168f, 72f));
        level.RectTransform.Stretch();

        // The initializer fills the references before AddComponent receives the view, so the
        // component joins the object with its parts already set. Canvas may stay null, when the
        // parent has none, and SwitchCamera checks for that.
        return root.AddComponent(new RhythmGameLoadingWithMovieView
        {
            MovieImage = movieImage, CardGroup = group, JacketImage = jacket, TitleText = title, ArtistText = artist,
            JacketDesignerText = illustrator, NotesDesignerText = notes, LevelIcon = level, ScreenGroup = screen, Canvas = canvas,
        });
    }
}
