using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The interface artwork of music select, loaded once per visit and given back with the screen. A picture that
/// cannot be loaded is null: the element that shows it draws its plain form instead.
/// </summary>
public sealed class MusicSelectArt : IDisposable
{
    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    private readonly Dictionary<string, IAddressableObject<Sprite>> _handles = new(StringComparer.Ordinal);

    /// <summary>Every key the screen shows (the group frames come from the group palette's entries).</summary>
    public static IEnumerable<string> Keys()
    {
        yield return ArtKeys.SelectCell;
        yield return ArtKeys.SelectCellSelected;
        yield return ArtKeys.SelectCellLevel;
        yield return ArtKeys.SelectPlayButton;
        yield return ArtKeys.SelectPlayButtonLocked;
        yield return ArtKeys.SelectBoundaryToggle;
        yield return ArtKeys.SelectFolder;
        yield return ArtKeys.SelectRankIcon;
        yield return ArtKeys.IconLock;
        yield return ArtKeys.IconRandom;
        yield return ArtKeys.IconSort;
        yield return ArtKeys.IconRanking;
        yield return ArtKeys.IconCoin;
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Hidden; d++)
        {
            for (var mark = 0; mark < ArtKeys.ClearMarkCount; mark++)
            {
                yield return ArtKeys.ClearMark(d, mark);
            }

            yield return ArtKeys.DifficultyLabel(d);
            yield return ArtKeys.DifficultyActive(d);
            yield return ArtKeys.DifficultyInactive(d);
        }

        foreach (var info in MusicGroupPalette.Instance.Infos.Values)
        {
            if (!string.IsNullOrEmpty(info.SpriteKey))
            {
                yield return info.SpriteKey;
            }
        }
    }

    /// <summary>Loads every picture of <see cref="Keys"/> at once.</summary>
    public static async Task<MusicSelectArt> LoadAsync()
    {
        var art = new MusicSelectArt();
        var keys = Keys().Distinct(StringComparer.Ordinal).ToList();
        var handles = await Task.WhenAll(keys.Select(static k => Loader.GetAsync(k, null)));
        for (var i = 0; i < keys.Count; i++)
        {
            art._handles[keys[i]] = handles[i];
        }

        return art;
    }

    /// <summary>An empty set (every picture missing): headless checks that need no artwork.</summary>
    public static MusicSelectArt Empty { get; } = new();

    public Sprite? Get(string key) => _handles.TryGetValue(key, out var handle) ? handle.Object : null;

    public void Dispose()
    {
        foreach (var handle in _handles.Values)
        {
            handle.Dispose();
        }

        _handles.Clear();
    }
}
