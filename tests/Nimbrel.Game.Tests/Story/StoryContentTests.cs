/*
 * Checks the story sources in the repository against the code and the other content that use them.
 * The first four tests read the JSON, sheets and master tables straight from the content folder
 * and cross-check labels, pictures, cues, song ids and chapter ids. The last one installs built
 * content through TestContent and loads a sheet by way of NimbrelResourceService, which adds the
 * checksum step that plain file reads lack. LoadAsync turns the callbacks of StoryContentFile into
 * a task for it.
 */
using System.Text;
using Nimbrel.ContentBuild;
using Nimbrel.DemoContent.Art;
using Nimbrel.DemoContent.Audio;
using Nimbrel.DemoContent.Music;
using Nimbrel.Engine.Content;
using Nimbrel.Master;
using Nimbrel.Novel;
using Nimbrel.Story;
using Nimbrel.Tests.Content;

namespace Nimbrel.Game.Tests.StoryMode;

/// <summary>
/// The shipped story: every chapter boots in the engine without a problem, each chapter's label is in its sheets,
/// every picture and sound it names is in the demo content, and the sheets reach the game checked against the
/// content's checksums, so a damaged one is caught rather than read.
/// </summary>
public sealed class StoryContentTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly string _repo = InitializeServiceTests.FindRepositoryRoot();

    public void Dispose() => _content.Dispose();

    private string StoryFolder => Path.Combine(_repo, "content", "story");

    /// <summary>
    /// Reads and parses the file anew on each access, so a test that needs several of its fields
    /// keeps the result in a local.
    /// </summary>
    private StoryData Data => StoryData.FromJson(File.ReadAllText(Path.Combine(_repo, "content", "resources", StoryData.Key + ".json")));

    private string Sheet(string name) => File.ReadAllText(Path.Combine(StoryFolder, name));

    [Fact]
    public void EveryShippedChapterBootsWithoutAProblemAndStartsAtALabelOfItsSheets()
    {
        var data = Data;
        // Each chapter text travels with its file name. The sounds and textures names may be null
        // in the type, but the shipped data must set both, since Path.Combine throws on null.
        var set = NovelScenarioSet.FromTexts(data.ChapterFiles.Select(f => (f, Sheet(f))), Sheet(data.SoundsFile!), Sheet(data.TexturesFile!));
        using var engine = new NovelEngine();
        // NoExit answers true for any song id, so an unknown song cannot show up as a problem
        // here. The song test below checks the ids against the master table instead.
        StoryCommands.Register(engine, new NoExit(), static _ => { });
        engine.Boot(set);

        Assert.Empty(engine.Problems);
        Assert.All(data.StoryEntities, e => Assert.True(engine.HasLabel(e.LabelName), $"chapter {e.RawId}: no label {e.LabelName}"));
        // Assert.All passes on an empty list, so these two lookups also prove that the data holds
        // chapters. Chapters 7 and 12 have to stay playable.
        Assert.Contains(data.StoryEntities, e => e.RawId == 7 && e.CanPlay);
        Assert.Contains(data.StoryEntities, e => e.RawId == 12 && e.CanPlay);
        Assert.All(data.StoryEntities, e => Assert.False(string.IsNullOrWhiteSpace(e.GetTitle(LanguageType.Japanese))));
    }

    [Fact]
    public void EveryPictureAndSoundTheStoryNamesIsInTheDemoContent()
    {
        var data = Data;
        // Ordinal comparison makes the match case-sensitive: a row that differs from the generated
        // key only in case fails.
        var art = new HashSet<string>(ArtGenerator.Keys(), StringComparer.Ordinal);
        foreach (var row in NovelSheet.Parse("textures", Sheet(data.TexturesFile!)).Rows)
        {
            Assert.Contains(row.Required(NovelColumns.File), art);
        }

        // Maps each cue sheet to the cues it offers: the common effects under their own names, and
        // for each demo song a sheet with just "music" and "preview".
        var cues = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal)
        {
            [SoundServiceNames.CommonSe] = [.. SoundEffects.CommonCues.Select(c => c.Name)],
        };
        foreach (var song in DemoSongs.Songs)
        {
            cues[song.CueSheet] = ["music", "preview"];
        }

        foreach (var row in NovelSheet.Parse("sounds", Sheet(data.SoundsFile!)).Rows)
        {
            var sheet = row.Required(NovelColumns.CueSheet);
            // The cue is the file name without folder and extension, so "M1007/preview.wav" is
            // looked up as "preview".
            var cue = Path.GetFileNameWithoutExtension(row.Required(NovelColumns.File));
            Assert.True(cues.TryGetValue(sheet, out var names) && names.Contains(cue), $"{row.Where}: no cue {cue} on the sheet {sheet}");
        }
    }

    [Fact]
    public void AStorySongIsPlayedInsideAChapterAndIsUnlockedOnlyByTheStory()
    {
        // Column 0 is the song id and column 7 its release type. The split knows no quoting and
        // skips no header, so each line must start with a number and hold no comma inside a cell;
        // a repeated id throws in ToDictionary.
        var songs = File.ReadAllLines(Path.Combine(_repo, "content", "master", "MusicMaster.csv"))
            .Select(l => l.Split(','))
            .ToDictionary(c => int.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), c => (MusicReleaseType)int.Parse(c[7], System.Globalization.CultureInfo.InvariantCulture));
        // Collects the first argument of each music command over all chapters; the same song may
        // appear more than once.
        var played = Data.ChapterFiles
            .SelectMany(f => NovelSheet.Parse(f, Sheet(f)).Rows)
            .Where(r => r.Get(NovelColumns.Command) == StoryMusicPlayCommand.Id)
            .Select(r => int.Parse(r.Required(NovelColumns.Arg1), System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

        // Without this guard the check below would pass on chapters that play no song at all.
        Assert.NotEmpty(played);
        // The indexer throws for an id the master table lacks, so this proves that the song exists
        // as well as its release type.
        Assert.All(played, id => Assert.Equal(MusicReleaseType.Story, songs[id]));
    }

    [Theory]
    [InlineData("BackgroundMaster.csv", 4, 5)]
    [InlineData("CharacterMaster.csv", 7, 8)]
    public void EveryBackgroundAndPartnerThatReadingUnlocksNamesAShippedChapter(string table, int releaseTypeColumn, int storyColumn)
    {
        // Only playable chapters count: a reward tied to a chapter that cannot be read could not
        // be earned.
        var chapters = Data.StoryEntities.Where(e => e.CanPlay).Select(e => e.RawId).ToHashSet();
        // The release type cell is compared as text, so only an exact "2" selects a row. The first
        // cell is kept just to name the row in a failure.
        var byStory = File.ReadAllLines(Path.Combine(_repo, "content", "master", table))
            .Select(l => l.Split(','))
            .Where(c => c[releaseTypeColumn] == "2")
            .Select(c => (Row: c[0], Story: int.Parse(c[storyColumn], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        Assert.NotEmpty(byStory);
        Assert.All(byStory, r => Assert.True(chapters.Contains(r.Story), $"{table} row {r.Row}: no chapter {r.Story} to read"));
    }

    [Fact]
    public async Task TheBuiltSheetsAreReadThroughTheContentAndADamagedOneIsRefused()
    {
        var store = _content.InstallBuilt(Path.Combine(_repo, "content"));
        var name = Data.ChapterFiles[0];

        // The untouched sheet has to load and equal its source first, so that the later refusal
        // can only come from the damage.
        var (text, error) = await LoadAsync(name);
        Assert.Null(error);
        Assert.Equal(Sheet(name), text);

        var path = Path.Combine(store.Root, "data", name);
        var bytes = File.ReadAllBytes(path);
        // XOR with a non-zero value is sure to change the byte while the length stays the same, so
        // a check of the size alone would not notice.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        // A new service over the same store keeps the second load apart from the service that
        // already read the good sheet.
        NimbrelResourceService.Instance = NimbrelResourceService.CreateFromStore(store);
        (text, error) = await LoadAsync(name);
        Assert.Null(text);
        Assert.NotNull(error);
    }

    private static async Task<(string? Text, string? Error)> LoadAsync(string name)
    {
        var file = new StoryContentFile(name, name);
        // Continuations run asynchronously so that the test does not carry on inside the file's
        // own callback. TrySetResult lets the first callback win and ignores a later one.
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        file.Load(() => done.TrySetResult(null), e => done.TrySetResult(e));
        // A load that calls neither callback ends in a TimeoutException after 20 seconds instead
        // of hanging the run.
        var error = await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return (file.Asset as string, error);
    }

    private static class SoundServiceNames
    {
        public const string CommonSe = Sound.SoundService.CommonSeCueSheetName;
    }

    private sealed class NoExit : IStoryMusicExit
    {
        public bool SongExists(MusicId musicId) => true;

        public void StopBgm()
        {
        }

        public Task CoverAsync(float seconds) => Task.CompletedTask;

        public Task UncoverAsync(float seconds) => Task.CompletedTask;

        public Task OpenDifficultySelectAsync(MusicId musicId, string? nextStoryLabel) => Task.CompletedTask;
    }
}
