using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Hosting;
using Nimbrel.Sound;

namespace Nimbrel.Game.Tests.Audio;

/// <summary>A headless host with a content folder of small cue sheets written on demand.</summary>
public class SoundFixture : IDisposable
{
    public SoundFixture()
    {
        Host = new HeadlessHost();
        Root = Path.Combine(Path.GetTempPath(), "nimbrel-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Loader = new CueSheetLoader(CueSheetLoader.ContentFolderResolver(() => Root)) { DecodeInBackground = false };
        AudioMiddlewareUtility.Loader = Loader;
    }

    public HeadlessHost Host { get; }

    public string Root { get; }

    public CueSheetLoader Loader { get; }

    public ManualAudioOutput Audio => Host.Audio;

    /// <summary>
    /// Writes a sheet. Each cue's sound lasts <c>SoundMs</c> (kept short: its stated length is what timers use), mono
    /// 8 kHz silence.
    /// </summary>
    public string AddSheet(string name, params Cue[] cues)
    {
        var folder = Path.Combine(Root, "sound", name);
        Directory.CreateDirectory(folder);
        var entries = new List<string>();
        foreach (var cue in cues)
        {
            var file = cue.Name + ".wav";
            File.WriteAllBytes(Path.Combine(folder, file), SoundDecoder.EncodeWav(new short[cue.SoundMs * 8], 1, 8000));
            entries.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{{ \"id\": {cue.Id}, \"name\": \"{cue.Name}\", \"file\": \"{file}\", \"lengthMs\": {cue.LengthMs}, \"priority\": {cue.Priority}, \"loop\": {(cue.Loop ? "true" : "false")} }}"));
        }

        File.WriteAllText(Path.Combine(folder, CueSheetBank.ManifestFileName), "{ \"name\": \"" + name + "\", \"cues\": [" + string.Join(",", entries) + "] }");
        return folder;
    }

    /// <summary>A sheet with one cue 0 whose sound lasts as long as its stated length.</summary>
    public void AddSong(string name, int lengthMs, int priority = 0) => AddSheet(name, new Cue(0, "music", lengthMs, lengthMs, priority));

    public virtual void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

public sealed record Cue(int Id, string Name, long LengthMs, int SoundMs = 50, int Priority = 0, bool Loop = false);
