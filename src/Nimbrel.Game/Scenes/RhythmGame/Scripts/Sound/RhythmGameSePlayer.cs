using Nimbrel.Engine.Audio;
using Nimbrel.Sound;

namespace Nimbrel.RhythmGame;

/// <summary>The sounds of a play: one effect per judged note and the continuous slide sound.</summary>
public abstract class RhythmGameSePlayerBase : IDisposable
{
    protected RhythmGameSePlayerBase(SePlayer sePlayer)
    {
        SePlayer = sePlayer ?? throw new ArgumentNullException(nameof(sePlayer));
    }

    public SePlayer SePlayer { get; }

    public abstract void Dispose();

    public virtual void SetVolume(float volume) => SePlayer.SetVolume(volume);

    public abstract void Play(EnumerateOnlyList<JudgmentResult> results);

    public abstract void UpdateSlideSe(bool needPlaySlideSe, bool needReplaySlideSe);

    public abstract void StopSlideSe();

    public abstract void Pause();

    public abstract void Resume();

    /// <summary>Completes once the effect sheet has finished loading (found or not).</summary>
    public Task WaitForLoadAsync() => SePlayer.WaitForLoadAsync();
}

/// <summary>
/// Plays the effects of sheet "RhythmGameSe": each cue at most once a frame however many notes chose it, and the
/// slide sound, restarted at each new slide and muted (not stopped) while no slide is traced.
/// </summary>
public sealed class RhythmGameSePlayer : RhythmGameSePlayerBase
{
    public const string CueSheetName = "RhythmGameSe";

    private static readonly string[] CacheCueOrder = ["middle", "quorvane", "tap", "flick", "slide"];

    private readonly SePlayer _slideSePlayer;
    private readonly Dictionary<string, CacheSePlayer> _cacheSePlayers;
    private readonly HashSet<string> _needPlaySes;
    private Playback _currentSlideSePlayback;
    private float _slideSePlayerVolume;
    private bool _disposed;

    public RhythmGameSePlayer()
        : base(new SePlayer(CueSheetName, 0))
    {
        _cacheSePlayers = new Dictionary<string, CacheSePlayer>(StringComparer.Ordinal);
        _needPlaySes = new HashSet<string>(StringComparer.Ordinal);
        _slideSePlayerVolume = 1f;
        _slideSePlayer = new SePlayer(CueSheetName, 0);
    }

    /// <summary>The slide sound's player.</summary>
    public AudioPlayer Player => _slideSePlayer.Player;

    /// <summary>The cached effect players by cue name (tests and diagnostics).</summary>
    public IReadOnlyDictionary<string, CacheSePlayer> CachedPlayers => _cacheSePlayers;

    public Playback CurrentSlideSePlayback => _currentSlideSePlayback;

    public static string GetChainSe() => "middle";

    public static string GetQuorvaneSe() => "quorvane";

    /// <summary>Makes one preset player per effect cue, one after the other.</summary>
    public async Task InitializeCacheSeAsync()
    {
        // The cues load side by side; they take their places in the fixed order.
        var players = new CacheSePlayer[CacheCueOrder.Length];
        var loads = new Task[CacheCueOrder.Length];
        for (var i = 0; i < CacheCueOrder.Length; i++)
        {
            players[i] = new CacheSePlayer(CueSheetName, 0);
            loads[i] = players[i].LoadAsync(CacheCueOrder[i], false);
        }

        try
        {
            await Task.WhenAll(loads);
        }
        catch
        {
            foreach (var player in players)
            {
                player.Dispose();
            }

            throw;
        }

        for (var i = 0; i < CacheCueOrder.Length; i++)
        {
            var cue = CacheCueOrder[i];
            if (_disposed)
            {
                players[i].Dispose();
                continue;
            }

            if (_cacheSePlayers.Remove(cue, out var previous))
            {
                previous.Dispose();
            }

            _cacheSePlayers.Add(cue, players[i]);
        }
    }

    /// <summary>Plays the effects of one frame's judgments; misses are silent.</summary>
    public override void Play(EnumerateOnlyList<JudgmentResult> results)
    {
        _needPlaySes.Clear();
        foreach (var result in results)
        {
            if (result.Type == JudgmentResultType.Miss || result.TargetNote is not { } note)
            {
                continue;
            }

            var cue = GetCueName(note.Type);
            if (cue is not null)
            {
                _needPlaySes.Add(cue);
            }
        }

        foreach (var cue in _needPlaySes)
        {
            if (_cacheSePlayers.TryGetValue(cue, out var player))
            {
                player.Play();
            }
        }
    }

    public override void UpdateSlideSe(bool needPlaySlideSe, bool needReplaySlideSe)
    {
        if (needReplaySlideSe)
        {
            if (!_currentSlideSePlayback.IsEmpty)
            {
                _currentSlideSePlayback.Stop();
            }

            _currentSlideSePlayback = _slideSePlayer.Play("slide", false);
        }

        _slideSePlayer.SetVolume(needPlaySlideSe ? _slideSePlayerVolume : 0f);
    }

    public override void StopSlideSe()
    {
        if (!_currentSlideSePlayback.IsEmpty)
        {
            _currentSlideSePlayback.Stop();
        }
    }

    public override void Pause()
    {
        if (!_currentSlideSePlayback.IsEmpty)
        {
            _currentSlideSePlayback.Pause();
        }
    }

    public override void Resume()
    {
        if (!_currentSlideSePlayback.IsEmpty)
        {
            _currentSlideSePlayback.Resume();
        }
    }

    public override void SetVolume(float volume)
    {
        SePlayer.SetVolume(volume);
        foreach (var player in _cacheSePlayers.Values)
        {
            player.SetVolume(volume);
        }

        _slideSePlayerVolume = volume;
    }

    /// <summary>Applies the slide player's settings to the slide sound.</summary>
    public void Update()
    {
        if (!_currentSlideSePlayback.IsEmpty && !_slideSePlayer.Player.IsDisposed)
        {
            _slideSePlayer.Player.Update(_currentSlideSePlayback);
        }
    }

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        SePlayer.Dispose();
        _slideSePlayer.Dispose();
        foreach (var player in _cacheSePlayers.Values)
        {
            player.Dispose();
        }

        _cacheSePlayers.Clear();
    }

    /// <summary>The effect a judged note of this type makes; null for notes that make none.</summary>
    public static string? GetCueName(NoteType type) => type switch
    {
        NoteType.Tap or NoteType.Slide => "tap",
        NoteType.Flick or NoteType.FlickUp => "flick",
        NoteType.SlideMiddle or NoteType.Chain => "middle",
        NoteType.Quorvane => "quorvane",
        NoteType.None or NoteType.SlideInvisible or NoteType.Auto or NoteType.HideLane => null,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No sound is defined for this note type."),
    };
}
