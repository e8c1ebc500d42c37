namespace Nimbrel.RhythmGameShared;

/// <summary>
/// The chart a play was of, as its result carries it. The result's rules read nothing of it: it travels with
/// the result to the screens and records that show and keep the play, which know the game's own chart type.
/// </summary>
public interface IPlayedChart
{
    ChartDifficulty Difficulty { get; }
}
