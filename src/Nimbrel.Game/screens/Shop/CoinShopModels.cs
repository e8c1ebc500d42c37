using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using R3;

namespace Nimbrel.Shop;

/// <summary>What the shop shows: always the coin shop here; an equal value is not published again.</summary>
public sealed class ShopState : IDisposable
{
    private readonly ReactiveProperty<ShopStatus> _status = new(ShopStatus.None);

    public ReadOnlyReactiveProperty<ShopStatus> Status => _status;

    public void SetStatus(ShopStatus status) => _status.Value = status;

    public void Dispose() => _status.Dispose();
}

/// <summary>
/// The coin songs whose unlock dialog the player has opened at least once (their "new" mark is gone for good), kept
/// on the device under "COIN_SHOP_CHECKED_MUSIC_IDS" as the decimal ids joined by "," in the order they were first
/// opened. Pieces that do not read as ids (only this class writes the key) are skipped and dropped at the next write.
/// </summary>
public sealed class CoinShopCheckedMusicRepository
{
    public const string Key = "COIN_SHOP_CHECKED_MUSIC_IDS";

    // In the order first checked; the set answers the lookups.
    private readonly List<MusicId> _order = new();
    private readonly HashSet<MusicId> _checkedMusicIds = new();

    public CoinShopCheckedMusicRepository()
    {
        var text = Preferences.GetString(Key, string.Empty);
        if (text.Length == 0)
        {
            return;
        }

        foreach (var piece in text.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                Add(new MusicId(id));
            }
            else
            {
                Log.Warning("[shop] a checked-song entry that is not an id is skipped: " + piece);
            }
        }
    }

    public IReadOnlyList<MusicId> CheckedMusicIds => _order;

    public bool IsChecked(MusicId musicId) => _checkedMusicIds.Contains(musicId);

    /// <summary>Marks a song as opened and stores the whole list at once; nothing for a song already marked.</summary>
    public void Check(MusicId musicId)
    {
        ArgumentNullException.ThrowIfNull(musicId);
        if (!Add(musicId))
        {
            return;
        }

        Preferences.SetString(Key, string.Join(",", _order.Select(static id => id.Value.ToString(CultureInfo.InvariantCulture))));
        Preferences.Save();
    }

    private bool Add(MusicId musicId)
    {
        if (!_checkedMusicIds.Add(musicId))
        {
            return false;
        }

        _order.Add(musicId);
        return true;
    }
}

/// <summary>A coin song as the shop shows it: its row, its jacket and whether the player still has to unlock it.</summary>
public sealed class CoinShopSongViewModel
{
    public CoinShopSongViewModel(MusicMaster musicMaster, JacketSprite jacket, bool isLocked)
    {
        MusicMaster = musicMaster ?? throw new ArgumentNullException(nameof(musicMaster));
        Jacket = jacket ?? throw new ArgumentNullException(nameof(jacket));
        IsLocked = isLocked;
    }

    public MusicMaster MusicMaster { get; }

    public JacketSprite Jacket { get; }

    public bool IsLocked { get; }

    /// <summary>The same song, unlocked.</summary>
    public CoinShopSongViewModel WithRelease() => new(MusicMaster, Jacket, false);
}

/// <summary>One cell of the shop's grid: the song and whether its dialog was never opened.</summary>
public sealed record CoinShopMusicViewModel(CoinShopSongViewModel MusicMasterViewModel, bool IsNew)
{
    /// <summary>The "new" mark shows on a locked song the player never opened (a song unlocked elsewhere shows none).</summary>
    public bool ShowsNewMark => IsNew && MusicMasterViewModel.IsLocked;
}

/// <summary>The coin shop's list: the coins shown and the cells in display order.</summary>
public sealed class CoinShopViewModel
{
    public CoinShopViewModel(int possessionCoin, IEnumerable<CoinShopMusicViewModel> itemDatas)
    {
        ArgumentNullException.ThrowIfNull(itemDatas);
        PossessionCoin = possessionCoin;
        ItemDatas = itemDatas.ToArray();
    }

    public int PossessionCoin { get; set; }

    public CoinShopMusicViewModel[] ItemDatas { get; private set; }

    /// <summary>The song at <paramref name="index"/> unlocked and no longer new.</summary>
    public void Release(int index) => Replace(index, ItemDatas[index] with { MusicMasterViewModel = ItemDatas[index].MusicMasterViewModel.WithRelease(), IsNew = false });

    /// <summary>The song at <paramref name="index"/> no longer new.</summary>
    public void Checked(int index) => Replace(index, ItemDatas[index] with { IsNew = false });

    /// <summary>Locked songs first; each group keeps its order (a stable sort).</summary>
    public void Sort() => ItemDatas = ItemDatas.OrderBy(static item => !item.MusicMasterViewModel.IsLocked).ToArray();

    /// <summary>The default song order, newest first: release time, then sort index, then id, all descending.</summary>
    public static IEnumerable<T> NewestFirst<T>(IEnumerable<T> songs, Func<T, MusicMaster> master)
    {
        ArgumentNullException.ThrowIfNull(songs);
        ArgumentNullException.ThrowIfNull(master);
        return songs
            .OrderBy(s => master(s).ReleaseAt)
            .ThenBy(s => master(s).SortIndex)
            .ThenBy(s => master(s).Id.Value)
            .Reverse()
            .ToList();
    }

    private void Replace(int index, CoinShopMusicViewModel item)
    {
        var items = (CoinShopMusicViewModel[])ItemDatas.Clone();
        items[index] = item;
        ItemDatas = items;
    }
}
