using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The pictures of the play's HUD, effects and pause menu, loaded once before a play and kept until the scene goes.
/// A picture that is missing stays null and whatever shows it draws nothing (texts still draw), so a content folder
/// without artwork (tests, a damaged install) still plays. Every lookup by number clamps to its table.
/// </summary>
public sealed class PlayArtwork : IDisposable
{
    public static readonly AddressableLoaderV2<Sprite> Loader = new();

    private readonly List<IAddressableObject<Sprite>> _handles = new();

    public Sprite?[] TapFrames { get; } = new Sprite?[ArtKeys.TapEffectFrames];

    public Sprite?[] FlickFrames { get; } = new Sprite?[ArtKeys.FlickEffectFrames];

    public Sprite?[] FlickUpFrames { get; } = new Sprite?[ArtKeys.FlickUpEffectFrames];

    public Sprite? QuorvaneBurst { get; private set; }

    /// <summary>One grade picture per <see cref="JudgmentResultType"/> value (none for Undecided).</summary>
    public Sprite?[] Grades { get; } = new Sprite?[(int)JudgmentResultType.HiTechPlus + 1];

    public Sprite? Fast { get; private set; }

    public Sprite? Slow { get; private set; }

    public Sprite? FastReversed { get; private set; }

    public Sprite? SlowReversed { get; private set; }

    /// <summary>Digit pictures by <see cref="ComboColorType"/> value, then digit.</summary>
    public Sprite?[][] ComboDigits { get; } = [new Sprite?[10], new Sprite?[10], new Sprite?[10]];

    public Sprite? ComboCaption { get; private set; }

    public Sprite? GaugeDefault { get; private set; }

    public Sprite? GaugeCourse { get; private set; }

    public Sprite? GaugeStory { get; private set; }

    public Sprite? GaugeTrack { get; private set; }

    public Sprite? EndFullCombo { get; private set; }

    public Sprite? EndPerfect { get; private set; }

    public Sprite? EndFailed { get; private set; }

    public Sprite? MusicInfo { get; private set; }

    public Sprite? DifficultyChip { get; private set; }

    public Sprite? PauseButton { get; private set; }

    public Sprite? PausePanel { get; private set; }

    public Sprite? GaugeWarning { get; private set; }

    public Sprite? IconResume { get; private set; }

    public Sprite? IconRestart { get; private set; }

    public Sprite? IconLeave { get; private set; }

    public Sprite? IconOptions { get; private set; }

    public Sprite? ButtonPrimary { get; private set; }

