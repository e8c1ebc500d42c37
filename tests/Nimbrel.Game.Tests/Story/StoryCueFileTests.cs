/*
 * Checks how StoryCueFile derives its cue sheet and cue from a row of the sounds table, and how a
 * load fails when the loader finds no such sheet. AudioMiddlewareUtility.Loader is static: the
 * load test swaps it, and Dispose puts a content folder loader back after each test.
 */
using Nimbrel.Engine.Audio;
using Nimbrel.Novel;
using Nimbrel.Sound;
using Nimbrel.Story;

namespace Nimbrel.Game.Tests.StoryMode;

/// <summary>A story sound as a cue: which sheet and cue a sound row names, and a sheet the content lacks.</summary>
public sealed class StoryCueFileTests : IDisposable
{
    /// <summary>
    /// The lambda asks for the store's root when the resolver runs, so a store set later is still
    /// picked up.
    /// </summary>
    public void Dispose() =>
        AudioMiddlewareUtility.Loader = new CueSheetLoader(CueSheetLoader.ContentFolderResolver(static () => ContentServices.Store.Root));

    [Theory]
    [InlineData("Label\tFile\tCueSheet\nharbor\tM1007/preview.wav\tM1007\n", "M1007", "preview")]
    [InlineData("Label\tFile\tCueSheet\nharbor\tpreview.wav\t\n", "StoryDefault", "preview")] // an empty cell takes the default sheet
    [InlineData("Label\tFile\nbell\tkidouon.wav\n", "StoryDefault", "kidouon")] // a table without the column as well
    [InlineData("Label\tFile\tCueSheet\nbell\tkidouon\tCommonSe\n", "CommonSe", "kidouon")]
    public void ASoundRowNamesItsCueSheetAndItsCue(string table, string sheet, string cue)
    {
        var row = NovelSheet.Parse("sounds", table).Rows[0];
        var name = row.Required(NovelColumns.File);
        // The second argument is only the fallback sheet; a filled CueSheet cell wins over it.
        var file = new StoryCueFile(new NovelFileRequest(name, name, NovelFileType.Sound, row), "StoryDefault");
        Assert.Equal((sheet, cue), (file.CueSheet, file.CueName));
    }

    [Fact]
    public async Task ASheetTheContentLacksFailsTheLoadAtOnceInsteadOfHoldingTheScenario()
    {
        // A resolver that returns null for each name plays the part of content without the sheet.
        AudioMiddlewareUtility.Loader = new CueSheetLoader(static _ => null);
        var file = new StoryCueFile(new NovelFileRequest("x.wav", "x.wav", NovelFileType.Sound, null), "NoSuchSheet");
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        file.Load(() => done.TrySetResult(null), e => done.TrySetResult(e));
        var error = await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(StoryCueFile.MissingSheetMessage + "NoSuchSheet", error);
        // A failed load never counts as ended, so a caller learns of it through the error callback
        // alone.
        Assert.False(file.IsLoadEnded);
        Assert.Null(file.Bank);
    }
}
