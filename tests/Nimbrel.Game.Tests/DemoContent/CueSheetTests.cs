/*
 * Checks the generated sound folders: the cue sheets' names, ids, lengths and loop points, and the
 * samples of the WAV files behind them. ReadSheet turns a cuesheet.json into Cue records, while
 * the signal tests read the WAV files directly. The files come from the shared
 * GeneratedContentFixture and are only read here. Samples are interleaved stereo, so frame f of
 * channel c is at index f * 2 + c.
 */
using System.Text.Json;
using Nimbrel.DemoContent.Audio;
using Nimbrel.DemoContent.Music;

namespace Nimbrel.Game.Tests.DemoContent;

[Collection(GeneratedContentCollection.Name)]
public sealed class CueSheetTests(GeneratedContentFixture content)
{
    /// <summary>
    /// The loop points are null when the sheet leaves them out, which keeps a missing value apart
    /// from a loop that starts at 0.
    /// </summary>
    private sealed record Cue(int Id, string Name, string File, int LengthMs, bool Loop, int? LoopStartMs, int? LoopEndMs);

    /// <summary>
    /// GetProperty throws on a missing key, so only the two loop points are optional. The name
    /// inside the sheet has to match its folder. Values are copied into records before the JSON
    /// document is disposed.
    /// </summary>
    private List<Cue> ReadSheet(string sheet)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(content.Sound(sheet, "cuesheet.json")));
        Assert.Equal(sheet, doc.RootElement.GetProperty("name").GetString());
        var cues = new List<Cue>();
        foreach (var cue in doc.RootElement.GetProperty("cues").EnumerateArray())
        {
            cues.Add(new Cue(
                cue.GetProperty("id").GetInt32(),
                cue.GetProperty("name").GetString()!,
                cue.GetProperty("file").GetString()!,
                cue.GetProperty("lengthMs").GetInt32(),
                cue.GetProperty("loop").GetBoolean(),
                cue.TryGetProperty("loopStartMs", out var s) ? s.GetInt32() : null,
                cue.TryGetProperty("loopEndMs", out var e) ? e.GetInt32() : null));
        }
        return cues;
    }

    // sheet, cue id, cue name, loop, shortest and longest length in seconds
    [Theory]
    [InlineData("M1001", 0, "music", false, 90, 150)]
    [InlineData("M1002", 0, "music", false, 90, 150)]
    [InlineData("M1003", 0, "music", false, 90, 150)]
    [InlineData("M1004", 0, "music", false, 90, 150)]
    [InlineData("M1005", 0, "music", false, 90, 150)]
    [InlineData("M1001", 1, "preview", true, 15, 20)]
    [InlineData("M1003", 1, "preview", true, 15, 20)]
    [InlineData("M1005", 1, "preview", true, 15, 20)]
    [InlineData("B0003", 0, "music", true, 30, 60)]
    [InlineData("B0002", 0, "music", true, 30, 60)]
    [InlineData("RhythmGameSe", 0, "tap", false, 0.01, 0.5)]
    [InlineData("RhythmGameSe", 4, "slide", false, 4, 30)]
    [InlineData("CommonSe", 2, "nimb_choice_Decision", false, 0.05, 1)]
    [InlineData("CommonSe", 7, "nimb_result_rironti_2", false, 0.5, 4)]
    public void Cue_has_its_name_loop_flag_and_the_exact_length_of_its_audio(string sheet, int id, string name, bool loop, double minSeconds, double maxSeconds)
    {
        var cue = Assert.Single(ReadSheet(sheet), c => c.Id == id);
        Assert.Equal(name, cue.Name);
        Assert.Equal(loop, cue.Loop);

        var info = WavFile.Read(File.ReadAllBytes(content.Sound(sheet, cue.File)), out _);
        Assert.Equal((2, 44100, 16), (info.Channels, info.SampleRate, info.BitsPerSample));
        // Repeats the writer's rounding down with integer division: 44099 frames give 999 ms. The
        // long factor matters, since 150 s of audio is 6615000 frames and times 1000 that no
        // longer fits an int.
        Assert.Equal(info.Frames * 1000L / 44100, cue.LengthMs);
        Assert.InRange(cue.LengthMs / 1000.0, minSeconds, maxSeconds);
        if (loop)
        {
            // A looping cue repeats in full, from 0 to its own length, with no intro before the
            // loop.
            Assert.Equal(0, cue.LoopStartMs);
            Assert.Equal(cue.LengthMs, cue.LoopEndMs);
        }
        else
        {
            Assert.Null(cue.LoopStartMs);
        }
    }

    public static TheoryData<string, string[]> EffectSheets => new()
    {
        { "CommonSe", SoundEffects.CommonCues.Select(c => c.Name).ToArray() },
        { "RhythmGameSe", ["tap", "flick", "middle", "quorvane", "slide"] },
    };

    [Theory]
    [MemberData(nameof(EffectSheets))]
    public void Effect_sheets_hold_one_cue_per_sound_under_the_name_the_code_plays(string sheet, string[] names)
    {
        var cues = ReadSheet(sheet);
        // Compares the names as sorted lists, so a missing, extra or repeated cue fails while the
        // order in the sheet does not matter here.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), cues.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(cues.Count, cues.Select(c => c.Id).Distinct().Count());
        Assert.All(cues, c => Assert.True(File.Exists(content.Sound(sheet, c.File)), c.File));
    }

    /// <summary>
    /// Ids are tied to names by position: after sorting, the ids have to be 1 to 12 without a gap,
    /// and id 2 has to be the second name in the list. Inserting a name in the middle would shift
    /// the ids of those after it.
    /// </summary>
    [Fact]
    public void Interface_sound_ids_are_the_values_the_interface_enumerates()
    {
        var expected = new[]
        {
            "nimb_choice_continuity", "nimb_choice_Decision", "nimb_choice_Decision_cancel", "nimb_choice_single",
            "nimb_choice_start_touch", "nimb_load_move", "nimb_result_rironti_2", "nimb_result_fullcomp",
            "nimb_result_clear", "kidouon", "set_se", "select_se",
        };
        var cues = ReadSheet("CommonSe").OrderBy(c => c.Id).ToList();
        Assert.Equal(Enumerable.Range(1, 12), cues.Select(c => c.Id));
        Assert.Equal(expected, cues.Select(c => c.Name));
    }

    [Theory]
    [InlineData("M1001", "music.wav")]
    [InlineData("M1002", "music.wav")]
    [InlineData("M1003", "music.wav")]
    [InlineData("M1004", "music.wav")]
    [InlineData("M1005", "music.wav")]
    [InlineData("M1002", "preview.wav")]
    [InlineData("M1004", "preview.wav")]
    [InlineData("B0003", "music.wav")]
    public void Music_stays_below_full_scale_and_centred_on_zero(string sheet, string file)
    {
        WavFile.Read(File.ReadAllBytes(content.Sound(sheet, file)), out var samples);
        // The cast to int comes before Abs because Math.Abs on a short throws for -32768.
        int peak = samples.Max(s => Math.Abs((int)s));
        // The lower bound catches music that is nearly silent. The upper one is the renderer's
        // ceiling in 16-bit steps, with one step spare for rounding.
        Assert.InRange(peak, 8000, (int)(32767 * SongRenderer.Ceiling) + 1);
        for (int channel = 0; channel < 2; channel++)
        {
            // Even indices are the left channel and odd ones the right. Each is averaged alone, as
            // opposite offsets would cancel out in a joint mean.
            double mean = samples.Where((_, i) => i % 2 == channel).Average(s => (double)s);
            Assert.InRange(mean, -100, 100);
        }
    }

    [Theory]
    [InlineData(1001)]
    [InlineData(1002)]
    [InlineData(1003)]
    [InlineData(1004)]
    [InlineData(1005)]
    public void Preview_is_whole_bars_of_the_song_and_its_loop_point_continues_the_song(int musicId)
    {
        var definition = DemoSongs.Songs.Single(s => s.MusicId == musicId);
        var song = Composer.Compose(definition);
        var (start, end) = SongRenderer.PreviewRange(song);
        // Bar starts in seconds are rounded to frames to compare with the preview range, which is
        // also in frames. The song's end is added because a preview may stop after the last bar.
        var barStarts = song.Timeline.Bars.Select(b => (int)Math.Round(b.StartSeconds * 44100)).Append((int)Math.Round(song.Timeline.EndSeconds * 44100)).ToList();
        Assert.Contains(start, barStarts);
        Assert.Contains(end, barStarts);

        WavFile.Read(File.ReadAllBytes(content.Sound(definition.CueSheet, "music.wav")), out var music);
        var info = WavFile.Read(File.ReadAllBytes(content.Sound(definition.CueSheet, "preview.wav")), out var preview);
        Assert.Equal(end - start, info.Frames);
        // On looping, playback jumps from the preview's last frame to its first, so the first
        // frames have to resemble the song just after the excerpt's end. The song therefore needs
        // at least 16 more frames past that point. Only the left channel is compared.
        for (int k = 0; k < 16; k++)
        {
            // The excerpt's end is the song itself...
            Assert.Equal(music[(end - 1 - k) * 2], preview[(info.Frames - 1 - k) * 2]);
            // ...and what follows the loop point is, to within the cross-fade, what follows it in the song.
            Assert.InRange(preview[k * 2] - music[(end + k) * 2], -400, 400);
        }
        // Past the cross-fade the preview is the excerpt unchanged.
        int mid = info.Frames / 2;
        // Uses the right channel, which the loop above leaves out. With a start of 1000 and 4000
        // frames, preview frame 2000 is set against song frame 3000.
        Assert.Equal(music[(start + mid) * 2 + 1], preview[mid * 2 + 1]);
    }

    [Theory]
    [InlineData("B0002")]
    [InlineData("B0003")]
    public void Menu_loops_join_their_end_to_their_start_without_a_click(string sheet)
    {
        var info = WavFile.Read(File.ReadAllBytes(content.Sound(sheet, "music.wav")), out var samples);
        int frames = info.Frames;
        for (int channel = 0; channel < 2; channel++)
        {
            // Holds the jump between each pair of neighbouring frames, one fewer than there are
            // frames. The join from last to first frame is left out, since it is what gets judged.
            var steps = new int[frames - 1];
            for (int i = 0; i + 1 < frames; i++)
            {
                steps[i] = Math.Abs(samples[(i + 1) * 2 + channel] - samples[i * 2 + channel]);
            }
            Array.Sort(steps);
            // The limit adapts to the music: with 10000 steps it is about the tenth largest. A
            // join no bigger than jumps the track already makes does not stand out, and using the
            // percentile keeps a single extreme step from setting the limit.
            int typicalLargeStep = steps[(int)(steps.Length * 0.999)];
            int join = Math.Abs(samples[channel] - samples[(frames - 1) * 2 + channel]);
            Assert.True(join <= typicalLargeStep, $"channel {channel}: join step {join} > 99.9th percentile step {typicalLargeStep}");
        }
    }
}