    public Sprite? ButtonSecondary { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The grade picture of a result type; a value outside the table shows nothing.</summary>
    public Sprite? Grade(JudgmentResultType type) => (uint)type < (uint)Grades.Length ? Grades[(int)type] : null;

    /// <summary>A combo digit; the colour and the digit are clamped to their tables.</summary>
    public Sprite? ComboDigit(ComboColorType type, int digit) =>
        ComboDigits[Math.Clamp((int)type, 0, ComboDigits.Length - 1)][Math.Clamp(digit, 0, 9)];

    /// <summary>
    /// Loads the pictures of a play of the given kind; the ones the content does not have stay null. Of the gauge
    /// rings only the kind's own is loaded, and the low-gauge warning (a full-screen picture) only for a play whose
    /// panel shows it.
    /// </summary>
    public static async Task<PlayArtwork> LoadAsync(RhythmGameType playType, bool showsGaugeWarning)
    {
        var art = new PlayArtwork();
        if (!await HasArtworkAsync())
        {
            Log.Info("[play] the content has no play artwork; the HUD draws its texts only");
            return art;
        }

        var loads = new List<Task>();
        void Load(string key, Action<Sprite?> set) => loads.Add(art.LoadOneAsync(key, set));
        for (var i = 0; i < ArtKeys.TapEffectFrames; i++)
        {
            var f = i;
            Load(ArtKeys.TapEffectFrame(f), s => art.TapFrames[f] = s);
        }

        for (var i = 0; i < ArtKeys.FlickEffectFrames; i++)
        {
            var f = i;
            Load(ArtKeys.FlickEffectFrame(f), s => art.FlickFrames[f] = s);
        }

        for (var i = 0; i < ArtKeys.FlickUpEffectFrames; i++)
        {
            var f = i;
            Load(ArtKeys.FlickUpEffectFrame(f), s => art.FlickUpFrames[f] = s);
        }

        for (var t = JudgmentResultType.Miss; t <= JudgmentResultType.HiTechPlus; t++)
        {
            var type = t;
            Load(ArtKeys.JudgmentLabel(type), s => art.Grades[(int)type] = s);
        }

        for (var c = 0; c < ArtKeys.ComboColorNames.Count; c++)
        {
            for (var d = 0; d <= 9; d++)
            {
                var (color, digit) = (c, d);
                Load(ArtKeys.ComboDigit(color, digit), s => art.ComboDigits[color][digit] = s);
            }
        }

        Load(ArtKeys.QuorvaneBurst, s => art.QuorvaneBurst = s);
        Load(ArtKeys.JudgmentFast, s => art.Fast = s);
        Load(ArtKeys.JudgmentSlow, s => art.Slow = s);
        Load(ArtKeys.JudgmentFastReversed, s => art.FastReversed = s);
        Load(ArtKeys.JudgmentSlowReversed, s => art.SlowReversed = s);
        Load(ArtKeys.ComboCaption, s => art.ComboCaption = s);
        switch (GaugeRingOf(playType))
        {
            case RhythmGameType.Default:
                Load(ArtKeys.GaugeDefault, s => art.GaugeDefault = s);
                break;
            case RhythmGameType.Course:
                Load(ArtKeys.GaugeCourse, s => art.GaugeCourse = s);
                break;
            default:
                Load(ArtKeys.GaugeStory, s => art.GaugeStory = s);
                break;
        }

        Load(ArtKeys.GaugeTrack, s => art.GaugeTrack = s);
        Load(ArtKeys.PlayEndFullCombo, s => art.EndFullCombo = s);
        Load(ArtKeys.PlayEndPerfect, s => art.EndPerfect = s);
        Load(ArtKeys.PlayEndFailed, s => art.EndFailed = s);
        Load(ArtKeys.PlayMusicInfo, s => art.MusicInfo = s);
        Load(ArtKeys.PlayDifficultyChip, s => art.DifficultyChip = s);
        Load(ArtKeys.PlayPauseButton, s => art.PauseButton = s);
        Load(ArtKeys.PlayPausePanel, s => art.PausePanel = s);
        if (showsGaugeWarning)
        {
            Load(ArtKeys.PlayGaugeWarning, s => art.GaugeWarning = s);
        }

        Load(ArtKeys.IconResume, s => art.IconResume = s);
        Load(ArtKeys.IconRestart, s => art.IconRestart = s);
        Load(ArtKeys.IconLeave, s => art.IconLeave = s);
        Load(ArtKeys.IconOptions, s => art.IconOptions = s);
        Load(ArtKeys.Button(true, 3), s => art.ButtonPrimary = s);
        Load(ArtKeys.Button(false, 3), s => art.ButtonSecondary = s);
        await Task.WhenAll(loads);
        return art;
    }

    /// <summary>Whose ring a play's gauge shows: its own for a normal or a course play, the story ring for the rest.</summary>
    public static RhythmGameType GaugeRingOf(RhythmGameType type) =>
        type is RhythmGameType.Default or RhythmGameType.Course ? type : RhythmGameType.Story;

    private static async Task<bool> HasArtworkAsync()
    {
        try
        {
            return (await ContentServices.Store.GetLocationsAsync(ArtKeys.TapEffectFrame(0))).Count > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("[play] the content folder cannot be read for the play artwork: " + e.Message);
            return false;
        }
    }

    private async Task LoadOneAsync(string key, Action<Sprite?> set)
    {
        var handle = await Loader.GetAsync(key, null);
        if (IsDisposed)
        {
            handle.Dispose();
            return;
        }

        _handles.Add(handle);
        set(handle.Object);
    }

    /// <summary>Gives every picture back to the loader.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        foreach (var handle in _handles)
        {
            handle.Dispose();
        }

        _handles.Clear();
    }
}
