using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Charts;

public static partial class ChartGenerator
{
    /// <summary>
    /// Hidden and shown lanes in a chorus of the charts with lane effects: the outer quarter on one side hidden for
    /// two bars, a hidden stretch that sweeps across the field along a curve, and a bar with every lane hidden but a
    /// window in the middle shown again. The bands are notes of their own kinds that are never judged.
    /// </summary>
    private static void AddLaneBands(Builder builder, ComposedSong song, int start, int bars, float sign)
    {
        int last = song.Timeline.Bars.Count - 1;
        bool left = sign > 0f;
        Band(builder, song, "hide-lane", start + 1, start + 3, left ? 0 : 18, 6, left ? 0 : 18, 6, last, null);
        if (bars >= 8)
        {
            Band(builder, song, "hide-lane", start + 4, start + 6, left ? 0 : 16, 8, left ? 16 : 0, 8, last, (0.5f, 0.5f));
            Band(builder, song, "hide-lane", start + 6, start + 7, 0, 24, 0, 24, last, null);
            Band(builder, song, "show-lane", start + 6, start + 7, 8, 8, 8, 8, last, null);
        }
    }

    private static void Band(Builder builder, ComposedSong song, string type, int fromBar, int toBar, int headLane, int headSize,
        int tailLane, int tailSize, int lastBar, (float X, float Y)? bezier)
    {
        if (toBar > lastBar)
        {
            return;
        }

        var head = builder.Note(type, new Moment { Bar = fromBar, Step = 0, Steps = song.Timeline.Bars[fromBar].Steps }, headLane, headSize, "start");
        var tail = builder.Note(type, new Moment { Bar = toBar, Step = 0, Steps = song.Timeline.Bars[toBar].Steps }, tailLane, tailSize, "end");
        builder.Line(head, tail, bezier is not null, bezier?.X ?? 0f, bezier?.Y ?? 0f);
    }
}
