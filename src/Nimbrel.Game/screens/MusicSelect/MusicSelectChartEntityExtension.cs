/*
 * Narrows and orders the chart rows that the music list shows. ApplyFilter drops rows by folder,
 * difficulty and hidden state, and ApplySort puts rows in the chosen order; both return a new list
 * and leave the input sequence as it was. ApplyFilter gets one folder test from FolderPredicate
 * per call, so songs, packs and contests are looked up once and not again for each row. ApplySort
 * ranks by a number, a text and the song id, except for the New category, which it hands to
 * MusicSortSpecification. Nothing is remembered between calls.
 */
using Nimbrel.Master;

namespace Nimbrel.MusicSelect;

/// <summary>The default song order: release time, then sort index, then song id.</summary>
public static class MusicSortSpecification
{
    /// <summary>Oldest first for <c>Asc</c>; <c>Dsc</c> is the same order reversed as a whole.</summary>
    public static IEnumerable<T> SortDefault<T>(IEnumerable<T> musicViewModels, MusicSortOptionModel.OrderType orderType)
        where T : IMusicMasterViewModel
    {
        ArgumentNullException.ThrowIfNull(musicViewModels);
        // Charts of one song tie on all three keys; the stable sort then leaves them in input
        // order.
        var sorted = musicViewModels
            .OrderBy(static m => m.MusicMaster.ReleaseAt)
            .ThenBy(static m => m.MusicMaster.SortIndex)
            .ThenBy(static m => m.MusicMaster.Id.Value);
        // Reversing the finished list also flips tied rows: charts a, b of one song come out as b,
        // a for Dsc.
        return orderType switch
        {
            MusicSortOptionModel.OrderType.Asc => sorted.ToList(),
            MusicSortOptionModel.OrderType.Dsc => sorted.Reverse().ToList(),
            _ => throw new ArgumentOutOfRangeException(nameof(orderType)),
        };
    }
}

/// <summary>The filter and the sort of the music-select list.</summary>
public static class MusicSelectChartEntityExtension
{
    /// <summary>The entities that pass the folder, the difficulty and the hidden rules, in input order.</summary>
    public static IEnumerable<MusicSelectChartEntity> ApplyFilter(
        this IEnumerable<MusicSelectChartEntity> chartEntities, MusicSelectFilterType filterType, ChartDifficulty difficulty,
        HashSet<ChartId> temporaryShowChartIds)
    {
        ArgumentNullException.ThrowIfNull(chartEntities);
        ArgumentNullException.ThrowIfNull(temporaryShowChartIds);
        // Built once before the loop, because making the test may scan the songs or load a pack's
        // or contest's song set.
        var byFolder = FolderPredicate(filterType);
        var byDifficulty = filterType.ShouldUpdateOnDifficultyChange();
        // Boundary charts stay out unless their folder is open or their difficulty is chosen. In a
        // level folder, where difficulty does not filter, choosing Boundary therefore lets that
        // level's Boundary charts in beside the others.
        var dropBoundary = filterType != MusicSelectFilterType.Boundary && difficulty != ChartDifficulty.Boundary;
        // Hidden charts come through the Hidden folder alone; choosing the Hidden difficulty
        // elsewhere does not bring them in.
        var dropHidden = filterType != MusicSelectFilterType.Hidden;
        var result = new List<MusicSelectChartEntity>();
        foreach (var entity in chartEntities)
        {
            // A temporarily shown id lifts just this rule. The row must still pass the tests
            // below, and the level folders turn hidden rows away on their own.
            if (entity.IsHide && !temporaryShowChartIds.Contains(entity.Id))
            {
                continue;
            }

            if (!byFolder(entity)
                || (byDifficulty && entity.Difficulty != difficulty)
                || (dropBoundary && entity.Difficulty == ChartDifficulty.Boundary)
                || (dropHidden && entity.Difficulty == ChartDifficulty.Hidden))
            {
                continue;
            }

            result.Add(entity);
        }

        return result;
    }

