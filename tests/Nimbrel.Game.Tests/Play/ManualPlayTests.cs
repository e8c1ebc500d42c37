using System.Numerics;
using Cadmora;
using Nimbrel.Engine.Hosting;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Play;

/// <summary>
/// A whole shipped chart played through the manual judge by touches made up from the chart: every note gets its own
/// finger at its lane's judge point on the screen at its time, on a music clock moved by hand.
/// </summary>
public sealed class ManualPlayTests : PlayFixture
{
    private const float FrameSeconds = 1f / 60f;

    [Trait("Category", "Slow")]
    [Fact]
    public void TouchesOnEveryNoteAtItsTimePlayAShippedChartPerfectlyThroughTheManualJudge()
    {
        // A short chart with every kind of judged note: taps, curved slides with middle notes, flicks both ways,
        // up-flicks, chains and centre notes.
        var (clock, data) = StartOnManualClock("C100704", 1007);
        var engine = Engine;
        Assert.False(engine.State.IsAutoMode);
        Host.RunUntil(() => engine.CurrentUpJudgeRange.HasValue);

        // The judge needs no drawing: the frames only update.
        Host.Draw = false;
        var script = new TouchScript(engine.NoteState, data);
        var input = Host.Input;
        var points = engine.JudgePointService;

        var frames = script.FrameTimes;
        for (var frame = 0; frame < frames.Count; frame++)
        {
            var dt = frame == 0 ? FrameSeconds : frames[frame] - frames[frame - 1];
            clock.Time = frames[frame];
            script.Apply(frame, input, points.JudgePoints, points.Center, engine.CurrentUpJudgeRange!.Value);
            Host.Step(dt);
        }

        Assert.True(engine.State.Result.IsAllNoteJudged, "every note was judged by the end of the chart");
        clock.Stop();
        Host.RunUntil(() => Presenter!.PlayTask!.IsCompleted);
        Presenter!.PlayTask!.GetAwaiter().GetResult();

        var result = Assert.Single(Navigator.Calls).Result!;
        Assert.Equal(NoteCount("C100704"), result.JudgmentResults.Count);
        Assert.All(result.JudgmentResults, r => Assert.Equal(JudgmentResultType.HiTechPlus, r.Type));
        Assert.Equal(1_000_000, result.GetScore());
        Assert.True(result.IsPerfect);
        Assert.True(result.IsExPerfect);
        Assert.Equal(result.JudgmentResults.Count, result.MaxCombo);
        Assert.Equal(
            [NoteType.Tap, NoteType.Flick, NoteType.Slide, NoteType.Quorvane, NoteType.Chain, NoteType.FlickUp],
            result.JudgmentResults.Select(r => r.TargetNote!.Type).Distinct().Order());
        Assert.Contains(result.JudgmentResults, r => r.TargetNote!.Entity.NoteLinePosition == NoteLinePosition.Middle);

        // The notes a finger taps were taken by their own finger, and flicks went the chart's way.
        foreach (var r in result.JudgmentResults)
        {
            var note = r.TargetNote!;
            if (script.TapFingers.TryGetValue(note, out var finger) && !note.Type.IsFlick())
            {
                Assert.Equal(finger, r.FingerId);
            }

            if (note.Type == NoteType.Flick)
            {
                Assert.Equal(script.FlickDirections[note], r.FlickDirection);
            }
        }
    }

    /// <summary>
    /// The fingers of a whole chart, frame by frame, at 60 frames a second plus a frame at every note's time. Only the
    /// notes a tap judges (taps, slide starts, flicks, up-flicks, centre notes) get a finger that lands at their time;
    /// a chain's finger slides in from outside the lanes, so that no stray tap takes a note nearby.
    /// </summary>
    private sealed class TouchScript
    {
        private readonly Dictionary<int, List<Step>> _steps = new();
        private readonly Dictionary<float, int> _frameOfTime = new();
        private int _nextFinger = 1;

