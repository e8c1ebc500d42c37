namespace Nimbrel.Novel;

/// <summary>Column names of the scenario and settings sheets.</summary>
public static class NovelColumns
{
    public const string Command = "Command";
    public const string Arg1 = "Arg1";
    public const string Arg2 = "Arg2";
    public const string Arg3 = "Arg3";
    public const string Arg4 = "Arg4";
    public const string Arg5 = "Arg5";
    public const string Arg6 = "Arg6";
    public const string Text = "Text";

    /// <summary>The key of a settings row (a sound, a picture, a parameter).</summary>
    public const string Label = "Label";
    public const string File = "File";
    public const string CueSheet = "CueSheet";
    public const string Loop = "Loop";
    public const string Volume = "Volume";
    public const string Tag = "Tag";
    public const string Value = "Value";
}

/// <summary>
/// The exported data an engine boots from: the chapters' scenario sheets in boot order and the settings sheets
/// (sounds, textures, parameters), all plain tab-separated text.
/// </summary>
public sealed class NovelScenarioSet
{
    private readonly List<NovelSheet> _chapters = [];

    public IReadOnlyList<NovelSheet> Chapters => _chapters;

    public NovelSheet? Sounds { get; set; }

    public NovelSheet? Textures { get; set; }

    public NovelSheet? Parameters { get; set; }

    public void AddChapter(NovelSheet chapter) => _chapters.Add(chapter);

    /// <summary>A set from texts already in memory (tests, tools); a sheet that does not read throws.</summary>
    public static NovelScenarioSet FromTexts(
        IEnumerable<(string FileName, string Text)> chapters, string? sounds = null, string? textures = null, string? parameters = null)
    {
        var set = new NovelScenarioSet
        {
            Sounds = sounds is null ? null : NovelSheet.Parse("sounds", sounds),
            Textures = textures is null ? null : NovelSheet.Parse("textures", textures),
            Parameters = parameters is null ? null : NovelSheet.Parse("parameters", parameters),
        };
        foreach (var (name, text) in chapters)
        {
            set.AddChapter(NovelSheet.Parse(name, text));
        }

        return set;
    }
}

/// <summary>Where the engine should look for its chapter and settings files (names joined to the resource root).</summary>
public sealed record NovelBootData(IReadOnlyList<string> ChapterFiles)
{
    public string? SoundsFile { get; init; }

    public string? TexturesFile { get; init; }

    public string? ParametersFile { get; init; }

    /// <summary>Prefix of every file's address, joined as it is ("story/" + "chapter1.tsv").</summary>
    public string ResourceRoot { get; init; } = string.Empty;
}
