/*
 * Checks the link between the running game and an external note editor. The editor is polled for a
 * status of name, time and edit stamp; NoteEditorRules compares two successive statuses and, for a
 * move, ApplySeek shifts the judged state of the notes. The seek test runs on a real chart loaded
 * with views that do nothing, while the server tests answer HTTP requests from the in-memory
 * Replies handler. The remaining tests pin how a status is parsed and how the panel writes times.
 */
using System.Net;
using Cadmora.NoteEditor;
using Nimbrel.Game.Tests.Chart;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Development;

public sealed class NoteEditorLinkTests : ChartTestBase
{
    /// <summary>
    /// The order of precedence is name or stamp first, then time. Moving from 3 to 8 with a new
    /// stamp therefore reloads, and only with name and stamp unchanged does a different time seek.
    /// Times are compared without tolerance: 3.0001 against 3 is already a move.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 0L, "a", 0f, 1L, NoteEditorPollAction.Reload)] // the first status ever
    [InlineData("a", 3f, 1L, "b", 3f, 1L, NoteEditorPollAction.Reload)] // another chart
    [InlineData("a", 3f, 1L, "a", 3f, 2L, NoteEditorPollAction.Reload)] // a new edit at the same time
    [InlineData("a", 3f, 1L, "a", 8f, 2L, NoteEditorPollAction.Reload)] // an edit wins over a move
    [InlineData("a", 3f, 1L, "a", 1.5f, 1L, NoteEditorPollAction.Seek)] // back
    [InlineData("a", 3f, 1L, "a", 3.0001f, 1L, NoteEditorPollAction.Seek)] // forward, however little
    [InlineData("a", 3f, 1L, "a", 3f, 1L, NoteEditorPollAction.Nothing)]
    public void A_poll_reloads_on_a_new_chart_or_edit_seeks_on_a_move_and_otherwise_does_nothing(
        string? name, float time, long stamp, string newName, float newTime, long newStamp, NoteEditorPollAction action) =>
        Assert.Equal(action, NoteEditorRules.Decide(new NoteEditorStatus(name, time, stamp), new NoteEditorStatus(newName, newTime, newStamp)));

