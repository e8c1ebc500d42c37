/*
 * Builds content keys for jackets, icons, banners, music packs, contests and backgrounds, and
 * loads their pictures through one static loader per kind. A typical call goes from an id through
 * GetKey to the loader, which returns an addressable handle. Contests and backgrounds first
 * consult their master row, and song icons go through the chart table to the jacket loader, so
 * those tables must be loaded. The GetOrDefaultAsync methods turn a failure into a log line and
 * the default picture.
 */
using System.Globalization;
using Nimbrel.Master;
using Sprite = Nimbrel.Engine.Sprite;
using Texture = Nimbrel.Engine.Texture;

namespace Nimbrel.AssetLoader;

public enum JacketSpriteSize
{
    Small = 0,
    Large = 1,
}

internal static class ArtworkKey
{
    /// <summary>
    /// Pads to at least four digits: 7 gives 0007, while 12345 keeps all five.
    /// </summary>
    public static string Number(int value) => value.ToString("0000", CultureInfo.InvariantCulture);
}

/// <summary>Song jackets: "J{id}" large, "SJ{id}" small, "_{difficulty}" for a chart's own jacket.</summary>
public static class JacketSpriteLoader
{
    public const string MissingKey = "J0000";

    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    /// <summary>
    /// Song 12 gives J0012 when large and SJ0012 when small; a chart difficulty with number 3 makes
    /// the small key SJ0012_03.
    /// </summary>
    public static string GetKey(MusicId musicId, JacketSpriteSize size, ChartDifficulty? difficulty = null)
    {
        ArgumentNullException.ThrowIfNull(musicId);
        var prefix = size switch
        {
            JacketSpriteSize.Small => "S",
            JacketSpriteSize.Large => string.Empty,
            _ => throw new ArgumentOutOfRangeException(nameof(size)),
        };
        var suffix = difficulty is { } d ? "_" + ((int)d).ToString("00", CultureInfo.InvariantCulture) : string.Empty;
        return prefix + "J" + ArtworkKey.Number(musicId.Value) + suffix;
    }

    public static Task<IAddressableObject<Sprite>> GetAsync(MusicId musicId, JacketSpriteSize size) =>
        Loader.GetAsync(GetKey(musicId, size), MissingKey);

    public static Task<IAddressableObject<Sprite>> GetAsync(MusicId musicId, ChartDifficulty difficulty, JacketSpriteSize size) =>
        Loader.GetAsync(GetKey(musicId, size, difficulty), MissingKey);
}

/// <summary>Player icons: "Icon_{id}"; song icons show the small jacket of their chart's song.</summary>
public static class IconImageLoader
{
    public const string MissingKey = "J0000";

    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    public static string GetKey(IconId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return "Icon_" + ArtworkKey.Number(id.Value);
    }

    public static Task<IAddressableObject<Sprite>> GetAsync(IconId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        // Ids from MusicIcon upwards stand for charts and have no Icon_ picture of their own.
        if (id.Value < IconId.MusicIcon.Value)
        {
            return Loader.GetAsync(GetKey(id), MissingKey);
        }

        // The distance from MusicIcon is the chart's id, so MusicIcon plus 25 means chart 25. The
        // jacket is asked for without a difficulty, which gives the song's own and not the
        // chart's.
        var chart = ChartMaster.Get(new ChartId(id.Value - IconId.MusicIcon.Value));
        return JacketSpriteLoader.GetAsync(chart.MusicId, JacketSpriteSize.Small);
    }

    /// <summary>The icon's picture, or the default icon's (with one log line) when the icon's cannot be had.</summary>
    public static async Task<IAddressableObject<Sprite>> GetOrDefaultAsync(IconId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        try
        {
            // Awaited inside the try so that a load failing later is caught here too; returning
            // the task itself would let it slip past the catch.
            return await GetAsync(id);
        }
        catch (Exception e) when (e is not OutOfMemoryException && id != IconId.Default)
        {
            Nimbrel.Engine.Log.Warning("[artwork] icon " + id + " cannot be shown (" + e.Message + "); showing the default icon");
            // The filter above excludes the default icon, and this load is outside the try, so a
            // failure of the default reaches the caller.
            return await GetAsync(IconId.Default);
        }
    }
}

