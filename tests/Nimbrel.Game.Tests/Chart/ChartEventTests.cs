/*
 * Follows chart events from their text value to the render option they switch. Create converts a
 * built chart and gives its remaining objects and tempo segments to the event service, which
 * parses the values up front. Update then hands out events as the time reaches them, and Apply
 * carries one out.
 */
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class ChartEventTests : ChartTestBase
{
    /// <summary>
    /// Adds tempo 120 itself, so callers leave it out and an object at measure 1 is due at 2 s.
    /// </summary>
    private static RhythmGameEventService Create(ChartBuilder builder)
    {
        var chart = NimbrelChartConverter.Instance.Convert(builder.Bpm(120).Build(), false);
        return new RhythmGameEventService(chart.OtherObjects, new JudgeTimeCalculator(chart.BpmChanges));
    }

    /// <summary>
    /// Both parts are trimmed, a third part is ignored and the event name is matched by case. An
    /// unknown name is kept as None, whereas a wrong type name yields no event at all, written here
    /// as null.
    /// </summary>
    [Theory]
    [InlineData("event", "hazard,true", RhythmGameEventType.Hazard, "true")]
    [InlineData("event", "  hazard  ,  true ", RhythmGameEventType.Hazard, "true")]
    [InlineData("event", " hazard , 3 ", RhythmGameEventType.Hazard, "3")]
    [InlineData("event", "Hazard,true", RhythmGameEventType.None, "true")]
    [InlineData("event", "flash,red", RhythmGameEventType.None, "red")]
    [InlineData("event", "hazard,FALSE,extra", RhythmGameEventType.Hazard, "FALSE")]
    [InlineData("Event", "hazard,true", null, null)]
    [InlineData("events", "hazard,true", null, null)]
    public void EventValuesAreParsed(string typeName, string value, RhythmGameEventType? type, string? argument)
    {
        var events = Create(new ChartBuilder().Object(typeName, value, 1)).Events;
        if (type is null || argument is null)
        {
            Assert.Equal(0, events.Count);
            return;
        }
        var e = events[0];
        Assert.Equal((type.Value, argument, 2f), (e.Type, e.Value, e.Time));
    }

    /// <summary>
    /// A value without a comma is dropped, leaving 1 event. With a comma it is kept even if its
    /// argument is unusable, leaving 2, but applying it has no effect.
    /// </summary>
    [Theory]
    [InlineData("hazard", 1)]
    [InlineData("", 1)]
    [InlineData("hazard,maybe", 2)]
    [InlineData("hazard,", 2)]
    public void MalformedEventsAreLoggedAndChangeNothing(string value, int kept)
    {
        var service = Create(new ChartBuilder().Object("event", value, 0).Object("event", "hazard,true", 1));
        Assert.Equal(kept, service.Events.Count);
        Assert.Single(Warnings);

        // Starts as true so that a bad argument treated as false would be noticed.
        RenderTuningOptions.Current.EnableWormholeEffect = true;
        var due = service.Update(0f);
        foreach (var e in due)
        {
            RhythmGameEventService.Apply(e);
        }
        Assert.True(RenderTuningOptions.Current.EnableWormholeEffect);
        Assert.Equal("true", Assert.Single(service.Update(2f)).Value);
    }

    [Fact]
    public void EventsAreHandedOutOnceInChartOrder()
    {
        var service = Create(new ChartBuilder()
            .Object("event", "hazard,true", 1, guid: "on")
            .Object("event", "hazard,false", 1, guid: "off")
            .Object("event", "hazard,true", 3, guid: "late"));
        Assert.Empty(service.Update(1.9f));
        var due = service.Update(2f);
        Assert.Equal(["true", "false"], due.Select(e => e.Value));
        foreach (var e in due)
        {
            RhythmGameEventService.Apply(e);
        }
        Assert.False(RenderTuningOptions.Current.EnableWormholeEffect);
        Assert.Empty(service.Update(2.5f));
        // The same list object is returned again, so a result must be used up before the next
        // Update.
        Assert.Same(due, service.Update(0f));
        Assert.Empty(service.Update(1f));

        // Only the event at 6 s arrives, which shows that going back to 0 did not replay the two
        // from 2 s.
        var last = service.Update(100f);
        RhythmGameEventService.Apply(Assert.Single(last));
        Assert.True(RenderTuningOptions.Current.EnableWormholeEffect);
    }

    [Fact]
    public void HandingOutAllocatesNothing()
    {
        var service = Create(new ChartBuilder().Object("event", "hazard,true", 1).Object("event", "x,y", 2));
        // A first call outside the measurement takes one-time costs. The loop then runs to 9.9 s
        // and passes both events, at 2 s and 4 s.
        service.Update(0f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            service.Update(i * 0.1f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
