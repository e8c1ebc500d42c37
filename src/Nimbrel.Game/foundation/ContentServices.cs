using Nimbrel.Engine;
using Nimbrel.Engine.Content;

namespace Nimbrel;

/// <summary>The process-wide content store the loaders read from (by default the host's content folder).</summary>
public static class ContentServices
{
    private static IContentStore? _store;

    public static IContentStore Store
    {
        get => _store ??= new ContentStore(Application.ContentPath);
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }
}
