using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.CourseResult;

/// <summary>
/// The course result after a course's last chart or an emptied gauge: shows the course total and rank, saves the
/// course record at once, and its end button returns to course select. The header stays as the result left it.
/// </summary>
public sealed class CourseResultPresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string MusicCueSheet = "B0002";

    private readonly CourseResultView _view;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();

    public CourseResultPresenter(CourseResultView view, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    public Task InitializeAsync(CourseMaster courseMaster, IReadOnlyList<IRhythmGameResultModel> resultModels)
    {
        ArgumentNullException.ThrowIfNull(courseMaster);
        ArgumentNullException.ThrowIfNull(resultModels);
        SoundService.BgmPlayer.PlayAsync(MusicCueSheet, 0, 0f, 0).Forget("the course result's music");
        _view.Render(courseMaster, resultModels);
        var total = CourseRecord.Total(resultModels);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[course result] course {courseMaster.Id}: total {total}, rank {ScoreRankExtensions.FromCourseScore(total).ToLabel()}, songs {string.Join(" ", resultModels.Select(static r => r.GetScore()))}"));
        _view.OnEnd.SubscribeWithBlock(EndAsync).AddTo(_disposables);
        var record = CourseRecord.Load(courseMaster);
        if (CourseRecord.Update(record, resultModels))
        {
            record.Save();
        }

        return Task.CompletedTask;
    }

    public void OnLoaded()
    {
    }

    public void Dispose() => _disposables.Dispose();

    private async Task EndAsync()
    {
        SoundService.BgmPlayer.Stop();
        using (InputBlocker.Block())
        {
            await _router.GoAsync(Routes.CourseSelect);
        }
    }
}
