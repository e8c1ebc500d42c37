namespace Nimbrel.Novel;

public enum NovelLayer
{
    Background = 0,
    Character = 1,
}

/// <summary>
/// What the engine shows: the text window and the pictures. The engine decides what and when (typewriter, fades);
/// a view only draws, so the runner is tested without one.
/// </summary>
public interface INovelView
{
    /// <summary>A new page: the speaker (or null) and the whole text, with none of it shown yet.</summary>
    void ShowMessage(string? speaker, string text);

    /// <summary>How much of the page shows; called only when it changed.</summary>
    void SetVisibleCharacters(int count, bool pageComplete);

    void HideMessage();

    /// <summary>A picture (a loaded texture, or whatever the hook loaded) in a layer at a horizontal place (0 left, 1 right).</summary>
    void AddPicture(int handle, NovelLayer layer, object? picture, float x);

    void SetPictureAlpha(int handle, float alpha);

    void RemovePicture(int handle);
}

/// <summary>A view that shows nothing (an engine run for its flags alone).</summary>
public sealed class NullNovelView : INovelView
{
    public static readonly NullNovelView Instance = new();

    public void ShowMessage(string? speaker, string text)
    {
    }

    public void SetVisibleCharacters(int count, bool pageComplete)
    {
    }

    public void HideMessage()
    {
    }

    public void AddPicture(int handle, NovelLayer layer, object? picture, float x)
    {
    }

    public void SetPictureAlpha(int handle, float alpha)
    {
    }

    public void RemovePicture(int handle)
    {
    }
}
