/*
 * Ranks clear marks by rising number and gives their short labels; Unplayed and Played both show
 * as empty text, and an undefined value throws.
 */
namespace Nimbrel.RhythmGameShared;

/// <summary>The best clear mark of a chart's saved record.</summary>
public enum PlayRank
{
    Unplayed = 0,
    Played = 1,
    FullCombo = 2,
    Perfect = 3,
}

public static class PlayRankExtensions
{
    public static string ToLabel(this PlayRank playRank) => playRank switch
    {
        PlayRank.Unplayed => "",
        PlayRank.Played => "",
        PlayRank.FullCombo => "FC",
        PlayRank.Perfect => "Q",
        _ => throw new ArgumentOutOfRangeException(nameof(playRank), playRank, null),
    };
}
