using System.Numerics;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGameResult;

/// <summary>
/// Where the result's buttons lead: one entry per screen, each entering its screen through the scene loader. A
/// screen the game does not have yet has no entry; its button is drawn but cannot be pressed. <see cref="Reset"/>
/// holds the game's own entries.
/// </summary>
public static class RhythmGameResultDestinations
{
    static RhythmGameResultDestinations()
    {
        Engine.Hosting.GameHost.EngineReset += Reset;
        Reset();
    }

    /// <summary>Music select, on a song or (null) on the last played chart.</summary>
    public static Func<MusicId?, Task>? MusicSelect { get; set; }

    /// <summary>The loading screen with a play, its transition opening at a point in window pixels.</summary>
    public static Func<RhythmGamePlayOption, Vector2, Task>? Loading { get; set; }

    /// <summary>The course result with the course and one result per song.</summary>
    public static Func<CourseMaster, IReadOnlyList<IRhythmGameResultModel>, Task>? CourseResult { get; set; }

    /// <summary>The story screen; the flag asks it to play its music.</summary>
    public static Func<bool, Task>? Story { get; set; }

    /// <summary>The story screen, continuing at a scenario label.</summary>
    public static Func<string, Task>? StoryWithPlay { get; set; }

    /// <summary>The story song's difficulty select, with the label the story goes on with.</summary>
    public static Func<MusicId, string, Task>? StoryMusicDifficultySelect { get; set; }

    /// <summary>The development chart browser (Development environment only).</summary>
    public static Func<Task>? DevelopmentMusicSelect { get; set; }

    /// <summary>Puts the game's own entries back (tests change them).</summary>
    public static void Reset()
    {
        MusicSelect = static musicId => SceneLoader.LoadAsync<MusicSelect.MusicSelectPresenter>(presenter => presenter.InitializeAsync(musicId));
        Loading = static (option, point) =>
            SceneLoader.LoadAsync<RhythmGameLoading.RhythmGameLoadingPresenter>(presenter => presenter.InitializeAsync(option, point));
        CourseResult = null;
        Story = null;
        StoryWithPlay = null;
        StoryMusicDifficultySelect = null;
        DevelopmentMusicSelect = null;
    }
}
