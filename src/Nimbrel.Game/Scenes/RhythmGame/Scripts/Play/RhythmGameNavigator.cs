using System.Numerics;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGame;

/// <summary>What the loading screen is entered with: the play to prepare and the point its transition centres on.</summary>
public readonly record struct RhythmGameLoadingEntry(RhythmGamePlayOption PlayOption, Vector2 TappedScreenPoint);

/// <summary>
/// The screens a play leaves to. Each method loads the destination's scene through the scene loader and awaits its
/// entry with exactly these arguments; the steps run inside the load, before or after the entry.
/// </summary>
public interface IRhythmGameNavigator
{
    /// <summary>The result screen's entry with the play's result model and option; then <paramref name="afterEntry"/>.</summary>
    Task ToResultAsync(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption, Action? afterEntry);

    /// <summary>The loading screen: <paramref name="prepare"/> gives its entry's arguments inside the load.</summary>
    Task ToLoadingAsync(Func<Task<RhythmGameLoadingEntry>> prepare, Action? afterEntry);

    /// <summary>Music select; null selects the last played song.</summary>
    Task ToMusicSelectAsync(MusicId? initialMusicId, Action? beforeEntry);

    Task ToCourseSelectAsync(Action? beforeEntry);

    Task ToStoryAsync(bool playBgm, Action? beforeEntry);

    Task ToStoryMusicDifficultySelectAsync(MusicId musicId, string nextStoryLabel, Action? beforeEntry, Action? afterEntry);

    Task ToDevelopmentMusicSelectAsync(Action? beforeEntry);
}

/// <summary>
/// The scene-loader route to the play's destinations. The loading screen and music select are real loads; the
/// routes to screens that are not part of the game yet fail with an error naming the screen that is missing.
/// </summary>
public sealed class RhythmGameNavigator : IRhythmGameNavigator
{
    public Task ToResultAsync(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption, Action? afterEntry) =>
        SceneLoader.LoadAsync<RhythmGameResult.RhythmGameResultPresenter>(async presenter =>
        {
            await presenter.InitializeAsync(resultModel, playOption);
            afterEntry?.Invoke();
        });

    public Task ToLoadingAsync(Func<Task<RhythmGameLoadingEntry>> prepare, Action? afterEntry)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        return SceneLoader.LoadAsync<RhythmGameLoading.RhythmGameLoadingPresenter>(async loading =>
        {
            var entry = await prepare();
            await loading.InitializeAsync(entry.PlayOption, entry.TappedScreenPoint);
            afterEntry?.Invoke();
        });
    }

    public Task ToMusicSelectAsync(MusicId? initialMusicId, Action? beforeEntry) =>
        SceneLoader.LoadAsync<MusicSelect.MusicSelectPresenter>(async musicSelect =>
        {
            beforeEntry?.Invoke();
            await musicSelect.InitializeAsync(initialMusicId);
        });

    public Task ToCourseSelectAsync(Action? beforeEntry) => Missing("CourseSelect");

    public Task ToStoryAsync(bool playBgm, Action? beforeEntry) => Missing("Story");

    public Task ToStoryMusicDifficultySelectAsync(MusicId musicId, string nextStoryLabel, Action? beforeEntry, Action? afterEntry) =>
        Missing("StoryMusicDifficultySelect");

    public Task ToDevelopmentMusicSelectAsync(Action? beforeEntry) => Missing("DevelopmentMusicSelect");

    private static Task Missing(string scene) =>
        Task.FromException(new InvalidOperationException($"The {scene} screen is not in this build; the play cannot go there."));
}

/// <summary>The interface camera and the header as the play uses them.</summary>
public interface IRhythmGameScreenChrome
{
    void HideHeader();

    /// <summary>The interface camera draws on top of the play camera.</summary>
    void UICameraToOverlay(RhythmGameCamera camera);

    void UICameraToBase();
}

/// <summary>The first-play tutorial dialog.</summary>
public interface ITutorialDialog
{
    /// <summary>Shows the paged tutorial and completes when the player has paged past its end.</summary>
    Task ShowAsync();
}
