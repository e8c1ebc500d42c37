using System.Globalization;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel;

/// <summary>A board that could not be had from the backend.</summary>
public sealed class RankingUnavailableException(string statisticName, Exception? inner)
    : Exception("The leaderboard " + statisticName + " could not be loaded.", inner);

/// <summary>One row of the rate ranking.</summary>
public sealed record RateRankingEntity(int Position, string UserName, Rate Rate, bool IsOwn, string BackendPlayerId);

/// <summary>One row of a chart's score ranking; <see cref="Score"/> is the board's value (ten times score plus EX score).</summary>
public sealed record ScoreRankingEntity(int Position, string UserName, int Score, bool IsOwn, BackendAvatarUrl BackendAvatarUrl)
{
    /// <summary>The value as shown: a tenth of the board's value, with one decimal (9,997,345 shows as 999734.5).</summary>
    public string ScoreText => (Score * 0.1f).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The row's player strip: the name and the card (a ranking shows no coins).</summary>
    public UI.UserHeaderDto ToUserHeaderDto() => new(UserName, 0, BackendAvatarUrl);
}

/// <summary>
/// Reads the top of a leaderboard into rows. Every row reads its player's card on its own: a card that cannot be
/// read (it is another player's text) shows as the default card and never keeps the others from showing.
/// </summary>
public static class RankingRows
{
    public const int MaxResultsCount = 100;

    public const string WizardNotice = "難易度 <color=#ff99ff>Wizard</color> の SCORE と EX SCORE を合算した数値を集計しています。同点の場合、順不同となります。";
    public const string BoundaryNotice = "難易度 <color=#3399ff>Boundary</color> の SCORE と EX SCORE を合算した数値を集計しています。同点の場合、順不同となります。";

    /// <summary>The board of the rate, best first; the viewer's own row is marked.</summary>
    public static async Task<List<RateRankingEntity>> LoadRateRankingAsync(string? ownBackendPlayerId, CancellationToken cancellationToken)
    {
        var board = await LoadBoardAsync(ServerService.RateStatisticName, cancellationToken);
        return board.Leaderboard.Select(e => new RateRankingEntity(
            e.Position + 1, NameOf(e), Card(e).Rate, IsOwn(e, ownBackendPlayerId), e.BackendPlayerId)).ToList();
    }

    /// <summary>The board of a Wizard or Boundary chart, best first; the viewer's own row is marked.</summary>
    public static async Task<List<ScoreRankingEntity>> LoadScoreRankingAsync(
        MusicMaster musicMaster, ChartMaster chartMaster, string? ownBackendPlayerId, CancellationToken cancellationToken)
    {
        var name = ScoreRankingSpecification.GetStatisticName(musicMaster, chartMaster);
        var board = await LoadBoardAsync(name, cancellationToken);
        return board.Leaderboard.Select(e => new ScoreRankingEntity(
            e.Position + 1, NameOf(e), e.StatValue, IsOwn(e, ownBackendPlayerId), Card(e))).ToList();
    }

    /// <summary>The notice of a chart's board; a chart below Wizard has no board.</summary>
    public static string NoticeOf(ChartDifficulty difficulty) => difficulty switch
    {
        ChartDifficulty.Wizard => WizardNotice,
        ChartDifficulty.Boundary => BoundaryNotice,
        _ => throw new ArgumentException("Invalid difficulty: " + difficulty, nameof(difficulty)),
    };

    /// <summary>The best value a chart's board can hold, shown with one decimal: 1,000,000 plus twice the chart's maximum combo.</summary>
    public static string MaxScoreText(ChartId chartId)
    {
        var maxCombo = Math.Max(0, AdditionalChartMasterList.GetByChartId(chartId).MaxCombo);
        return (1_000_000f + (2f * maxCombo)).ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The top of a board. A session the backend dropped while the game stood idle is renewed once, as for every other
    /// call; a board that cannot be had fails with <see cref="RankingUnavailableException"/>.
    /// </summary>
    private static async Task<GetLeaderboardResult> LoadBoardAsync(string statisticName, CancellationToken cancellationToken)
    {
        var (ok, board, error) = await ServerService.CallApiWithLoginAndGetExceptionAsync(
            () => AwaitableBackendClientAPI.GetLeaderboard(statisticName, 0, MaxResultsCount, cancellationToken));
        cancellationToken.ThrowIfCancellationRequested();
        return ok && board is not null ? board : throw new RankingUnavailableException(statisticName, error);
    }

    private static bool IsOwn(PlayerLeaderboardEntry entry, string? own) =>
        !string.IsNullOrEmpty(own) && string.Equals(entry.BackendPlayerId, own, StringComparison.Ordinal);

    private static string NameOf(PlayerLeaderboardEntry entry) =>
        UserService.ValidateUserNameFromServer(entry.DisplayName ?? entry.Profile?.DisplayName);

    private static BackendAvatarUrl Card(PlayerLeaderboardEntry entry)
    {
        try
        {
            return BackendAvatarUrl.Parse(entry.Profile?.AvatarUrl);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[ranking] the card of " + Log.Clip(entry.BackendPlayerId) + " cannot be read and shows as the default card: " + Log.Clip(e.Message));
            return BackendAvatarUrl.Parse(null);
        }
    }
}
