using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>Every scene of the build, by name: each screen's builder makes its objects and its scope.</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        SceneManager.Register("Boot", Title.BootLifetimeScope.BuildScene);
        SceneManager.Register("Title", Title.TitleLifetimeScope.BuildScene);
        SceneManager.Register("Home", Home.HomeLifetimeScope.BuildScene);
        SceneManager.Register("RhythmGame", RhythmGame.RhythmGameLifetimeScope.BuildScene);
        SceneManager.Register("MusicSelect", MusicSelect.MusicSelectLifetimeScope.BuildScene);
        SceneManager.Register("RhythmGameLoading", RhythmGameLoading.RhythmGameLoadingLifetimeScope.BuildScene);
        SceneManager.Register("RhythmGameResult", RhythmGameResult.RhythmGameResultLifetimeScope.BuildScene);
        Dialog.DialogStoryMusicReleaseContent.MusicSelect = new MusicSelect.MusicSelectPresenter.Entry();
    }
}
