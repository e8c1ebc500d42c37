namespace Nimbrel.Novel;

public enum NovelFileType
{
    Text = 0,
    Texture = 1,
    Sound = 2,
    Object = 3,
}

/// <summary>What the engine asks a find-asset hook for: a file name, its full address, its type and its settings row.</summary>
public readonly record struct NovelFileRequest(string Name, string Address, NovelFileType Type, NovelRow? Setting);

/// <summary>
/// One file the engine loads through a find-asset hook: the hook's file calls back once with the result. A file that
/// never calls back is given up after <see cref="NovelEngine.FileLoadTimeout"/> seconds. Callbacks come on the main
/// thread (the engine's frame), like every other call into the engine.
/// </summary>
public interface INovelFile
{
    string Name { get; }

    NovelFileType Type { get; }

    /// <summary>Raised once the file is loaded.</summary>
    bool IsLoadEnded { get; }

    /// <summary>The loaded content: the text of a text file, a texture, a sound's handle, any object.</summary>
    object? Asset { get; }

    void Load(Action onComplete, Action<string> onFailed);

    void Unload();
}

/// <summary>A find-asset hook: a file for the request, or null to leave it to the hooks added before.</summary>
public delegate INovelFile? NovelFindAsset(NovelFileRequest request);

public enum NovelLoadState
{
    Loading,
    Loaded,
    Failed,
}

/// <summary>The engine's record of one load: its file, its state and how long it has been waited for.</summary>
public sealed class NovelFileLoad
{
    internal NovelFileLoad(NovelFileRequest request, INovelFile? file)
    {
        Request = request;
        File = file;
    }

    public NovelFileRequest Request { get; }

    public INovelFile? File { get; }

    public NovelLoadState State { get; internal set; }

    public string? Error { get; internal set; }

    internal float Elapsed { get; set; }

    public bool IsDone => State != NovelLoadState.Loading;
}