        public TouchScript(RhythmGameNoteState notes, ChartJsonData data)
        {
            var flickLeft = data.Timeline.Notes.Where(n => n.Type.StartsWith("flick-l", StringComparison.Ordinal)).Select(n => n.Guid).ToHashSet();
            var all = new List<NoteState>();
            foreach (var note in notes.ReverseSortedNotes)
            {
                all.Add(note);
            }

            all.Reverse();
            var last = all.Max(n => n.JudgeTime);

            // A frame at every note's time and a steady frame rate between, a few moments past the last note.
            var times = new SortedSet<float>(all.Where(n => !n.Type.IsNotJudge()).Select(n => n.JudgeTime));
            for (var t = 0f; t < last + 0.5f; t += FrameSeconds)
            {
                times.Add(t);
            }

            FrameTimes = times.ToList();
            for (var i = 0; i < FrameTimes.Count; i++)
            {
                _frameOfTime[FrameTimes[i]] = i;
            }

            var inGroup = new HashSet<NoteState>(ReferenceEqualityComparer.Instance);
            foreach (var group in notes.NoteLineGroups)
            {
                var groupNotes = new List<NoteState>();
                foreach (var note in group.Notes)
                {
                    groupNotes.Add(note);
                }

                if (groupNotes.Any(n => n.Type.IsNotJudge()))
                {
                    continue;
                }

                inGroup.UnionWith(groupNotes);
                AddSlide(groupNotes);
            }

            foreach (var note in all)
            {
                if (inGroup.Contains(note) || note.Type.IsNotJudge())
                {
                    continue;
                }

                var frame = _frameOfTime[note.JudgeTime];
                var lane = LaneOf(note.Entity.LanePosition, note.Entity.Size);
                switch (note.Type)
                {
                    case NoteType.Tap:
                        TapFingers[note] = Add(frame, StepKind.Tap, Where.Lane(lane));
                        break;
                    case NoteType.Quorvane:
                        TapFingers[note] = Add(frame, StepKind.Tap, Where.Centre);
                        break;
                    case NoteType.Chain:
                    {
                        // Slid onto the lane from outside it, as a held finger passes over a chain.
                        var finger = Add(frame - 1, StepKind.Press, Where.Outside(lane));
                        Add(frame, StepKind.Move, Where.Lane(lane), finger);
                        Add(frame + 1, StepKind.Release, default, finger);
                        break;
                    }

                    case NoteType.Flick:
                    {
                        var left = flickLeft.Contains(note.Entity.Guid);
                        FlickDirections[note] = left ? FlickDirection.Left : FlickDirection.Right;
                        var from = Math.Clamp(lane, left ? 1 : 0, left ? 23 : 22);
                        var finger = Add(frame, StepKind.Press, Where.Lane(from));
                        TapFingers[note] = finger;
                        Add(frame + 1, StepKind.Move, Where.Lane(left ? from - 1 : from + 1), finger);
                        Add(frame + 2, StepKind.Release, default, finger);
                        break;
                    }

                    case NoteType.FlickUp:
                    {
                        var finger = Add(frame, StepKind.Press, Where.Lane(lane));
                        TapFingers[note] = finger;
                        for (var i = 1; i <= 6; i++)
                        {
                            Add(frame + i, StepKind.Move, Where.Inward(lane, 0.06f * i), finger);
                        }

                        Add(frame + 7, StepKind.Release, default, finger);
                        break;
                    }

                    default:
                        throw new InvalidOperationException($"No touch is scripted for {note}.");
                }
            }
        }

        /// <summary>The music time of every frame of the play.</summary>
        public List<float> FrameTimes { get; }

