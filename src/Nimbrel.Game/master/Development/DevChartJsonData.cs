using System.Globalization;
using System.Text.RegularExpressions;
using Cadmora;
using Nimbrel.Master;

namespace Nimbrel;

/// <summary>
/// One development chart file (from the development file server or the note editor) with the song facts the
/// development tools need: its title, its audio, whether it is written for one of the game's own songs, its level.
/// </summary>
public sealed partial class DevChartJsonData
{
    /// <summary>The title a note editor gives a chart nobody named yet; such a chart is named after its file.</summary>
    public const string EditorDefaultTitle = "新規譜面";

    /// <summary>The start of the failure message of a chart that does not parse; the whole text follows.</summary>
    public const string ParseFailedMessage = "譜面データのパースに失敗しました: ";

    private DevChartJsonData(ChartJsonData chart, string name, string audioSource, MusicId musicMasterId, int intLevel)
    {
        ChartJsonData = chart;
        Name = name;
        AudioSource = audioSource;
        MusicMasterId = musicMasterId;
        IntLevel = intLevel;
    }

    public ChartJsonData ChartJsonData { get; }

    /// <summary>The song's audio cue sheet.</summary>
    public string AudioSource { get; }

    /// <summary>The chart's display title.</summary>
    public string Name { get; }

    /// <summary>The game's own song the chart is written for, or <see cref="MusicId.None"/>.</summary>
    public MusicId MusicMasterId { get; }

    public bool IsOfficialMusic => MusicMasterId != MusicId.None;

    /// <summary>The level as a whole number; 0 when the chart's level text is not a plain number.</summary>
    public int IntLevel { get; }

    public int Difficulty => ChartJsonData.Difficulty;

    [GeneratedRegex(@"^M(\d{4})", RegexOptions.CultureInvariant)]
    private static partial Regex OfficialAudioSource();

    /// <summary>
    /// The game's own song an audio source names: "M" and four digits at its start (M0012 is song 12); null for any
    /// other name.
    /// </summary>
    public static MusicId? OfficialMusicIdOf(string? audioSource)
    {
        if (audioSource is null || OfficialAudioSource().Match(audioSource) is not { Success: true } match)
        {
            return null;
        }

        return new MusicId(int.Parse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Wraps the text of a chart file read from <paramref name="path"/> (empty for a chart that has no file). A text
    /// that is not a chart fails with <see cref="ParseFailedMessage"/> and the text; a chart for one of the game's
    /// songs that the music table lacks fails with the table's error.
    /// </summary>
    public static DevChartJsonData Create(string json, string path)
    {
        ArgumentNullException.ThrowIfNull(json);
        ChartJsonData chart;
        try
        {
            chart = ChartJsonReader.Parse(json);
        }
        catch (ChartFormatException e)
        {
            throw new FormatException(ParseFailedMessage + json, e);
        }

        var name = chart.Name == EditorDefaultTitle ? Path.GetFileNameWithoutExtension(path ?? string.Empty) : chart.Name;
        var audioSource = FileStem(chart.AudioSource);
        var musicId = MusicId.None;
        if (OfficialMusicIdOf(chart.AudioSource) is { } official)
        {
            musicId = official;
            audioSource = MusicMaster.Get(official).AudioSource;
        }

        var level = int.TryParse(chart.Level, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return new DevChartJsonData(chart, name, audioSource, musicId, level);
    }

    /// <summary>A file name without its folders and extension, whichever separator the editor wrote.</summary>
    private static string FileStem(string audioSource)
    {
        var text = audioSource ?? string.Empty;
        var slash = text.LastIndexOfAny(['/', '\\']);
        if (slash >= 0)
        {
            text = text[(slash + 1)..];
        }

        var dot = text.LastIndexOf('.');
        return dot > 0 ? text[..dot] : text;
    }
}
