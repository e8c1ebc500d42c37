using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Shop;
using R3;

namespace Nimbrel.Database;

public static class DatabaseTabExtensions
{
    /// <summary>The tab's place in the tab bar (icon first); -1 (no tab) for <see cref="DatabaseTab.None"/>.</summary>
    public static int ToIndex(this DatabaseTab tab) => (int)tab - 1;
}

/// <summary>A released icon of the collection.</summary>
public sealed class DatabaseIconViewModel(IconMaster master, Sprite? sprite)
{
    public IconMaster Master { get; } = master ?? throw new ArgumentNullException(nameof(master));

    public Sprite? Sprite { get; } = sprite;

    public ReactiveProperty<bool> IsSelected { get; } = new(false);
}

/// <summary>A released background of the collection.</summary>
public sealed class DatabaseBackgroundViewModel(BackgroundMaster master, Texture? texture)
{
    public BackgroundMaster Master { get; } = master ?? throw new ArgumentNullException(nameof(master));

    public Texture? Texture { get; } = texture;

    public ReactiveProperty<bool> IsSelected { get; } = new(false);

    public string Name => Master.Name;

    public string Description => Master.Description;
}

/// <summary>A released song of the collection, with its small jacket.</summary>
public sealed class DatabaseMusicViewModel(MusicMaster master, JacketSprite sprite)
{
    public MusicMaster Master { get; } = master ?? throw new ArgumentNullException(nameof(master));

    public JacketSprite Sprite { get; } = sprite ?? throw new ArgumentNullException(nameof(sprite));
}

/// <summary>A song pack of the collection and its artwork entry (none when the artwork table lacks it).</summary>
public sealed class DatabaseMusicPackViewModel(MusicPackMaster master, MusicPackThumbnailInfo? thumbnailInfo)
{
    public MusicPackMaster Master { get; } = master ?? throw new ArgumentNullException(nameof(master));

    public MusicPackThumbnailInfo? ThumbnailInfo { get; } = thumbnailInfo;
}

/// <summary>
/// A title of the collection. A secret title is listed once one of its conditions is achieved (or always, with the
/// development switch); its name fills the clear-count placeholders from the player's own card.
/// </summary>
public sealed class DatabaseAchievementViewModel : IDisposable
{
    private readonly IRhythmGameClearCountProvider _card;
    private readonly bool _canShow;
    private readonly Subject<Unit> _upgraded = new();

    public DatabaseAchievementViewModel(AchievementEntity entity, IRhythmGameClearCountProvider card)
    {
        Entity = entity ?? throw new ArgumentNullException(nameof(entity));
        _card = card ?? throw new ArgumentNullException(nameof(card));
        _canShow = !entity.IsSecret || entity.IsAnyReleased;
    }

    public AchievementEntity Entity { get; private set; }

    public ReactiveProperty<bool> IsSelected { get; } = new(false);

    /// <summary>Fires after an upgrade has replaced <see cref="Entity"/>.</summary>
    public Observable<Unit> Upgraded => _upgraded;

    public bool CanShow => TuningOptions.Current.ShowSecretAchievement || _canShow;

    public string Name => Entity.GetName(_card);

    public void HandleUpgraded(AchievementEntity entity)
    {
        Entity = entity ?? throw new ArgumentNullException(nameof(entity));
        _upgraded.OnNext(Unit.Default);
    }

    public void Dispose()
    {
        _upgraded.Dispose();
        IsSelected.Dispose();
    }
}

/// <summary>What one visit of the collection shows: the released items of every tab and the entries chosen in them.</summary>
public sealed class DatabaseModel
{
    public DatabaseModel(
        IconId currentIconId, BackgroundId currentBackgroundId, AchievementId currentAchievementId, Texture? backgroundSprite,
        DatabaseIconViewModel[] iconViewModels, DatabaseBackgroundViewModel[] backgroundViewModels, DatabaseMusicViewModel[] musicViewModels,
        DatabaseMusicPackViewModel[] musicPackViewModels, DatabaseAchievementViewModel[] achievementViewModels)
    {
        CurrentIconId = currentIconId;
        CurrentBackgroundId = currentBackgroundId;
        CurrentAchievementId = currentAchievementId;
        BackgroundSprite = backgroundSprite;
        IconViewModels = iconViewModels;
        BackgroundViewModels = backgroundViewModels;
        MusicViewModels = musicViewModels;
        MusicPackViewModels = musicPackViewModels;
        AchievementViewModels = achievementViewModels;
    }

    public IconId CurrentIconId { get; set; }

    public BackgroundId CurrentBackgroundId { get; set; }

    public AchievementId CurrentAchievementId { get; set; }

    public Texture? BackgroundSprite { get; set; }

    public DatabaseIconViewModel[] IconViewModels { get; }

    public DatabaseBackgroundViewModel[] BackgroundViewModels { get; }

    public DatabaseMusicViewModel[] MusicViewModels { get; }

    public DatabaseMusicPackViewModel[] MusicPackViewModels { get; }

    public DatabaseAchievementViewModel[] AchievementViewModels { get; }

    public DatabaseIconViewModel? GetCurrentIconViewModel() => Find(IconViewModels, v => v.Master.Id == CurrentIconId, "icon", CurrentIconId);

    public DatabaseBackgroundViewModel? GetCurrentBackgroundViewModel() =>
        Find(BackgroundViewModels, v => v.Master.Id == CurrentBackgroundId, "background", CurrentBackgroundId);

    public DatabaseAchievementViewModel? GetCurrentAchievementViewModel() =>
        Find(AchievementViewModels, v => v.Entity.Master.Id == CurrentAchievementId, "title", CurrentAchievementId);

    /// <summary>The view model of the current id; the first one (with a log line) when none matches; none when the list is empty.</summary>
    private static T? Find<T>(T[] items, Func<T, bool> match, string what, object id) where T : class
    {
        foreach (var item in items)
        {
            if (match(item))
            {
                return item;
            }
        }

        if (items.Length == 0)
        {
            return null;
        }

        Log.Warning("[collection] the current " + what + " " + id + " is not listed; the first one stands in");
        return items[0];
    }
}
