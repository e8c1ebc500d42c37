using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>
/// A course's best record: kept in the score record kind under the course's key, it holds the course total (the sum
/// of the three songs' scores, 0 to 3,000,000) as its best score, ranked by the course borders.
/// </summary>
public static class CourseRecord
{
    public const int MaxTotal = RhythmGameResultModel.MaxScore * 3;

    public static OrvenelRhythmGameSaveData Load(CourseMaster course)
    {
        ArgumentNullException.ThrowIfNull(course);
        return OrvenelRhythmGameSaveData.Load(course.SaveDataKey);
    }

    /// <summary>The course total: each song's own score, added.</summary>
    public static int Total(IReadOnlyList<IReadOnlyRhythmGameResultModel> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var total = 0;
        foreach (var result in results)
        {
            total += result.GetScore();
        }

        return Math.Clamp(total, 0, MaxTotal);
    }

    /// <summary>The rank a record shows: none ("-") before the first play, else the course rank of its best total.</summary>
    public static string RankLabel(IReadOnlyRhythmGameSaveData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.PlayCount <= 0 ? "-" : ScoreRankExtensions.FromCourseScore(record.BestScore).ToLabel();
    }

    /// <summary>
    /// Folds a finished course into the record, in place: the best total, the best summed EX score, the longest
    /// combo of any one song, the full-combo and perfect marks of the joined judgments, one more play. A course with
    /// an auto-played song is not recorded (false). Results of different gauges fail as the merge does.
    /// </summary>
    public static bool Update(OrvenelRhythmGameSaveData record, IReadOnlyList<IRhythmGameResultModel> results)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(results);
        var merged = RhythmGameResultModel.Merge(results);
        if (merged.IsAutoPlayed)
        {
            return false;
        }

        var exScore = 0f;
        var maxCombo = 0;
        foreach (var result in results)
        {
            exScore += result.ExScore;
            maxCombo = Math.Max(maxCombo, result.MaxCombo);
        }

        record.BestScore = Math.Max(record.BestScore, Total(results));
        record.BestExScore = Math.Max(record.BestExScore, exScore);
        record.MaxCombo = Math.Max(record.MaxCombo, maxCombo);
        record.IsFullCombo |= merged.IsFullCombo;
        record.IsPerfect |= merged.IsPerfect;
        record.PlayCount++;
        return true;
    }
}