    /// <summary>
    /// Four notes n0 to n3 in rising time order, with a flick among the taps so that more than one
    /// judge list is involved in a seek.
    /// </summary>
    private static RhythmGameNoteState Chart() =>
        new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp()).LoadChart(
            new ChartBuilder().Bpm(60)
                .Note("n0", "tap", 0)
                .Note("n1", "tap", 1)
                .Note("n2", "flick-l", 2)
                .Note("n3", "tap", 3)
                .Build(),
            false).NoteState;

    /// <summary>
    /// Writes one letter per note in time order, so "JJJ-" means that only the last note is open.
    /// The sort is needed because the state keeps its notes in reverse.
    /// </summary>
    private static string Judged(RhythmGameNoteState state) =>
        string.Concat(state.ReverseSortedNotes.ToList().OrderBy(n => n.JudgeTime).Select(n => n.JudgeState == JudgeState.Judged ? "J" : "-"));

    /// <summary>The notes still to be judged, over every judge list.</summary>
    private static string[] InPlay(RhythmGameNoteState state) =>
        state.NotJudgedTapAndFlickNotes.ToList().Concat(state.NotJudgedHoldNotes.ToList()).Concat(state.NotJudgedFlickNotes.ToList())
            .Select(n => n.Entity.Guid).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Seeking_back_restores_the_notes_from_there_and_forward_retires_the_ones_passed_without_a_judgment()
    {
        var state = Chart();
        // Judge times are read from the loaded chart rather than assumed, and sorted so that
        // times[i] belongs to note n followed by i.
        var times = state.ReverseSortedNotes.ToList().Select(n => n.JudgeTime).Order().ToArray();
        foreach (var note in state.ReverseSortedNotes)
        {
            if (note.JudgeTime < times[3])
            {
                note.Judge(JudgeState.Judged, JudgmentResultType.HiTech, 1);
            }
        }

        // Judging a note only marks it. This call takes marked notes out of the judge lists, so it
        // has to run before InPlay is read, here and after each seek.
        state.RemoveJudgedNotes();
        Assert.Equal("JJJ-", Judged(state));

        Assert.Equal(["n3"], InPlay(state));
        // Going back from n3 to n1 reopens n1 and n2, hence 2. The note at the target time is
        // included, n0 lies before it and stays judged, and n3 was still open.
        Assert.Equal(2, NoteEditorRules.ApplySeek(state, times[3], times[1]));
        Assert.Equal("J---", Judged(state));
        state.RemoveJudgedNotes();
        Assert.Equal(["n1", "n2", "n3"], InPlay(state));

        // Going forward from n1 to halfway between n2 and n3 passes n1 and n2, hence 2 again. The
        // note lying exactly at the starting time counts as passed.
        Assert.Equal(2, NoteEditorRules.ApplySeek(state, times[1], (times[2] + times[3]) / 2));
        Assert.Equal("JJJ-", Judged(state));
        var retired = state.ReverseSortedNotes.ToList().Where(n => n.JudgeTime > times[0] && n.JudgeTime < times[3]).ToArray();
        // Passed notes are marked judged but carry no result and no finger, so the HiTech given to
        // them earlier must not survive the two seeks.
        Assert.All(retired, n => Assert.Equal((JudgmentResultType.Undecided, -1), (n.JudgmentResultType, n.FingerId)));
        state.RemoveJudgedNotes();
        Assert.Equal(["n3"], InPlay(state));
    }

    /// <summary>
    /// Answers each request from a delegate without touching the network, and notes method, address
    /// and content type so that a test can check what was sent.
    /// </summary>
    private sealed class Replies(Func<HttpRequestMessage, HttpResponseMessage> reply) : HttpMessageHandler
    {
        public readonly List<string> Requests = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests.Add(request.Method + " " + request.RequestUri + " " + request.Content?.Headers.ContentType);
            return Task.FromResult(reply(request));
        }
    }

    /// <summary>
    /// Missing keys fall back to null or zero instead of failing, so an empty object is a valid
    /// status. The unknown "extra" key, even with an array in it, is skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"a\",\"time\":1.25,\"updatedAt\":7,\"extra\":[1,2]}", "a", 1.25f, 7L)]
    [InlineData("{\"name\":\"a\",\"time\":2}", "a", 2f, 0L)]
    [InlineData("{}", null, 0f, 0L)]
    public void The_status_reads_its_three_keys_and_ignores_the_rest(string body, string? name, float time, long stamp)
    {
        var handler = new Replies(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
        var server = new NoteEditorServer("192.168.0.5", "3000", new HttpClient(handler));

        var status = server.GetStatusAsync().GetAwaiter().GetResult();

        Assert.Equal(new NoteEditorStatus(name, time, stamp), status);
        // The content type is read from the request's content, so this also shows that the GET
        // carries content headers.
        Assert.Equal(["GET http://192.168.0.5:3000/ application/json"], handler.Requests);
    }

    [Fact]
    public void The_chart_comes_from_data_and_an_error_status_or_a_non_json_status_fails()
    {
        // Only /data succeeds. The status address answers 404 with a body that would parse, so the
        // exception below can only come from the status code.
        var handler = new Replies(r => r.RequestUri!.AbsolutePath == "/data"
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{chart}") }
            : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("{\"name\":\"a\"}") });
        var server = new NoteEditorServer("localhost", "3000", new HttpClient(handler));

        Assert.Equal("http://localhost:3000", server.Url);
        // The text is not valid JSON, which shows that the chart is handed over as received,
        // without being parsed here.
        Assert.Equal("{chart}", server.GetChartJsonAsync().GetAwaiter().GetResult());
        Assert.Throws<HttpRequestException>(() => server.GetStatusAsync().GetAwaiter().GetResult());
        // ThrowsAny is needed because the JSON reader throws a type derived from JsonException,
        // which an exact Throws would reject.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => NoteEditorStatus.Parse("not json"));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 65.9 is 65 whole seconds and gives 1:05, and 601.5 gives
    /// 10:01. Minutes are not padded.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0:00 / 0:00")]
    [InlineData(65.9f, 135f, "1:05 / 2:15")]
    [InlineData(600f, 601.5f, "10:00 / 10:01")]
    public void The_panel_shows_minutes_and_two_digit_seconds(float position, float length, string text) =>
        Assert.Equal(text, NoteEditor.FormatTime(position, length));
}
