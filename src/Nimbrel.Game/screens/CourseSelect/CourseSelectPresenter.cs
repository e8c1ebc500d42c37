/*
 * Runs course select from loading to leaving. InitializeAsync builds a view model for each enabled
 * course, selects the first and then connects the events of view and header. Select keeps Current,
 * the shown details and the preview in step, and PlayAsync starts whatever Current holds when the
 * button is pressed. Both ways out block input while the router works. Subscriptions and the
 * preview player share one disposable and end together.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.CourseSelect;

/// <summary>
/// Course select: lists the enabled courses with their charts and records, plays the preview of the course's last
/// song, and starts a course (its first chart through the loading card) or returns to Home.
/// </summary>
public sealed class CourseSelectPresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string HeaderTitle = "段位認定";

    /// <summary>Stands in for a course chart that is switched off.</summary>
    public static readonly ChartId FallbackChartId = ChartMaster.CourseFallbackChartId;

    public const string StartFailedMessage = "段位認定を開始できませんでした";

    private readonly CourseSelectView _view;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();
    /// <summary>
    /// Null until InitializeAsync creates it, which is why Select calls it conditionally.
    /// </summary>
    private MusicPreviewPlayer? _bgmPlayer;

    public CourseSelectPresenter(CourseSelectView view, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The courses listed (enabled rows, in file order).</summary>
    public IReadOnlyList<CourseViewModel> Courses { get; private set; } = [];

    /// <summary>The course under the cursor; none when no course is enabled.</summary>
    public CourseViewModel? Current { get; private set; }

    /// <summary>The song whose preview was asked for last.</summary>
    public MusicId? PreviewMusicId { get; private set; }

    public async Task InitializeAsync()
    {
        _view.OnLoadStart();
        _bgmPlayer = new MusicPreviewPlayer();
        // Handing the player over at once means Dispose also ends it when loading fails further
        // down.
        _disposables.Add(_bgmPlayer);

        var rows = await CourseMaster.GetAllAsync();
        var courses = new List<CourseViewModel>();
        foreach (var row in rows)
        {
            // Skipped before record and charts are read, so a disabled course costs no jacket
            // load.
            if (!row.Enabled)
            {
                continue;
            }

            var record = CourseRecord.Load(row);
            var first = await LoadChartAsync(row.FirstChartId);
            var second = await LoadChartAsync(row.SecondChartId);
            var third = await LoadChartAsync(row.ThirdChartId);
            // The order of the three charts matters: Select takes the preview from the last entry,
            // and PlayAsync passes the charts on in this order.
            courses.Add(new CourseViewModel(row, [first, second, third], record));
        }

        Courses = courses;
        if (courses.Count > 0)
        {
            // Selecting here fills Current before the play button is connected. With no enabled
            // course it stays null and nothing is previewed.
            Select(courses[0]);
        }

        // Subscribed before Render, so a selection raised while the list is being drawn would
        // still reach Select.
        _view.OnSelected.Subscribe(Select).AddTo(_disposables);
        _view.Render(courses);
        _view.OnPlay.SubscribeWithBlock(PlayAsync).AddTo(_disposables);
        Header.Instance?.OnBack.SubscribeAwaitWithBlock(BackAsync).AddTo(_disposables);
        Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
        // Comes after the handlers and the header are in place, so loading ends on a screen that
        // is ready to use.
        _view.OnLoadEnd();
        Log.Info("[course select] ready: " + courses.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " courses");
    }

    public void OnLoaded()
    {
    }

    public void Dispose() => _disposables.Dispose();

    /// <summary>A chart of a course; a switched-off chart gives chart 101 in its place.</summary>
    public static async Task<CourseSelectChartEntity> LoadChartAsync(ChartId chartId)
    {
        var chart = ChartMaster.Get(chartId);
        // The second condition ends the recursion: the fallback chart is used even if it is itself
        // switched off, so there is at most one further call.
        if (!chart.Enabled && chartId != FallbackChartId)
        {
            return await LoadChartAsync(FallbackChartId);
        }

        // Read from the chart that was finally chosen; after a fallback, title, jacket and preview
        // all belong to the fallback's song.
        var music = MusicMaster.Get(chart.MusicId);
        var jacket = await JacketSprite.LoadAsync(music.Id);
        return new CourseSelectChartEntity(music, chart, jacket);
    }

    private void Select(CourseViewModel course)
    {
        Current = course;
        _view.RenderCurrent(course);
        var record = course.SaveData;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[course select] course {course.CourseMaster.Id}: played {record.PlayCount}, best {record.BestScore}, rank {CourseRecord.RankLabel(record)}"));
        // Cannot be out of range, since InitializeAsync gives each course exactly three entries.
        var music = course.ChartEntities[^1].MusicMaster;
        PreviewMusicId = music.Id;
        // Not awaited, so moving the cursor does not wait for the preview to load.
        _bgmPlayer?.PlayAsync(music.AudioSource, 0).Forget("course select's preview");
    }

    private async Task PlayAsync()
    {
        // Copied into a local, so the start below keeps to the course chosen at the press even if
        // Current changes meanwhile. Without a course the press does nothing.
        if (Current is not { } course)
        {
            return;
        }

        SoundService.CommonSePlayer.Play(CommonSe.nimb_load_move, false);
        using (InputBlocker.Block())
        {
            try
            {
                await _router.GoAsync(Routes.RhythmGameLoading, () =>
                {
                    var charts = course.ChartEntities.Select(static e => e.LoadChartModel()).ToArray();
                    // A new, empty result list for each start keeps the scores of an earlier
                    // attempt out of this one.
                    var option = new CourseRhythmGamePlayOption(course.CourseMaster, charts, 0, new List<IRhythmGameResultModel>());
                    Log.Info("[course select] starting course " + course.CourseMaster.Id);
                    return Task.FromResult(new RhythmGameLoadingEntry(option, ScreenUtility.Center()));
                }, null, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[course select] the course could not start: " + e);
                // The player stays on this screen after a failure, so the header is put back as
                // InitializeAsync set it.
                Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
                await DialogService.ShowMessageAsync(StartFailedMessage);
            }
        }
    }

    private async Task BackAsync()
    {
        // The block is released when the navigation ends, also by an exception, because it is held
        // in a using statement.
        using (InputBlocker.Block())
        {
            await _router.GoAsync(Routes.Home);
        }
    }
}
