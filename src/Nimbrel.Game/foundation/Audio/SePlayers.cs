using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Sound;

/// <summary>Plays sound effects of one sheet by cue name.</summary>
public class SePlayer : CueSheetPlayer
{
    private Playback _playback;

    public SePlayer(string cueSheetName, ulong encryptKey)
        : base(cueSheetName, encryptKey)
    {
    }

    /// <summary>The playback started last.</summary>
    public Playback Playback => _playback;

    /// <summary>Plays the cue; the empty handle while the sheet is loading or when it is missing.</summary>
    public Playback Play(string cueName, bool loop)
    {
        if (CueSheet is null || Player.IsDisposed)
        {
            return default;
        }

        Player.SetCue(CueSheet.Bank, cueName);
        Player.Loop = loop;
        _playback = Player.Start();
        return _playback;
    }

    /// <summary>Sets the volume and applies it to the playback started last; nothing after dispose.</summary>
    public void SetVolume(float volume)
    {
        if (Player.IsDisposed)
        {
            return;
        }

        Player.Volume = volume;
        Player.Update(_playback);
    }
}

/// <summary>A sound-effect player whose cue names are the member names of <typeparamref name="T"/>.</summary>
public class SePlayer<T> : SePlayer
    where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = BuildNames();

    public SePlayer(string cueSheetName, ulong encryptKey)
        : base(cueSheetName, encryptKey)
    {
    }

    public Playback Play(T cue, bool loop) => Play(Names.TryGetValue(cue, out var name) ? name : cue.ToString(), loop);

    private static Dictionary<T, string> BuildNames()
    {
        var names = new Dictionary<T, string>();
        foreach (var value in Enum.GetValues<T>())
        {
            names.TryAdd(value, value.ToString());
        }

        return names;
    }
}

/// <summary>A player with one cue preset once and started many times.</summary>
public class CacheSePlayer : CueSheetPlayer
{
    private Playback _playback;

    public CacheSePlayer(string cueSheetName, ulong encryptKey)
        : base(cueSheetName, encryptKey)
    {
    }

    public Playback Playback => _playback;

    /// <summary>Waits for the sheet, then presets the cue and the loop flag.</summary>
    public async Task LoadAsync(string cueName, bool loop)
    {
        await WaitForLoadAsync();
        if (Player.IsDisposed)
        {
            return;
        }

        Player.SetCue(CueSheet?.Bank, cueName);
        Player.Loop = loop;
    }

    /// <summary>Starts the preset cue; the empty handle when there is no sheet.</summary>
    public Playback Play()
    {
        if (CueSheet is null || Player.IsDisposed)
        {
            return default;
        }

        _playback = Player.Start();
        return _playback;
    }

    public void SetVolume(float volume)
    {
        if (Player.IsDisposed)
        {
            return;
        }

        Player.Volume = volume;
        Player.Update(_playback);
    }
}

/// <summary>The shared interface sounds; a member's name is its cue name in the sheet "CommonSe".</summary>
public enum CommonSe
{
    None = 0,
    nimb_choice_continuity = 1,
    nimb_choice_Decision = 2,
    nimb_choice_Decision_cancel = 3,
    nimb_choice_single = 4,
    nimb_choice_start_touch = 5,
    nimb_load_move = 6,
    nimb_result_rironti_2 = 7,
    nimb_result_fullcomp = 8,
    nimb_result_clear = 9,
    kidouon = 10,
    set_se = 11,
    select_se = 12,
}

/// <summary>The process-wide background music and interface sounds, made on first use.</summary>
public static class SoundService
{
    public const string CommonSeCueSheetName = "CommonSe";

    private static BgmPlayer? _bgmPlayer;
    private static SePlayer<CommonSe>? _commonSePlayer;

    static SoundService()
    {
        // A new engine (a new host) has a new mixer: the shared players are made again on next use.
        GameHost.EngineReset += static () =>
        {
            _bgmPlayer = null;
            _commonSePlayer = null;
        };
    }

    public static BgmPlayer BgmPlayer => _bgmPlayer ??= new BgmPlayer();

    public static SePlayer<CommonSe> CommonSePlayer => _commonSePlayer ??= new SePlayer<CommonSe>(CommonSeCueSheetName, 0);
}

/// <summary>A development list of cue-sheet names.</summary>
public sealed class DebugMusicListPreset
{
    public string[] MusicList { get; set; } = [];
}
