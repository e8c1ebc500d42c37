/*
 * Lets the player pick a difficulty for a story song and start it. StoryDifficultyRule gives the
 * first choice, the presenter holds the charts, the selection and the jacket, and the view draws
 * them and reports taps. InitializeAsync has to run first: it gathers the charts, loads the
 * jacket, renders, and only then listens to the difficulty row and the play button. The row's
 * pictures arrive later and cause a second render. PlayAsync hands the jacket on with the play, so
 * Dispose frees it only when the screen was not left that way.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.Story;
using Nimbrel.UI;
using R3;

namespace Nimbrel.StoryMusicDifficultySelect
{
    /// <summary>Which difficulty a story song opens on.</summary>
    public static class StoryDifficultyRule
    {
        /// <summary>
        /// The preference when the song has it; otherwise the highest chart below it; otherwise the song's lowest
        /// chart; None when the song has no chart at all.
        /// </summary>
        public static ChartDifficulty Choose(ChartDifficulty preference, IEnumerable<ChartDifficulty> available)
        {
            ArgumentNullException.ThrowIfNull(available);
            // Dropping None here means that None comes back only for a song without charts. The
            // ascending order makes the last entry below the preference the nearest one.
            var charts = available.Where(static d => d != ChartDifficulty.None).Distinct().OrderBy(static d => d).ToList();
            if (charts.Count == 0)
            {
                return ChartDifficulty.None;
            }

            if (charts.Contains(preference))
            {
                return preference;
            }

            // With charts ranked 2 and 4, a preference of 3 finds only 2 below it and gives 2; a
            // preference of 1 finds nothing below it and gives the lowest chart, again 2.
            var below = charts.Where(d => d < preference).ToList();
            return below.Count > 0 ? below[^1] : charts[0];
        }
    }

    /// <summary>
    /// The story song's difficulty select: the song's jacket, title and artist, its enabled charts in the difficulty
    /// row (preselected from the reading options, never a difficulty the song lacks), its preview, and one way on:
    /// play, through the loading card, as a story play carrying the label the chapter goes on at. No way back.
    /// </summary>
    public sealed class StoryMusicDifficultySelectPresenter : IPresenterLoadedEventHandler, IDisposable
    {
        public const string HeaderTitle = "難易度選択";

        private readonly StoryMusicDifficultySelectView _view;
        private readonly ChartScoreService _chartScoreService;
        private readonly IScreenRouter _router;
        private readonly CompositeDisposable _disposables = new();
        private MusicPreviewPlayer? _preview;
        private MusicMaster? _musicMaster;
        private JacketSprite? _jacket;
        private MusicViewModel? _viewModel;
        private List<ChartMaster> _charts = [];
        private string? _nextStoryLabel;
        /// <summary>
        /// True once the jacket has been handed on to the play; it tells Dispose whether this
        /// screen still has to free it.
        /// </summary>
        private bool _left;

        public StoryMusicDifficultySelectPresenter(StoryMusicDifficultySelectView view, ChartScoreService chartScoreService, IScreenRouter router)
        {
            _view = view ?? throw new ArgumentNullException(nameof(view));
            _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
            _router = router ?? throw new ArgumentNullException(nameof(router));
        }

        public ChartDifficulty SelectedDifficulty { get; private set; }

        /// <summary>The charts offered (the song's enabled ones).</summary>
        public IReadOnlyList<ChartMaster> Charts => _charts;

        public async Task InitializeAsync(MusicId musicId, string? nextStoryLabel)
        {
            ArgumentNullException.ThrowIfNull(musicId);
            _nextStoryLabel = nextStoryLabel;
            // Read once, as the starting choice. Select changes only SelectedDifficulty and writes
            // nothing back to the reading options.
            var preference = new StoryOptionModel().ChartDifficulty;
            _musicMaster = MusicMaster.Get(musicId);
            _preview = new MusicPreviewPlayer();
            // Not awaited, so the preview can start while the jacket is still loading.
            _preview.PlayAsync(_musicMaster.AudioSource, 0).Forget("the story song's preview");
            _charts = ChartMaster.GetByMusicId(musicId).Where(static c => c.Enabled).OrderBy(static c => c.Difficulty).ToList();
            SelectedDifficulty = StoryDifficultyRule.Choose(preference, _charts.Select(static c => c.Difficulty));
            var byDifficulty = new Dictionary<ChartDifficulty, ChartViewModel>();
            foreach (var chart in _charts)
            {
                // If two enabled charts share a difficulty, the first in _charts is kept.
                // PlayAsync searches the same list from the front, so the chart shown in the row
                // is the one played.
                byDifficulty.TryAdd(chart.Difficulty, new ChartViewModel(chart, _chartScoreService.GetSaveData(chart.Id)));
            }

            _jacket = await JacketSprite.LoadAsync(musicId);
            _viewModel = new MusicViewModel(_musicMaster, byDifficulty, _jacket, false, false, ChartDifficulty.Wizard, false);
            _view.Render(_viewModel, SelectedDifficulty);
            Header.Instance?.SetTitle(HeaderTitle).ShowWithoutBackButtonAndStatus();
            // Listening starts after the first Render, so no tap reaches Select or PlayAsync
            // before the view model and the jacket exist.
            _view.OnDifficultyChanged.WithBlock().Subscribe(Select).AddTo(_disposables);
            _view.OnPlay.SubscribeWithBlock(PlayAsync).AddTo(_disposables);
            // Not awaited: the row is already drawn and can be used without its pictures, and a
            // failed load does not stop the entry.
            LoadArtAsync().Forget("the difficulty row's artwork");
            Log.Info("[story song] song " + musicId + ": charts " + string.Join(",", _charts.Select(static c => c.Difficulty))
                + ", preference " + preference + ", selected " + SelectedDifficulty + ", then " + (nextStoryLabel ?? "(the chapter's end)"));
            await _view.PlayAnimationAsync();
        }

        private async Task LoadArtAsync()
        {
            await _view.LoadArtAsync();
            // The screen may be gone by the time the pictures are loaded. If not, it is drawn
            // again with the present SelectedDifficulty, so a choice made in the meantime is kept.
            if (_viewModel is not null && !_view.IsDestroyed)
            {
                _view.Render(_viewModel, SelectedDifficulty);
            }
        }

        public void OnLoaded() => Log.Warning("[story song] OnLoaded");

        /// <summary>A choice in the difficulty row; a difficulty the song lacks is not taken.</summary>
        public void Select(ChartDifficulty difficulty)
        {
            if (_viewModel is null || !_charts.Exists(c => c.Difficulty == difficulty))
            {
                return;
            }

            SelectedDifficulty = difficulty;
            _view.Render(_viewModel, difficulty);
            Log.Info("[story song] selected " + difficulty);
        }

        public void Dispose()
        {
            _disposables.Dispose();
            // After a handover the play still needs the jacket, so it is left alone here;
            // PlayAsync has already freed the preview by then.
            if (!_left)
            {
                _preview?.Dispose();
                _jacket?.Dispose();
            }
        }

        private async Task PlayAsync()
        {
            // Null for a song without charts, where SelectedDifficulty is None; the play button
            // then does nothing.
            var chart = _charts.Find(c => c.Difficulty == SelectedDifficulty);
            if (chart is null || _musicMaster is null || _jacket is null)
            {
                return;
            }

            using (InputBlocker.Block())
            {
                _preview?.Dispose();
                // Cleared so that Dispose does not free the same player a second time after a
                // failed start.
                _preview = null;
                SoundService.CommonSePlayer.Play(CommonSe.nimb_load_move, false);
                Log.Info("[story song] play chart " + chart.Id);
                // From here the play option carries the jacket and the label the story goes on at;
                // a null label stands for the chapter's end.
                var option = RhythmGamePlayOption.CreateInStory(new ChartModel(_musicMaster, chart, _jacket), _nextStoryLabel);
                try
                {
                    // Set before the await, because this presenter may be disposed during the
                    // move, before GoAsync returns. Set afterwards, it would come too late to keep
                    // Dispose from freeing the jacket the play is about to use.
                    _left = true;
                    await _router.GoAsync(Routes.RhythmGameLoading, new RhythmGameLoadingEntry(option, ScreenUtility.Center()));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The player stays here, so the jacket is this screen's to free again, and the
                    // header is set up once more below.
                    _left = false;
                    Log.Error("[story song] the play could not start: " + e.Message);
                    Header.Instance?.SetTitle(HeaderTitle).ShowWithoutBackButtonAndStatus();
                }
            }
        }
    }

    public sealed class StoryMusicDifficultySelectView : Component
    {
        public const string PlayCaption = "プレイ";
        /// <summary>
        /// The frame in Create reaches 12 further on each side (188 to 812 across), and the title,
        /// artist and difficulty row start at 900, so a much wider jacket would need them moved.
        /// </summary>
        public static readonly RectF JacketRect = new(200f, 220f, 600f, 600f);
        public static readonly RectF PlayButtonRect = new(1400f, 880f, 440f, 110f);

        /// <summary>
        /// Owned by the view, since the level icons use its sprites for as long as the view lives;
        /// null until LoadArtAsync has finished.
        /// </summary>
        private MusicSelectArt? _art;

        public JacketImage JacketImage { get; private set; } = null!;

        public UIText TitleText { get; private set; } = null!;

        public UIText ArtistText { get; private set; } = null!;

        public CanvasGroup CanvasGroup { get; private set; } = null!;

        public AnimationStatePlayer Animation { get; private set; } = null!;

        public UIButton PlayButton { get; private set; } = null!;

        public LevelSelectView LevelSelectView { get; private set; } = null!;

        public Observable<ChartDifficulty> OnDifficultyChanged => LevelSelectView.OnSelected;

        public Observable<Unit> OnPlay => PlayButton.OnClick;

        public void Render(MusicViewModel musicViewModel, ChartDifficulty selectedDifficulty)
        {
            ArgumentNullException.ThrowIfNull(musicViewModel);
            JacketImage.Render(musicViewModel.Jacket, true);
            TitleText.Text = musicViewModel.MusicMaster.Title;
            ArtistText.Text = musicViewModel.MusicMaster.Artist;
            LevelSelectView.Render(musicViewModel, selectedDifficulty);
        }

        public async Task PlayAnimationAsync()
        {
            Animation.Play(AnimationStatePlayer.DefaultStateName);
            // One frame passes before IsPlaying is first asked, to give the clip time to start.
            // The IsDestroyed test ends the wait when the screen closes midway, so the caller is
            // not left waiting on an animation that no longer runs.
            await FrameScheduler.NextFrameAsync();
            await FrameScheduler.WaitWhileAsync(() => !IsDestroyed && Animation.IsPlaying);
        }

        /// <summary>The difficulty icons' pictures (the music select's set).</summary>
        public async Task LoadArtAsync()
        {
            var art = await MusicSelectArt.LoadAsync();
            // OnDestroy has already run and found _art null, so nothing else would free these
            // pictures.
            if (IsDestroyed)
            {
                art.Dispose();
                return;
            }

            _art = art;
            // This only hands the sprites to the icons; the presenter renders again afterwards.
            // Empty places in the row are skipped.
            var sprites = MusicSelectLayout.LevelSprites(art);
            foreach (var icon in LevelSelectView.LevelIcons)
            {
                if (icon is not null)
                {
                    icon.DifficultySprites = sprites;
                }
            }
        }

        protected override void OnDestroy() => _art?.Dispose();

        public static StoryMusicDifficultySelectView Create(Transform parent)
        {
            var root = new GameObject("StoryMusicDifficultySelectView", parent, rect: true);
            root.RectTransform.Stretch();
            root.AddComponent<UIImage>().Color = ThemeColors.Background;
            var group = root.AddComponent<CanvasGroup>();

            var jacketFrame = UIBuild.At("JacketFrame", root.Transform, new RectF(JacketRect.X - 12f, JacketRect.Y - 12f, JacketRect.Width + 24f, JacketRect.Height + 24f));
            var frame = jacketFrame.AddComponent<UIImage>();
            frame.Color = ThemeColors.Surface;
            frame.CornerRadius = ThemeSpacing.RadiusMedium;
            frame.OutlineWidth = ThemeSpacing.StrokeHairline;
            frame.OutlineColor = ThemeColors.Accent;
            var jacketObject = UIBuild.At("Jacket", root.Transform, JacketRect);
            var jacketImage = jacketObject.AddComponent<UIImage>();
            var jacket = jacketObject.AddComponent(new JacketImage { Image = jacketImage });

            var title = UIBuild.At("Title", root.Transform, new RectF(900f, 240f, 960f, 72f)).AddComponent<UIText>();
            title.FontSize = ThemeType.Title;
            title.Color = ThemeColors.TextPrimary;
            title.Alignment = TextAlignment.Left;
            title.Overflow = TextOverflow.Ellipsis;
            var artist = UIBuild.At("Artist", root.Transform, new RectF(900f, 330f, 960f, 48f)).AddComponent<UIText>();
            artist.FontSize = ThemeType.BodyLarge;
            artist.Color = ThemeColors.TextSecondary;
            artist.Alignment = TextAlignment.Left;

            var levels = MusicSelectLayout.BuildLevelRow(root.Transform);
            // The row covers 900 to 1460 across and 480 to 680 down, clear of the play button,
            // whose top is at 880.
            levels.RectTransform.Place(new Vector2(0f, 0f), new Vector2(900f, 480f), new Vector2(560f, 200f));

            var play = UIBuild.At("Play", root.Transform, PlayButtonRect);
            var plate = play.AddComponent<UIImage>();
            plate.Color = ThemeColors.Accent;
            plate.CornerRadius = ThemeSpacing.RadiusPill;
            var playButton = play.AddComponent<UIButton>();
            playButton.TargetGraphic = plate;
            var caption = UIBuild.Text("Caption", play.Transform, PlayCaption, new Vector2(PlayButtonRect.Width, PlayButtonRect.Height), default, ThemeType.Subtitle);
            caption.RectTransform.Stretch();
            caption.Color = ThemeColors.TextOnAccent;

            var animation = root.AddComponent<AnimationStatePlayer>();
            // The fade from alpha 0 to 1 waits for PlayAnimationAsync, which asks for it by
            // DefaultStateName, so the clip added below has to keep that name.
            animation.PlayAutomatically = false;
            animation.Add(new AnimationClip(AnimationStatePlayer.DefaultStateName).Tween(string.Empty, "alpha", 0f, 1f, ThemeMotion.Show, Ease.OutCubic));

            return root.AddComponent(new StoryMusicDifficultySelectView
            {
                JacketImage = jacket,
                TitleText = title,
                ArtistText = artist,
                CanvasGroup = group,
                Animation = animation,
                PlayButton = playButton,
                LevelSelectView = levels,
            });
        }
    }

    public sealed class StoryMusicDifficultySelectLifetimeScope : ScreenLifetimeScope<StoryMusicDifficultySelectView, StoryMusicDifficultySelectPresenter>
    {
        public static void BuildScene(Scene scene) =>
            BuildScene<StoryMusicDifficultySelectLifetimeScope>("StoryMusicDifficultySelect", StoryMusicDifficultySelectView.Create);
    }
}
