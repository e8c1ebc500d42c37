using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Story
{
    /// <summary>What a chapter's end changes in the player's progress, and the notices it shows.</summary>
    public interface IStoryProgress
    {
        Task<StoryReadResult> ReadAsync(StoryId id);

        /// <summary>An id without a song row counts as not released.</summary>
        bool IsReleased(MusicId musicId);

        void Release(MusicId musicId);

        /// <summary>Starts the achievement, partner and background checks for a chapter read (without waiting).</summary>
        void StartChecks(StoryId readStoryId);

        /// <summary>Shows one song's unlock notice until the player closes it.</summary>
        Task ShowUnlockAsync(MusicId musicId);
    }

    /// <summary>What the chapter-end step did.</summary>
    public sealed record StoryChapterEndOutcome(StoryReadResult? Result, IReadOnlyList<MusicId> Unlocked);

    /// <summary>
    /// The chapter-end step: marks the chapter read, unlocks the songs its scenario played, starts the checks, and
    /// only then shows one notice per newly unlocked song, so a notice that leaves the screen (its "play now") can no
    /// longer cut the unlocks or the checks short.
    /// </summary>
    public sealed class StoryChapterEnd
    {
        private readonly IStoryProgress _progress;

        public StoryChapterEnd(IStoryProgress progress) => _progress = progress ?? throw new ArgumentNullException(nameof(progress));

        /// <param name="redraw">Redraws the chapter list once the read mark is written (whatever its result).</param>
        /// <param name="isScreenAlive">False once the screen is gone: the notices left are not shown.</param>
        public async Task<StoryChapterEndOutcome> RunAsync(StoryEntity? chapter, IReadOnlyList<MusicId> playedMusicIds, Action? redraw, Func<bool>? isScreenAlive = null)
        {
            ArgumentNullException.ThrowIfNull(playedMusicIds);
            if (chapter is null)
            {
                return new StoryChapterEndOutcome(null, []);
            }

            var readStoryId = chapter.Id;
            var result = await _progress.ReadAsync(readStoryId);
            Log.Info("[story] chapter " + readStoryId + " read: " + result);
            redraw?.Invoke();
            if (result == StoryReadResult.Failed)
            {
                return new StoryChapterEndOutcome(result, []);
            }

            var unlocked = Release(playedMusicIds, "by chapter " + readStoryId);
            _progress.StartChecks(readStoryId);
            await ShowNoticesAsync(unlocked, isScreenAlive);

            return new StoryChapterEndOutcome(result, unlocked);
        }

        /// <summary>
        /// A chapter that broke off after its story songs (it could not go on where the song left it): the songs the
        /// player played in it are unlocked as its end would have, without a read mark or the chapter's checks; the
        /// returned songs are the newly unlocked ones, for <see cref="ShowNoticesAsync"/>.
        /// </summary>
        public IReadOnlyList<MusicId> ReleasePlayedOfBrokenChapter(StoryEntity? chapter, IReadOnlyList<MusicId> playedMusicIds)
        {
            ArgumentNullException.ThrowIfNull(playedMusicIds);
            return chapter is null ? [] : Release(playedMusicIds, "in chapter " + chapter.Id + ", which could not go on after it");
        }

        /// <summary>One notice per song, in order, each under the input block; stops once the screen is gone.</summary>
        public async Task ShowNoticesAsync(IReadOnlyList<MusicId> unlocked, Func<bool>? isScreenAlive = null)
        {
            ArgumentNullException.ThrowIfNull(unlocked);
            foreach (var musicId in unlocked)
            {
                if (isScreenAlive is not null && !isScreenAlive())
                {
                    break;
                }

                try
                {
                    using (InputBlocker.Block())
                    {
                        await _progress.ShowUnlockAsync(musicId);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("[story] the unlock notice of song " + musicId + " broke off: " + e.Message);
                }
            }
        }

        /// <summary>Unlocks each played song that is still locked, once; the newly unlocked ones in play order.</summary>
        private List<MusicId> Release(IReadOnlyList<MusicId> playedMusicIds, string how)
        {
            var unlocked = new List<MusicId>();
            foreach (var musicId in playedMusicIds.ToArray())
            {
                if (_progress.IsReleased(musicId) || unlocked.Contains(musicId))
                {
                    continue;
                }

                _progress.Release(musicId);
                unlocked.Add(musicId);
                Log.Info("[story] song " + musicId + " unlocked " + how);
            }

            return unlocked;
        }
    }

    /// <summary>The chapter end on the player's real services.</summary>
    public sealed class StoryProgress : IStoryProgress
    {
        private readonly StoryService _storyService;
        private readonly MusicReleaseService _musicReleaseService;
        private readonly AchievementService _achievementService;
        private readonly CheckCharacterReleaseUseCase _checkCharacterReleaseUseCase;
        private readonly CheckBackgroundReleaseUseCase _checkBackgroundReleaseUseCase;

        public StoryProgress(
            StoryService storyService,
            MusicReleaseService musicReleaseService,
            AchievementService achievementService,
            CheckCharacterReleaseUseCase checkCharacterReleaseUseCase,
            CheckBackgroundReleaseUseCase checkBackgroundReleaseUseCase)
        {
            _storyService = storyService ?? throw new ArgumentNullException(nameof(storyService));
            _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
            _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
            _checkCharacterReleaseUseCase = checkCharacterReleaseUseCase ?? throw new ArgumentNullException(nameof(checkCharacterReleaseUseCase));
            _checkBackgroundReleaseUseCase = checkBackgroundReleaseUseCase ?? throw new ArgumentNullException(nameof(checkBackgroundReleaseUseCase));
        }

        public Task<StoryReadResult> ReadAsync(StoryId id) => _storyService.ReadAsync(id);

        public bool IsReleased(MusicId musicId) => _musicReleaseService.IsReleased(musicId);

        public void Release(MusicId musicId) => _musicReleaseService.Release(musicId);

        public void StartChecks(StoryId readStoryId)
        {
            _achievementService.CheckStoryRead(readStoryId).Forget("the story's achievement check");
            _checkCharacterReleaseUseCase.ExecuteAsync().Forget("the story's partner check");
            _checkBackgroundReleaseUseCase.ExecuteAsync().Forget("the story's background check");
        }

        public async Task ShowUnlockAsync(MusicId musicId)
        {
            var notice = await DialogCreator.CreateAsync<DialogStoryMusicReleaseContent>();
            await notice.InitializeAsync(musicId);
            await notice.ShowAsync();
        }
    }
}
