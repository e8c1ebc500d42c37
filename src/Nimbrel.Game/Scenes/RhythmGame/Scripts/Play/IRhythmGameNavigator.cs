using System.Numerics;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGame;

/// <summary>What the loading screen is entered with: the play to prepare and the point its transition centres on.</summary>
public readonly record struct RhythmGameLoadingEntry(RhythmGamePlayOption PlayOption, Vector2 TappedScreenPoint);

/// <summary>
/// The screens a play leaves to (the composition root supplies the way there). Each method enters the destination
/// with exactly these arguments and completes once the play's scene has gone; the steps run inside the load, before
/// or after the entry. A destination that is not in this build fails with an error naming it.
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

    Task ToStoryMusicDifficultySelectAsync(MusicId musicId, string? nextStoryLabel, Action? beforeEntry, Action? afterEntry);

    Task ToDevelopmentMusicSelectAsync(Action? beforeEntry);

    /// <summary>Home (the note-editor play's retire); a navigator without it fails.</summary>
    Task ToHomeAsync(Action? beforeEntry) => Task.FromException(new NotSupportedException("This navigator does not lead Home."));
}

/// <summary>The navigator of a play built without its scope: every exit fails, saying so.</summary>
internal sealed class NoRhythmGameNavigator : IRhythmGameNavigator
{
    public static readonly NoRhythmGameNavigator Instance = new();

    public Task ToResultAsync(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption, Action? afterEntry) => Fail();

    public Task ToLoadingAsync(Func<Task<RhythmGameLoadingEntry>> prepare, Action? afterEntry) => Fail();

    public Task ToMusicSelectAsync(MusicId? initialMusicId, Action? beforeEntry) => Fail();

    public Task ToCourseSelectAsync(Action? beforeEntry) => Fail();

    public Task ToStoryAsync(bool playBgm, Action? beforeEntry) => Fail();

    public Task ToStoryMusicDifficultySelectAsync(MusicId musicId, string? nextStoryLabel, Action? beforeEntry, Action? afterEntry) => Fail();

    public Task ToDevelopmentMusicSelectAsync(Action? beforeEntry) => Fail();

    private static Task Fail() => Task.FromException(new InvalidOperationException("The play was built without a navigator."));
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
