using Nimbrel.Engine.Content;

namespace Nimbrel;

/// <summary>The process-wide content store the loaders read from (the folder next to the executable by default).</summary>
public static class ContentServices
{
    private static IContentStore? _store;

    public static IContentStore Store
    {
        get => _store ??= new ContentStore(ContentStore.ResolveDefaultRoot());
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }
}