    /// <summary>The entities in the order of the sort choice (a stable sort).</summary>
    public static IEnumerable<MusicSelectChartEntity> ApplySort(this IEnumerable<MusicSelectChartEntity> chartEntities, MusicSortOptionModel sortOptionModel)
    {
        ArgumentNullException.ThrowIfNull(chartEntities);
        ArgumentNullException.ThrowIfNull(sortOptionModel);
        var type = sortOptionModel.Type;
        // Checked up front because the ordering below treats whatever is not Asc as descending, so
        // a bad value would otherwise go unnoticed.
        if (type is not (MusicSortOptionModel.OrderType.Asc or MusicSortOptionModel.OrderType.Dsc))
        {
            throw new ArgumentOutOfRangeException(nameof(sortOptionModel), type, "not an order type");
        }

        var category = sortOptionModel.Category;
        if (category == MusicSortOptionModel.OrderCategory.New)
        {
            return MusicSortSpecification.SortDefault(chartEntities, type);
        }

        // Categories that sort by text get the same number for each row, which leaves the decision
        // to the text key. Unknown rows count as -1 for Level, so they come first ascending and
        // last descending. BPM is cut to a whole number: 174.9 and 174.2 tie at 174.
        Func<MusicSelectChartEntity, int> number = category switch
        {
            MusicSortOptionModel.OrderCategory.Level => static e => e.IsUnknown ? -1 : e.Level.X10Value,
            MusicSortOptionModel.OrderCategory.BPM => static e => (int)e.MusicMaster.FloatAverageBpm,
            MusicSortOptionModel.OrderCategory.BestScore => static e => e.GetSaveData().BestScore,
            _ => static _ => 0,
        };
        // The counterpart for number categories: an equal text for each row, so ties fall through
        // to the song id.
        Func<MusicSelectChartEntity, string> text = category switch
        {
            MusicSortOptionModel.OrderCategory.MusicName => static e => e.Title,
            MusicSortOptionModel.OrderCategory.Artist => static e => e.Artist,
            _ => static _ => string.Empty,
        };
        // Names compare by the current culture's rules, so their order can differ between
        // cultures.
        var comparer = StringComparer.CurrentCulture;
        var sorted = type == MusicSortOptionModel.OrderType.Asc
            ? chartEntities.OrderBy(number).ThenBy(text, comparer)
            : chartEntities.OrderByDescending(number).ThenByDescending(text, comparer);
        // The id runs upwards in both directions: songs 5 and 9 with equal keys stay 5, 9 even
        // when descending.
        return sorted.ThenBy(static e => e.MusicMaster.Id.Value).ToList();
    }

    /// <summary>
    /// Fixed folders are matched by value first; computed ones are then matched by category, since
    /// their values need not be named in the enum.
    /// </summary>
    private static Func<MusicSelectChartEntity, bool> FolderPredicate(MusicSelectFilterType filterType)
    {
        switch (filterType)
        {
            case MusicSelectFilterType.All:
                return static _ => true;
            case MusicSelectFilterType.New:
                var latest = LatestReleaseAt();
                // Compares the exact release time, so songs released together with the newest one
                // all pass.
                return e => e.MusicMaster.ReleaseAt == latest;
            case MusicSelectFilterType.Boundary:
                return static e => e.Difficulty == ChartDifficulty.Boundary;
            case MusicSelectFilterType.Hidden:
                // The chart must also be on the entity's short id list and have been played at
                // least once.
                return static e => e.Difficulty == ChartDifficulty.Hidden && e.ShowInHiddenFolder && e.GetSaveData().PlayCount > 0;
        }

        switch (filterType.ToCategoryType())
        {
            case MusicSelectFilterCategoryType.MusicPack:
                // The folder value gives the pack id (2003 gives 3), and the set makes each row's
                // test a single lookup.
                var packSongs = MusicPackMaster.Get(new MusicPackId(filterType.ToCategoryValue())).EnableMusicIds.ToHashSet();
                return e => packSongs.Contains(e.MusicMaster.Id);
            case MusicSelectFilterCategoryType.Contest:
                var contestSongs = ContestMaster.Get(new ContestId(filterType.ToCategoryValue())).MusicIds.ToHashSet();
                return e => contestSongs.Contains(e.MusicMaster.Id);
            case MusicSelectFilterCategoryType.Level:
                var level = filterType.ToLevel();
                // Masked rows are left out, as listing them here would give away their level.
                return e => !e.IsHide && !e.IsUnknown && e.Level.IntValue == level;
            default:
                return static _ => true;
        }
    }

    /// <summary>
    /// Returns DateTime.MinValue when there are no songs.
    /// </summary>
    private static DateTime LatestReleaseAt()
    {
        var latest = DateTime.MinValue;
        foreach (var music in MusicMaster.GetAll(false))
        {
            if (music.ReleaseAt > latest)
            {
                latest = music.ReleaseAt;
            }
        }

        return latest;
    }
}
