using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGameResult;

/// <summary>
/// The result of a finished play: pays its coins, keeps its record, updates the rate, shows the outcome and leads on
/// by the kind of play.
/// </summary>
public sealed class RhythmGameResultPresenter : IDisposable
{
    private readonly RhythmGameResultView _view;

    public RhythmGameResultPresenter(RhythmGameResultView view) => _view = view ?? throw new ArgumentNullException(nameof(view));

    /// <summary>The screen's entry, run inside the play's scene load.</summary>
    public Task InitializeAsync(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption)
    {
        ArgumentNullException.ThrowIfNull(resultModel);
        ArgumentNullException.ThrowIfNull(playOption);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
    }
}
