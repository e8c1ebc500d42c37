using System.Globalization;
using Autofac;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;

namespace Nimbrel.Development;

/// <summary>
/// What the tuning options' development actions do in the game: every played chart's record made perfect on the
/// device, the open story screen's next chapter marked read, the stories' read list emptied. Each runs only in the
/// Development environment.
/// </summary>
public sealed class TuningDevelopmentActions(
    EnvironmentService environment, ChartScoreService chartScoreService, LocalRhythmGameSaveDataRepository localRecords, StoryRepository storyRepository)
    : ITuningDevelopmentActions
{
    /// <summary>Every chart with a record (played at least once) gets a perfect 1,000,000, stored on the device; the rate follows.</summary>
    public void ForcePerfectRecords()
    {
        environment.RequireDevelopment("perfect-records action");
        var forced = 0;
        foreach (var chart in ChartMaster.GetAll(false))
        {
            var record = chartScoreService.GetSaveData(chart.Id);
            if (record.PlayCount <= 0)
            {
                continue;
            }

            var perfect = record.DevelopmentForceQvn();
            perfect.SaveToLocal();
            localRecords.Update(chart.Id, perfect);
            forced++;
        }

        chartScoreService.UpdateRate();
        Log.Warning("[tuning] " + forced.ToString(CultureInfo.InvariantCulture) + " chart records made perfect on this device");
    }

    /// <summary>The story screen open now (any loaded scene whose scope has one) marks its next chapter read.</summary>
    public void ReadNextStory()
    {
        environment.RequireDevelopment("read-next-story action");
        foreach (var scope in SceneManager.FindObjectsOfType<LifetimeScope>(includeInactive: true))
        {
            scope.Build();
            if (scope.Container.ResolveOptional<IStoryDevelopment>() is { } story)
            {
                story.ForceNextStoryRead();
                Log.Warning("[tuning] the next story is marked read");
                return;
            }
        }

        Log.Warning("[tuning] no story screen is open; nothing is marked read");
    }

    /// <summary>Empties the stories' read list, in the backend first (started, not awaited).</summary>
    public void ResetStories()
    {
        environment.RequireDevelopment("story reset action");
        storyRepository.ResetAsync().Forget("the stories' reset");
        Log.Warning("[tuning] the stories' read list is being emptied");
    }
}
