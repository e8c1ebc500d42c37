using Nimbrel.AssetLoader;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// The screens' interface artwork (the keys of <see cref="UI.ArtKeys"/>), loaded by key and shared by reference
/// count. A screen keeps the handles of what it shows and disposes them with its scene; a missing picture is logged
/// and shows nothing.
/// </summary>
public static class ScreenArt
{
    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    public static Task<IAddressableObject<Sprite>> GetAsync(string key) => Loader.GetAsync(key, null);

    /// <summary>Loads the picture, keeps its handle with the owner's others and returns the sprite (null when missing).</summary>
    public static async Task<Sprite?> LoadAsync(string key, ICollection<IDisposable> owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var handle = await GetAsync(key);
        owner.Add(handle);
        return handle.Object;
    }
}
