using Nimbrel.Engine.Audio;

namespace Nimbrel.Engine.Tests.Audio;

internal static class AudioFixtures
{
    public const int Rate = AudioSystem.DefaultSampleRate;

    /// <summary>A stereo clip whose every sample is <paramref name="level"/>: the mix then shows gains directly.</summary>
    public static AudioClip Constant(long ms, float level = 0.5f)
    {
        var frames = (int)(ms * Rate / 1000);
        var samples = new float[frames * 2];
        Array.Fill(samples, level);
        return new AudioClip(samples, Rate);
    }

    /// <summary>A clip whose left sample is its frame index / 1e6, so the mix shows which frame was read.</summary>
    public static AudioClip Ramp(int frames)
    {
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = i / 1_000_000f;
            samples[2 * i + 1] = 0f;
        }

        return new AudioClip(samples, Rate);
    }

    public static CueSheetBank Bank(string name, params (CueInfo Cue, AudioClip Clip)[] cues) => new(name, cues);

    public static CueSheetBank OneCue(long ms, float level = 0.5f, int priority = 0, bool loop = false) =>
        Bank("S", (new CueInfo(0, "music", ms, priority, loop), Constant(ms, level)));

    /// <summary>Writes a bank folder with 16-bit WAV files of silence of the given lengths.</summary>
    public static string WriteBankFolder(string root, string name, params (int Id, string Cue, int Ms)[] cues)
    {
        var folder = Path.Combine(root, "sound", name);
        Directory.CreateDirectory(folder);
        var entries = new List<string>();
        foreach (var (id, cue, ms) in cues)
        {
            var file = cue + ".wav";
            var frames = ms * 8000 / 1000;
            File.WriteAllBytes(Path.Combine(folder, file), SoundDecoder.EncodeWav(new short[frames], 1, 8000));
            entries.Add($"{{ \"id\": {id}, \"name\": \"{cue}\", \"file\": \"{file}\", \"lengthMs\": {ms}, \"priority\": 0, \"loop\": false }}");
        }

        File.WriteAllText(Path.Combine(folder, CueSheetBank.ManifestFileName), "{ \"name\": \"" + name + "\", \"cues\": [" + string.Join(",", entries) + "] }");
        return folder;
    }

    public static string TempRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "nimbrel-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }
}
