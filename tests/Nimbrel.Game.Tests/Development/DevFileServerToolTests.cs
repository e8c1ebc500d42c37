/*
 * Joins the development server's folder to the game's sync in one process, and plays a scripted
 * note editor against a clock the test moves by hand. InProcess hands the sync the folder's own
 * list and Base64 answers, so both ends of the protocol are exercised without a network.
 * Preferences are shared static state and are therefore reset before and after each test.
 */
using System.Text;
using Nimbrel.DevFileServer;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.Development;

/// <summary>The repo's development file server and the game's sync speak the same protocol.</summary>
public sealed class DevFileServerToolTests : IDisposable
{
    /// <summary>
    /// Write creates this folder on first use, and Dispose deletes it and throws if it is missing,
    /// so each test has to write at least one file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-devserver-" + Guid.NewGuid().ToString("N"));

    public DevFileServerToolTests() => Preferences.OpenInMemory();

    public void Dispose()
    {
        Preferences.OpenInMemory();
        Directory.Delete(_folder, true);
    }

    private string Write(string relative, string content)
    {
        var path = Path.Combine(_folder, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>The game's side of the protocol answered by the tool's folder, without a socket.</summary>
    private sealed class InProcess(DevFileFolder folder) : IDevFileServer
    {
        public Task<string> GetFileListAsync(CancellationToken cancellationToken) => Task.FromResult(folder.ListJson());

        /// <summary>
        /// Null from the folder means the name is not served; it becomes the exception a failed
        /// HTTP request would raise.
        /// </summary>
        public Task<string> GetFileAsync(string name, CancellationToken cancellationToken) =>
            folder.ReadBase64(name) is { } content ? Task.FromResult(content) : throw new HttpRequestException("404");
    }

    [Fact]
    public void The_game_syncs_the_served_charts_and_images_and_nothing_else_of_the_folder()
    {
        var served = Path.Combine(_folder, "served");
        Write("served/Charts/a.json", "{\"a\":1}");
        Write("served/Charts/テスト/b.json", "{\"b\":2}");
        Write("served/Images/X0001.png", "png");
        Write("served/secret.txt", "not served");
        // A fixed write time lets lastUpdated be compared exactly, in Unix milliseconds.
        File.SetLastWriteTimeUtc(Path.Combine(served, "Charts", "a.json"), new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        var folder = new DevFileFolder(served);

        Assert.Equal(["Charts/a.json", "Charts/テスト/b.json", "Images/X0001.png"], folder.List().Select(e => e.name));
        Assert.Equal(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), folder.List()[0].lastUpdated);
        Assert.Null(folder.ReadBase64("secret.txt"));
        // Neither climbing out of a served folder nor leaving the root and coming back in may
        // reach the file; both give null, as the plain name does.
        Assert.Null(folder.ReadBase64("Charts/../secret.txt"));
        Assert.Null(folder.ReadBase64("../served/secret.txt"));

        var data = Path.Combine(_folder, "data");
        var sync = new DevFileResourceService(new InProcess(folder), data, () => true, (_, _) => Task.CompletedTask);
        var result = sync.UpdateAsync().GetAwaiter().GetResult();

        Assert.Equal(3, result.Fetched);
        Assert.Equal("{\"b\":2}", File.ReadAllText(Path.Combine(data, "Charts", "テスト", "b.json"), Encoding.UTF8));
        Assert.False(File.Exists(Path.Combine(data, "secret.txt")));
    }

    /// <summary>
    /// Time moves only through Advance. The frequency equals TicksPerSecond, so one timestamp unit
    /// is one TimeSpan tick.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }

    [Fact]
    public void The_stand_in_editor_plays_its_script_from_the_first_status_request()
    {
        Write("a.json", "chart A");
        Write("b.json", "chart B");
        // A step lists only what changes: the one at 5 seconds sets the time and keeps the name,
        // the update number and the chart.
        var script = Write("script.json",
            "{\"steps\":[{\"at\":0,\"name\":\"demo\",\"time\":1.5,\"updatedAt\":1,\"chart\":\"a.json\"},{\"at\":5,\"time\":20},{\"at\":9,\"updatedAt\":2,\"chart\":\"b.json\"}]}");
        var clock = new SteppedClock();
        var editor = NoteEditorStandIn.Load(script, clock);

        // These 30 seconds pass before anyone asks, so the first request still gets step 0. From
        // there 6 seconds reach the step at 5, and 4 more make 10 and pass the step at 9, which
        // swaps the chart but leaves the time at 20.
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(new NoteEditorStandIn.Status("demo", 1.5f, 1), editor.Current().Status);
        Assert.Equal("chart A", editor.ChartText());
        clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(new NoteEditorStandIn.Status("demo", 20f, 1), editor.Current().Status);
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(("{\"name\":\"demo\",\"time\":20,\"updatedAt\":2}", "chart B"), (editor.StatusJson(), editor.ChartText()));
    }
}
