using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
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

    /// <summary>Enters the play when asked for in a development build; false when nothing was started.</summary>
    public static async Task<bool> TryStartAsync(bool isDevelopment, string? variable)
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

        ChartModel model;
        try
        {
            var chartMaster = ChartMaster.Get(chartId);
            var musicMaster = MusicMaster.Get(chartMaster.MusicId);
            model = new ChartModel(musicMaster, chartMaster, await JacketSprite.LoadAsync(musicMaster.Id));
        }
        catch (Exception e)
        {
            Log.Warning("The development play of chart " + chartId.Value.ToString(CultureInfo.InvariantCulture) + " cannot start: " + e.Message);
            return false;
        }

        RhythmGamePresenter? presenter = null;
        await SceneLoader.LoadAsync<RhythmGamePresenter>(async p =>
        {
            presenter = p;
            await p.InitializeAsync(new DefaultRhythmGamePlayOption(model, false, default));
        });
        if (presenter is not null)
        {
            await presenter.GameStartAsync();
        }

        return presenter is not null;
    }
}
