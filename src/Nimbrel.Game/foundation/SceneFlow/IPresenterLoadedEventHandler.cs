namespace Nimbrel;

/// <summary>A presenter with work to do once the previous screen's scene is gone.</summary>
public interface IPresenterLoadedEventHandler
{
    void OnLoaded();
}
