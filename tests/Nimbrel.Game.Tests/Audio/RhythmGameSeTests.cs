/*
 * Checks the player of the rhythm game's effects: which cue a judgment starts, how often within a
 * frame, and how the long slide sound is muted, restarted and paused apart from the short ones.
 * The constructor writes the sheet, creates the player, waits for its load and only then fills the
 * cache of players, one looked up by cue name. Tests pass judgment results to Play and read the
 * start counts of the cached players, or call UpdateSlideSe and follow CurrentSlideSePlayback.
 */
using Nimbrel.Engine.Audio;
using Nimbrel.Game.Tests.Judgment;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Audio;

public sealed class RhythmGameSeTests : SoundFixture
{
    private readonly RhythmGameSePlayer _se;

    public RhythmGameSeTests()
    {
        AddSheet(
            RhythmGameSePlayer.CueSheetName,
            new Cue(0, "tap", 100),
            new Cue(1, "flick", 100),
            new Cue(2, "middle", 100),
            new Cue(3, "quorvane", 100),
            new Cue(4, "slide", 2000, SoundMs: 2000));
        _se = new RhythmGameSePlayer();
        Host.Run(_se.WaitForLoadAsync());
        Host.Run(_se.InitializeCacheSeAsync());
    }

    public override void Dispose()
    {
        _se.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The count adds up over the cached player's life, so tests compare totals: one tap in each of
    /// two frames reads 2.
    /// </summary>
    private int Starts(string cue) => _se.CachedPlayers[cue].Player.StartCount;

    private static JudgmentResult Result(NoteType type, JudgmentResultType grade, NoteLinePosition position = NoteLinePosition.Start) =>
        new(grade, Notes.Make(type, 0, 1f, position: position), JudgeState.Judged, 0f, FlickDirection.None, 0);

    [Fact]
    public void EachCueSoundsOnceAFrameAndMissesAreSilent()
    {
        var results = new List<JudgmentResult>
        {
            Result(NoteType.Tap, JudgmentResultType.HiTechPlus),
            Result(NoteType.Tap, JudgmentResultType.Good),
            Result(NoteType.Flick, JudgmentResultType.Miss),
        };
        // One call to Play stands for one frame. Two taps of different grades share a single start
        // and the missed flick starts nothing; the next call may start the tap again.
        _se.Play(results.AsEnumerateOnly());
        Assert.Equal(1, Starts("tap"));
        Assert.Equal(0, Starts("flick"));

        _se.Play(results.AsEnumerateOnly());
        Assert.Equal(2, Starts("tap"));
    }

    /// <summary>
    /// Null means the type is known and silent. A slide start shares the tap's cue, and a chain
    /// shares that of a slide's middle.
    /// </summary>
    [Theory]
    [InlineData(NoteType.Tap, "tap")]
    [InlineData(NoteType.Slide, "tap")]
    [InlineData(NoteType.Flick, "flick")]
    [InlineData(NoteType.FlickUp, "flick")]
    [InlineData(NoteType.SlideMiddle, "middle")]
    [InlineData(NoteType.Chain, "middle")]
    [InlineData(NoteType.Quorvane, "quorvane")]
    [InlineData(NoteType.None, null)]
    [InlineData(NoteType.SlideInvisible, null)]
    [InlineData(NoteType.Auto, null)]
    [InlineData(NoteType.HideLane, null)]
    public void NoteTypesChooseTheirCue(NoteType type, string? cue)
    {
        Assert.Equal(cue, RhythmGameSePlayer.GetCueName(type));
    }

    /// <summary>
    /// A type without a rule throws instead of returning null, so a new note type can't go silent
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData(NoteType.ShowLane)]
    [InlineData(NoteType.Move)]
    [InlineData((NoteType)2)]
    public void NoteTypesWithoutASoundRuleAreOutOfRange(NoteType type)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RhythmGameSePlayer.GetCueName(type));
    }

    [Fact]
    public void ChainAndAutoNotesOfAFrame()
    {
        var results = new List<JudgmentResult>
        {
            Result(NoteType.Chain, JudgmentResultType.HiTech),
            Result(NoteType.Auto, JudgmentResultType.HiTechPlus),
            Result(NoteType.Slide, JudgmentResultType.Bad),
        };
        _se.Play(results.AsEnumerateOnly());
        Assert.Equal(1, Starts("middle"));
        // This one start comes from the slide, since an auto note has no cue. It also shows that a
        // Bad grade still sounds, unlike a Miss.
        Assert.Equal(1, Starts("tap"));
        Assert.Equal(0, Starts("quorvane"));
    }

    [Fact]
    public void SlideSoundRestartsAtEachNewSlideIsMutedNotStoppedAndTakesTheVolumeAtTheNextUpdate()
    {
        _se.UpdateSlideSe(needPlaySlideSe: true, needReplaySlideSe: true);
        var first = _se.CurrentSlideSePlayback;
        Assert.Equal("slide", first.Cue!.Name);
        Assert.Equal(1f, first.Volume);

        // Muting sets the volume to 0 and lets the playback run on, so a later update can bring it
        // back without a restart.
        _se.UpdateSlideSe(needPlaySlideSe: false, needReplaySlideSe: false);
        Assert.Equal(0f, first.Volume);
        Assert.NotEqual(PlaybackStatus.Removed, first.Status);

        // A new volume must not unmute the slide by itself: it stays at 0 until the next update
        // that needs the sound, which then sets 0.5.
        _se.SetVolume(0.5f);
        Assert.Equal(0f, first.Volume);
        _se.UpdateSlideSe(needPlaySlideSe: true, needReplaySlideSe: false);
        Assert.Equal(0.5f, first.Volume);

        // Asking for a replay while the slide sounds swaps the playback: the old one is removed by
        // the next step, and the new one starts at the volume already set.
        _se.UpdateSlideSe(needPlaySlideSe: true, needReplaySlideSe: true);
        Host.Step();
        Assert.Equal(PlaybackStatus.Removed, first.Status);
        Assert.NotEqual(first, _se.CurrentSlideSePlayback);
        Assert.Equal(0.5f, _se.CurrentSlideSePlayback.Volume);
    }

    [Fact]
    public void OnlyTheSlideSoundPausesWithThePlay()
    {
        _se.StopSlideSe();
        _se.Pause();
        _se.Resume(); // nothing to act on before the first slide

        _se.UpdateSlideSe(true, true);
        // The tap is started so that the pause has a short sound it must leave playing.
        _se.Play(new List<JudgmentResult> { Result(NoteType.Tap, JudgmentResultType.HiTech) }.AsEnumerateOnly());
        Host.Step();
        _se.Pause();
        Assert.Equal(PlaybackStatus.Paused, _se.CurrentSlideSePlayback.Status);
        Assert.Equal(AudioPlayerStatus.Playing, _se.CachedPlayers["tap"].Player.Status);
        _se.Resume();
        Assert.Equal(PlaybackStatus.Playing, _se.CurrentSlideSePlayback.Status);
        _se.StopSlideSe();
        Assert.Equal(PlaybackStatus.Removed, _se.CurrentSlideSePlayback.Status);
    }

    [Fact]
    public void PlayingAFramesResultsAllocatesNothing()
    {
        var results = new List<JudgmentResult>
        {
            Result(NoteType.Tap, JudgmentResultType.HiTech),
            Result(NoteType.Flick, JudgmentResultType.Good),
            Result(NoteType.Chain, JudgmentResultType.HiTechPlus),
        };
        // These rounds get first-use costs, such as compiling the methods and growing buffers, out
        // of the way before counting. They cover a needed, a muted and a restarted slide, as the
        // measured loop does.
        for (var i = 0; i < 200; i++)
        {
            _se.Play(results.AsEnumerateOnly());
            _se.UpdateSlideSe(i % 2 == 0, i % 50 == 0);
        }

        // The counter covers the current thread alone, and the results list exists before it is
        // read. The equality below allows not a single byte, because garbage made in each frame
        // would lead to collections during a play.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _se.Play(results.AsEnumerateOnly());
            _se.UpdateSlideSe(i % 2 == 0, i % 50 == 0);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
