using Autofac;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;
using Nimbrel.Novel;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Story
{
    /// <summary>
    /// The story screen: lists the chapters offered, starts a chapter in a new engine instance when its row is
    /// tapped, resumes a chapter after a story song, and at a chapter's end marks it read and grants its progress.
    /// A chapter that cannot boot (its file missing or damaged) fades back to the list with a message.
    /// </summary>
    public sealed class StoryPresenter : IStoryDevelopment, IDisposable
    {
        public const string HeaderTitle = "資料閲覧";
        public const string MusicCueSheet = "B0003";
        public const float FadeSeconds = 0.5f;
        public const string BootFailedMessage = "ストーリーを読み込めませんでした\n時間をおいて再度お試しください";
        public const string ScenarioFailedMessage = "ストーリーを最後まで読み進められませんでした";

        private readonly StoryData _storyData;
        private readonly StoryView _view;
        private readonly StoryService _storyService;
        private readonly IStoryProgress _progress;
        private readonly IStoryMusicExit _musicExit;
        private readonly IScreenRouter _router;
        private readonly CompositeDisposable _disposables = new();
        private bool _disposed;
        private IReadOnlyList<MusicId> _brokenChapterUnlocks = [];

        public StoryPresenter(
            StoryData storyData, StoryView view, StoryService storyService, IStoryProgress progress, IStoryMusicExit musicExit, IScreenRouter router)
        {
            _storyData = storyData ?? throw new ArgumentNullException(nameof(storyData));
            _view = view ?? throw new ArgumentNullException(nameof(view));
            _storyService = storyService ?? throw new ArgumentNullException(nameof(storyService));
            _progress = progress ?? throw new ArgumentNullException(nameof(progress));
            _musicExit = musicExit ?? throw new ArgumentNullException(nameof(musicExit));
            _router = router ?? throw new ArgumentNullException(nameof(router));
        }

        /// <summary>The engine instance of the running chapter; null between chapters.</summary>
        public StoryEngineStarter? Current { get; private set; }

        /// <summary>The chapter-end step started last (for tests).</summary>
        public Task<StoryChapterEndOutcome>? ChapterEnd { get; private set; }

        public Task InitializeAsync(bool playBgm)
        {
            if (playBgm)
            {
                PlayBgm();
            }

            _view.Render(_storyData, _storyService);
            _view.LoadBackdropAsync().Forget("the story list's backdrop");
            _view.OnSelect.WithBlock().SubscribeAwait(async (entity, _) => await SelectAsync(entity), AwaitOperation.Sequential).AddTo(_disposables);
            _view.OnOption.WithBlock().SubscribeAwait(async (_, _) => await OpenOptionsAsync(), AwaitOperation.Sequential).AddTo(_disposables);
            Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
            Header.Instance?.SetTitle(HeaderTitle).Show();
            Log.Info("[story] ready");
            return Task.CompletedTask;
        }

        /// <summary>Entry after a story song's result: the chapter goes on at the label, or (none) ends here.</summary>
        public async Task InitializeWithPlayStoryAsync(string? nextStoryLabel)
        {
            await InitializeAsync(playBgm: nextStoryLabel is null);
            if (nextStoryLabel is null)
            {
                OnStoryReadAsync().Forget("the chapter's end");
                return;
            }

            if (!await PlayStoryAsync(nextStoryLabel))
            {
                ShowBreakOffAsync(BootFailedMessage).Forget("the story's message");
            }
        }

        /// <summary>
        /// Starts a new engine instance at <paramref name="label"/> under the fade; true once the jump has started,
        /// false (the list uncovered again, the chapter forgotten, the songs already played in it unlocked) when the
        /// chapter could not boot.
        /// </summary>
        public async Task<bool> PlayStoryAsync(string label)
        {
            SoundService.BgmPlayer.Stop();
            await FadeInAsync();
            StoryEngineStarter? starter = null;
            try
            {
                starter = StoryEngineStarter.Create(_view.Transform, _storyData, _musicExit);
                Current = starter;
                await starter.WaitForStartAsync();
                if (!starter.CanJump(label))
                {
                    throw new NovelFormatException("no chapter holds the label \"" + label + "\" ("
                        + (starter.Engine.Problems.Count > 0 ? starter.Engine.Problems[^1] : "nothing loaded") + ")");
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException && e is not OperationCanceledException)
            {
                Log.Error("[story] the chapter could not boot: " + e.Message);
                DestroyCurrent(starter);
                BreakOffChapter();
                await FadeOutAsync();
                PlayBgm();
                return false;
            }

            // The reader has the whole screen: the header comes back with the list.
            Header.Instance?.Hide();
            FadeOutAsync().Forget("the story's fade");
            starter.JumpScenarioAsync(label, reason => OnScenarioEnd(starter, reason)).Forget("the story's scenario");
            return true;
        }

        private void OnScenarioEnd(StoryEngineStarter starter, NovelEndReason reason)
        {
            DestroyCurrent(starter);
            Header.Instance?.SetTitle(HeaderTitle).Show();
            if (reason == NovelEndReason.Failed)
            {
                Log.Error("[story] the scenario failed: " + starter.Engine.Failure);
                BreakOffChapter();
                PlayBgm();
                ShowBreakOffAsync(ScenarioFailedMessage).Forget("the story's message");
                return;
            }

            OnStoryReadAsync().Forget("the chapter's end");
        }

        /// <summary>The chapter-end step: read mark, list, unlocks and checks, then one notice per unlocked song.</summary>
        public async Task OnStoryReadAsync()
        {
            PlayBgm();
            var chapter = StoryContext.CurrentStoryEntity;
            if (chapter is null)
            {
                return;
            }

            var played = StoryContext.PlayedMusicIds.ToArray();
            var step = new StoryChapterEnd(_progress).RunAsync(chapter, played, () =>
            {
                if (!_disposed)
                {
                    _view.Render(_storyData, _storyService);
                }
            }, () => !_disposed);
            ChapterEnd = step;
            try
            {
                await step;
            }
            finally
            {
                StoryContext.Reset();
            }
        }

        /// <summary>Development shortcut: marks the next unread chapter read without reading it.</summary>
        public void ForceNextStoryRead()
        {
            var next = _storyData.StoryEntities.Where(static e => e.CanPlay).OrderBy(static e => e.RawId).FirstOrDefault(e => !_storyService.IsRead(e.Id));
            if (next is not null)
            {
                StoryContext.Start(next);
                OnStoryReadAsync().Forget("the chapter's end");
            }
        }

        public void Dispose()
        {
            _disposed = true;
            _disposables.Dispose();
        }

        private async Task SelectAsync(StoryEntity entity)
        {
            Log.Info("[story] chapter " + entity.Id + " starts at " + entity.LabelName);
            StoryContext.Start(entity);
            bool started;
            using (InputBlocker.Block())
            {
                started = await PlayStoryAsync(entity.LabelName);
            }

            if (!started)
            {
                await ShowBreakOffAsync(BootFailedMessage);
            }
        }

        private async Task OpenOptionsAsync()
        {
            using (InputBlocker.Block())
            {
                var dialog = await DialogCreator.CreateAsync<DialogStoryOptionContent>();
                dialog.Initialize(new StoryOptionModel());
                dialog.OnSave.Subscribe(static model =>
                {
                    model.Save();
                    Log.Info("[story] reading options: text " + model.TextSpeed + ", page " + model.AutoPageSpeed + ", difficulty " + model.ChartDifficulty);
                }).AddTo(dialog);
                await dialog.ShowAsync();
            }
        }

        /// <summary>
        /// The chapter cannot go on: the story songs the player already played in it are unlocked at once (its end
        /// would have unlocked them, and the player cannot reach that end now), and the chapter is forgotten.
        /// </summary>
        private void BreakOffChapter()
        {
            _brokenChapterUnlocks = new StoryChapterEnd(_progress).ReleasePlayedOfBrokenChapter(StoryContext.CurrentStoryEntity, StoryContext.PlayedMusicIds);
            StoryContext.Reset();
        }

        /// <summary>The message of a chapter that broke off, then the notices of the songs it unlocked.</summary>
        private async Task ShowBreakOffAsync(string message)
        {
            await ShowMessageAsync(message);
            var unlocked = _brokenChapterUnlocks;
            _brokenChapterUnlocks = [];
            if (unlocked.Count > 0 && !_disposed)
            {
                await new StoryChapterEnd(_progress).ShowNoticesAsync(unlocked, () => !_disposed);
            }
        }

        private static async Task ShowMessageAsync(string message)
        {
            Log.Info("[story] message: " + message.Replace('\n', ' '));
            await DialogService.ShowMessageAsync(message);
        }

        private void DestroyCurrent(StoryEngineStarter? starter)
        {
            if (starter is not null && !starter.IsDestroyed)
            {
                GameObject.Destroy(starter.GameObject);
            }

            if (ReferenceEquals(Current, starter))
            {
                Current = null;
            }
        }

        private static void PlayBgm() => SoundService.BgmPlayer.PlayAsync(MusicCueSheet, 0, 0f, 0).Forget("the story's music");

        private static Task FadeInAsync() => Fader.HasInstance ? Fader.Instance.FadeInAsync(FadeSeconds) : Task.CompletedTask;

        private static Task FadeOutAsync() => Fader.HasInstance ? Fader.Instance.FadeOutAsync(FadeSeconds) : Task.CompletedTask;
    }

    /// <summary>The way from a chapter to its story song on the game's router, music and fader.</summary>
    public sealed class StoryMusicExit(IScreenRouter router) : IStoryMusicExit
    {
        public bool SongExists(MusicId musicId) => MusicMaster.TryGet(musicId, out var master) && master is not null;

        public void StopBgm() => SoundService.BgmPlayer.Stop();

        public Task CoverAsync(float seconds) => Fader.HasInstance ? Fader.Instance.FadeInAsync(seconds) : Task.CompletedTask;

        public Task UncoverAsync(float seconds) => Fader.HasInstance ? Fader.Instance.FadeOutAsync(seconds) : Task.CompletedTask;

        public Task OpenDifficultySelectAsync(MusicId musicId, string? nextStoryLabel)
        {
            Log.Info("[story] story song " + musicId + ", the chapter goes on at " + (nextStoryLabel ?? "(its end)"));
            return router.GoAsync(Routes.StoryMusicDifficultySelect, new StoryMusicDifficultySelectEntry(musicId, nextStoryLabel));
        }
    }

    /// <summary>
    /// The story scene's scope: the list view, the presenter as the scene's entry, the story data and the story's
    /// progress and song exit; the services come from the root scope. (The story folder stands beside the screens,
    /// so it builds its scene as they do without their base class.)
    /// </summary>
    public sealed class StoryLifetimeScope : LifetimeScope
    {
        private StoryView? _view;

        public static void BuildScene(Scene scene)
        {
            var canvas = NimbrelCanvas.Create("StoryCanvas");
            var view = StoryView.Create(canvas.Transform);
            var scopeObject = new GameObject("StoryLifetimeScope");
            scopeObject.SetActive(false);
            scopeObject.AddComponent(new StoryLifetimeScope { _view = view });
            scopeObject.SetActive(true);
        }

        protected override void Configure(ContainerBuilder builder)
        {
            builder.RegisterComponent(_view!);
            builder.RegisterPresenter<StoryPresenter>();
            builder.Register(static c => (IStoryDevelopment)c.Resolve<StoryPresenter>()).As<IStoryDevelopment>();
            builder.Register(static _ => StoryData.Load(ContentServices.Store)).AsSelf().SingleInstance();
            builder.RegisterType<StoryProgress>().As<IStoryProgress>().SingleInstance();
            builder.RegisterType<StoryMusicExit>().As<IStoryMusicExit>().SingleInstance();
            SceneScopeOverrides.ApplyTo(this, builder);
        }
    }
}