public static class BannerImageLoader
{
    public const string MissingKey = "J0000";

    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    public static string GetKey(BannerId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return "Banner_" + ArtworkKey.Number(id.Value);
    }

    public static Task<IAddressableObject<Sprite>> GetAsync(BannerId id) => Loader.GetAsync(GetKey(id), MissingKey);
}

public static class MusicPackImageLoader
{
    public const string BasePath = "MusicPacks";
    public const string MissingKey = "J0000";

    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    public static string GetKey(MusicPackId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return BasePath + "/" + ArtworkKey.Number(id.Value);
    }

    public static Task<IAddressableObject<Sprite>> GetAsync(MusicPackId id) => Loader.GetAsync(GetKey(id), MissingKey);
}

public static class ContestImageLoader
{
    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    /// <summary>
    /// The key comes from the contest's row and not from its id, and no missing-picture key is
    /// given.
    /// </summary>
    public static Task<IAddressableObject<Sprite>> GetAsync(ContestId id) => Loader.GetAsync(ContestMaster.Get(id).ImageKey, null);
}

public static class BackgroundImageLoader
{
    public const string StoryTexturePath = "Story/Texture/BG/";

    public static readonly AddressableLoaderV2<Texture> Loader = new();

    public static string GetKey(BackgroundMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        // A row with a story texture uses that file under the story folder; otherwise background 7
        // gives B0007.
        return string.IsNullOrEmpty(master.StoryTexture) ? "B" + ArtworkKey.Number(master.Id.Value) : StoryTexturePath + master.StoryTexture;
    }

    public static Task<IAddressableObject<Texture>> GetAsync(BackgroundId id) => GetAsync(BackgroundMaster.Get(id));

    public static Task<IAddressableObject<Texture>> GetAsync(BackgroundMaster master) => Loader.GetAsync(GetKey(master), null);

    /// <summary>
    /// The background's texture, or the default background's (with one log line) when it has no row or its picture
    /// cannot be loaded; a handle with no texture only when even the default is missing.
    /// </summary>
    public static async Task<IAddressableObject<Texture>> GetOrDefaultAsync(BackgroundId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        string reason;
        try
        {
            var handle = await GetAsync(id);
            // A load can succeed with an empty handle. For the default background that handle is
            // returned as it is, since falling back would only ask for the same picture again.
            if (handle.Object is not null || id == BackgroundId.Default)
            {
                return handle;
            }

            // The caller gets another handle instead, so this one has to be released here.
            handle.Dispose();
            reason = "its picture is not in the content";
        }
        catch (Exception e) when (e is not OutOfMemoryException && id != BackgroundId.Default)
        {
            reason = e.Message;
        }

        // Reached both from an empty handle and from an exception, which is why the reason is
        // carried in a variable.
        Nimbrel.Engine.Log.Warning("[artwork] background " + id + " cannot be shown (" + reason + "); showing the default background");
        try
        {
            return await GetAsync(BackgroundId.Default);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Nimbrel.Engine.Log.Warning("[artwork] the default background cannot be shown either (" + e.Message + ")");
            // Keeps the promise of always returning a handle; its key names the background first
            // asked for, not the default.
            return new MissingAddressableObject<Texture>(GetKeyOrId(id));
        }
    }

    /// <summary>
    /// Built from the id alone, because the background may have no row from which GetKey could
    /// work.
    /// </summary>
    private static string GetKeyOrId(BackgroundId id) => "B" + ArtworkKey.Number(id.Value);
}

public static class CharacterTextureLoader
{
    public static readonly AddressableLoaderV2<Texture> Loader = new();

    /// <summary>
    /// The caller supplies the complete content key; nothing is added to it.
    /// </summary>
    public static Task<IAddressableObject<Texture>> GetAsync(string key) => Loader.GetAsync(key, null);
}
