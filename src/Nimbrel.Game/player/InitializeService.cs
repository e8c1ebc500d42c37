using Nimbrel.Master;

namespace Nimbrel;

/// <summary>Boot could not load the master data or the local scores; the message can be shown as it stands.</summary>
public sealed class InitializeFailedException : Exception
{
    public InitializeFailedException(string step, Exception inner)
        : base("データの読み込みに失敗しました (" + step + ")\n" + inner.Message, inner)
    {
        Step = step;
    }

    /// <summary>The table or step that failed.</summary>
    public string Step { get; }
}

/// <summary>Loads every master table and the player's local scores before the first screen uses them.</summary>
public sealed class InitializeService
{
    private readonly ChartScoreService _chartScoreService;
    private bool _initialized;
    private TaskCompletionSource _initializedSource = NewSource();

    public InitializeService(ChartScoreService chartScoreService)
    {
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
    }

    public bool IsInitialized => _initialized;

    /// <summary>Runs every step again on each call; a failure is an <see cref="InitializeFailedException"/> naming the step.</summary>
    public async Task InitializeAsync()
    {
        if (_initializedSource.Task.IsFaulted)
        {
            // A new attempt after a failure: later waiters wait for this one.
            _initializedSource = NewSource();
        }

        try
        {
            await RunStepsAsync();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var failure = ex as InitializeFailedException ?? new InitializeFailedException("boot", ex);
            if (!_initialized)
            {
                _initializedSource.TrySetException(failure);

                // The failure is thrown to the caller below; waiters that never came must not make it an
                // unobserved task failure later.
                _ = _initializedSource.Task.Exception;
            }

            throw failure;
        }

        _initialized = true;
        _initializedSource.TrySetResult();
    }

    /// <summary>Completes once the service is initialised; fails when the boot initialisation failed.</summary>
    public Task WaitForInitializedAsync() => _initialized ? Task.CompletedTask : _initializedSource.Task;

    private static TaskCompletionSource NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The master files the steps read (the start-up reads them ahead while the window opens).</summary>
    public static IReadOnlyList<string> TableFiles { get; } =
    [
        MusicMaster.FileName, MusicGroupMaster.FileName, ChartMaster.FileName, CharacterMaster.FileName,
        CharacterMessageMaster.FileName, MusicPackMaster.FileName, BackgroundMaster.FileName, BannerMaster.FileName,
        ContestMaster.FileName, AchievementMaster.FileName, AchievementConditionMaster.FileName, IconMaster.FileName,
    ];

    /// <summary>The step that reads the content settings (key, cipher and checksums) every table is read with.</summary>
    public const string ContentSettingsStep = "content settings";

    private async Task RunStepsAsync()
    {
        // The content settings are read first on their own, so a failure of theirs is reported as theirs and not as
        // the first table that happened to need them.
        Step(ContentSettingsStep, static () => _ = NimbrelResourceService.Instance);
        Step(nameof(RichTextMaster), RichTextMaster.Initialize);

        await Task.WhenAll(
            StepAsync(nameof(MusicMaster), MusicMaster.InitializeAsync),
            StepAsync(nameof(MusicGroupMaster), MusicGroupMaster.InitializeAsync),
            StepAsync(nameof(ChartMaster), ChartMaster.InitializeAsync),
            StepAsync(nameof(AdditionalChartMasterList), AdditionalChartMasterList.InitializeAsync),
            StepAsync(nameof(CharacterMaster), CharacterMaster.InitializeAsync),
            StepAsync(nameof(CharacterMessageMaster), CharacterMessageMaster.InitializeAsync),
            StepAsync(nameof(MusicPackMaster), MusicPackMaster.InitializeAsync),
            StepAsync(nameof(BackgroundMaster), BackgroundMaster.InitializeAsync),
            StepAsync(nameof(BannerMaster), BannerMaster.InitializeAsync),
            StepAsync(nameof(ContestMaster), ContestMaster.InitializeAsync));

        await StepAsync(nameof(AchievementMaster), static () => AchievementMaster.InitializeAsync(MusicMaster.GetAll(false)));
        await StepAsync(nameof(AchievementConditionMaster),
            static () => AchievementConditionMaster.InitializeAsync(ChartMaster.GetAll(false), AchievementConditionFactory.Instance));
        await StepAsync(nameof(IconMaster), static () => IconMaster.InitializeAsync(ChartMaster.GetAll(false), AchievementConditionFactory.Instance));
        Step(nameof(ChartScoreService), _chartScoreService.Initialize);
    }

    private static void Step(string name, Action step)
    {
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            step();
            Engine.Hosting.StartupTrace.Took(name, started);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InitializeFailedException(name, ex);
        }
    }

    private static async Task StepAsync(string name, Func<Task> step)
    {
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            await step();
            Engine.Hosting.StartupTrace.Took(name, started);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InitializeFailedException(name, ex);
        }
    }
}