        /// <summary>The finger that taps each note a tap judges.</summary>
        public Dictionary<NoteState, int> TapFingers { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>The way the chart flicks each left or right flick.</summary>
        public Dictionary<NoteState, FlickDirection> FlickDirections { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>Puts this frame's fingers down, moves or lifts them, on the judge points of the frame before.</summary>
        public void Apply(int frame, ScriptedInput input, Vector2[] judgePoints, Vector2 centre, float holdRange)
        {
            if (!_steps.TryGetValue(frame, out var steps))
            {
                return;
            }

            foreach (var step in steps)
            {
                var position = step.Where.On(judgePoints, centre, holdRange, FrameTimes[frame]);
                switch (step.Kind)
                {
                    case StepKind.Tap:
                        input.Tap(step.Finger, position);
                        break;
                    case StepKind.Press:
                        input.Press(step.Finger, position);
                        break;
                    case StepKind.Move:
                        input.Move(step.Finger, position);
                        break;
                    case StepKind.Release:
                        input.Release(step.Finger);
                        break;
                }
            }
        }

        /// <summary>The lane whose judge point a finger takes for a note: the one at its centre (the judge prefers it).</summary>
        private static int LaneOf(float lanePosition, float size) => Math.Clamp((int)MathF.Floor(lanePosition + size / 2f), 0, JudgePointService.PointCount - 1);

        /// <summary>A slide: pressed at its start, moved along its line through every note on it, lifted after its end.</summary>
        private void AddSlide(List<NoteState> line)
        {
            var first = _frameOfTime[line[0].JudgeTime];
            var lastFrame = _frameOfTime[line[^1].JudgeTime];
            var finger = Add(first, StepKind.Press, Where.Lane(LaneOf(line[0].Entity.LanePosition, line[0].Entity.Size)));
            TapFingers[line[0]] = finger;
            var along = Where.Along(line);
            for (var frame = first + 1; frame <= lastFrame; frame++)
            {
                Add(frame, StepKind.Move, along, finger);
            }

            Add(lastFrame + 1, StepKind.Release, default, finger);
        }

        private int Add(int frame, StepKind kind, Where where, int finger = 0)
        {
            if (finger == 0)
            {
                finger = _nextFinger++;
            }

            if (!_steps.TryGetValue(frame, out var steps))
            {
                _steps[frame] = steps = new List<Step>();
            }

            steps.Add(new Step(kind, finger, where));
            return finger;
        }

        private enum StepKind
        {
            Tap,
            Press,
            Move,
            Release,
        }

        private readonly record struct Step(StepKind Kind, int Finger, Where Where);

        /// <summary>Where a finger is, worked out on the frame's judge points.</summary>
        private readonly record struct Where(Func<Vector2[], Vector2, float, float, Vector2>? Place)
        {
            public static Where Centre => new((_, centre, _, _) => centre);

            public static Where Lane(int lane) => new((points, _, _, _) => points[lane]);

            /// <summary>Beyond the lane's judge point, away from the centre: out of every lane's hold range.</summary>
            public static Where Outside(int lane) => new((points, centre, range, _) => points[lane] + Vector2.Normalize(points[lane] - centre) * range * 1.5f);

            /// <summary>From the lane's judge point towards the centre by a share of the hold range.</summary>
            public static Where Inward(int lane, float share) => new((points, centre, range, _) => points[lane] + Vector2.Normalize(centre - points[lane]) * range * share);

            /// <summary>On the line through the notes, between the two notes either side of the time.</summary>
            public static Where Along(List<NoteState> line) => new((points, _, _, t) =>
            {
                var i = 1;
                while (i < line.Count - 1 && line[i].JudgeTime < t)
                {
                    i++;
                }

                var a = line[i - 1].Entity;
                var b = line[i].Entity;
                var span = line[i].JudgeTime - line[i - 1].JudgeTime;
                var s = span > 0f ? Math.Clamp((t - line[i - 1].JudgeTime) / span, 0f, 1f) : 1f;
                var lane = LaneOf(a.LanePosition + (b.LanePosition - a.LanePosition) * s, a.Size + (b.Size - a.Size) * s);
                return points[lane];
            });

            public Vector2 On(Vector2[] points, Vector2 centre, float range, float time) => Place is null ? default : Place(points, centre, range, time);
        }
    }
}
