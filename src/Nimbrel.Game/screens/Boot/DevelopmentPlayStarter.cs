using System.Globalization;
using Nimbrel.AssetLoader;
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Boot;

/// <summary>
/// Development only: with NIMBREL_DEV_PLAY set to a chart id ("C100101" or "100101"), the boot screen goes straight
/// into that chart's play once the data is loaded. Production builds never read the variable.
/// </summary>
public static class DevelopmentPlayStarter
{
    public const string VariableName = "NIMBREL_DEV_PLAY";

    /// <summary>Set to 1 (with <see cref="VariableName"/>) to let the development play play itself.</summary>
    public const string AutoPlayVariableName = "NIMBREL_DEV_AUTOPLAY";

    /// <summary>The chart id of a variable value; null for anything that is not "C" (optional) and digits.</summary>
    public static ChartId? ParseChartId(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        var text = value.Trim();
        if (text.StartsWith('C') || text.StartsWith('c'))
        {
            text = text[1..];
        }

        if (text.Length is 0 or > 9)
        {
            return null;
        }

        foreach (var ch in text)
        {
            if (ch is < '0' or > '9')
            {
                return null;
            }
        }

        return new ChartId(int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture));
    }

    /// <summary>Shown on the boot screen while the chart loads.</summary>
    public const string LoadingText = "譜面を読み込んでいます…";

    /// <summary>Shown on the boot screen, above the reason, when the chart cannot be played.</summary>
    public const string FailedText = "譜面を読み込めませんでした";

    /// <summary>
    /// Enters the play when asked for in a development build; false when nothing was started. While the chart loads
    /// the loading overlay is up and <paramref name="showStatus"/> says so; a chart that cannot be played takes the
    /// play scene away again and the reason goes to <paramref name="showStatus"/>. The play is entered through
    /// <paramref name="router"/> (the root scope's when none is given).
    /// </summary>
    public static async Task<bool> TryStartAsync(bool isDevelopment, string? variable, Action<string>? showStatus = null, IScreenRouter? router = null)
    {
        if (!isDevelopment || variable is null)
        {
            return false;
        }

        if (ParseChartId(variable) is not { } chartId)
        {
            Log.Warning(VariableName + " holds \"" + variable + "\", which is not a chart id; the boot screen stays.");
            return false;
        }

        var chartText = "chart " + chartId.Value.ToString(CultureInfo.InvariantCulture);
        ChartModel model;
        try
        {
            var chartMaster = ChartMaster.Get(chartId);
            var musicMaster = MusicMaster.Get(chartMaster.MusicId);
            model = new ChartModel(musicMaster, chartMaster, await JacketSprite.LoadAsync(musicMaster.Id));
        }
        catch (Exception e)
        {
            Log.Warning("The development play of " + chartText + " cannot start: " + e.Message);
            showStatus?.Invoke(FailedText + "\n" + Wrap(e.Message, StatusLineLength));
            return false;
        }

        if (Environment.GetEnvironmentVariable(AutoPlayVariableName) == "1")
        {
            DebugOption.TuningOptions.Current.AutoMode = true;
        }

        var bootScene = SceneManager.ActiveScene;
        RhythmGamePresenter? presenter = null;
        showStatus?.Invoke(LoadingText);
        LoadingView.Instance?.Show();
        try
        {
            router ??= LifetimeScope.Root.Resolve<IScreenRouter>();
            await router.GoAsync<RhythmGamePresenter, RhythmGamePlayOption>(
                Routes.RhythmGame,
                () => Task.FromResult<RhythmGamePlayOption>(new DefaultRhythmGamePlayOption(model, false, default)),
                p =>
                {
                    presenter = p;
                    return Task.CompletedTask;
                });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The development play of " + chartText + " cannot start: " + e);
            await LeavePlaySceneAsync(bootScene);
            showStatus?.Invoke(FailedText + "\n" + Wrap(e.Message, StatusLineLength));
            return false;
        }
        finally
        {
            LoadingView.Instance?.Hide();
        }

        showStatus?.Invoke(string.Empty);
        if (presenter is not null)
        {
            await presenter.GameStartAsync();
        }

        return presenter is not null;
    }

    /// <summary>Characters of a status line on the boot screen.</summary>
    public const int StatusLineLength = 60;

    /// <summary>Breaks a text at spaces into lines of at most <paramref name="width"/> characters (longer words stay whole).</summary>
    public static string Wrap(string text, int width)
    {
        var result = new System.Text.StringBuilder(text.Length + 8);
        var lineLength = 0;
        foreach (var word in text.Split(' '))
        {
            if (lineLength > 0 && lineLength + 1 + word.Length > width)
            {
                result.Append('\n');
                lineLength = 0;
            }
            else if (lineLength > 0)
            {
                result.Append(' ');
                lineLength++;
            }

            result.Append(word);
            var newline = word.LastIndexOf('\n');
            lineLength = newline >= 0 ? word.Length - newline - 1 : lineLength + word.Length;
        }

        return result.ToString();
    }

    /// <summary>The play scene of a failed start goes, and the boot screen is the active scene again.</summary>
    private static async Task LeavePlaySceneAsync(Scene bootScene)
    {
        if (SceneManager.GetSceneByName(SceneLoader.SceneNameOf(typeof(RhythmGamePresenter))) is { } playScene && playScene != bootScene)
        {
            SceneManager.SetActiveScene(bootScene);
            await SceneManager.UnloadSceneAsync(playScene);
        }
    }
}
