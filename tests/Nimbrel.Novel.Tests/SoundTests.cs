/*
 * Checks the sound groups against a fake middleware, and how scenario rows turn into calls on a
 * sound manager. Most tests call NovelSoundGroups directly: Play asks for a sound, Frames moves
 * the clock, and the FakeVoice objects show what was started, stopped or set in volume. Voices are
 * kept in order of creation, so Voices[0] is the first sound played. The tests with rows boot an
 * engine with either a RecordingSound, which just notes the Play calls, or the real groups.
 */
namespace Nimbrel.Novel.Tests;

public sealed class SoundTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the voice list and the groups
    /// start out empty every time.
    /// </summary>
    private readonly FakeMiddleware _middleware = new();
    private readonly NovelSoundGroups _sound;

    public SoundTests()
    {
        _sound = new NovelSoundGroups(_middleware.Create);
        // Init comes before any Play. The duck values are fixed here because the ducking test
        // relies on 0.4 and on a fade of 6 frames.
        _sound.Init(new NovelSoundSettings { DuckVolume = 0.4f, DuckFadeTime = 0.1f });
    }

    /// <summary>
    /// Each sound carries the tag "tag", which the tests match through TaggedMasterVolumes. The
    /// volume is 1 unless given, so an asserted volume is then the product of the other factors.
    /// </summary>
    private static NovelSoundData Data(string name, NovelPlayMode mode, bool loop = false, float volume = 1f) =>
        new(name, null, mode, loop, volume, "tag") { File = new FakeFile(name + ".wav", NovelFileType.Sound, null) };

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _sound.Update(1f / 60f);
        }
    }

    [Fact]
    public void Add_plays_beside_what_plays_but_the_same_sound_twice_in_one_frame_once()
    {
        _sound.Play("Se", "bell", Data("bell", NovelPlayMode.Add), 0f, 0f);
        // The same sound is asked for again before a frame has passed, so it is merged with the
        // first request. After a frame, the third request below gives a second voice beside the
        // first.
        _sound.Play("Se", "bell", Data("bell", NovelPlayMode.Add), 0f, 0f);
        Frames(1);
        Assert.Single(_middleware.Playing);

        _sound.Play("Se", "bell", Data("bell", NovelPlayMode.Add), 0f, 0f);
        Frames(1);
        Assert.Equal(2, _middleware.Playing.Count());
        Assert.Equal(2, _sound.Group("Se").Player("bell")!.AudioList.Count);
    }

    [Fact]
    public void Replay_cross_fades_the_old_sound_out_while_the_new_one_starts_at_once()
    {
        _sound.Play("Bgm", "Bgm", Data("a", NovelPlayMode.Replay, loop: true), 0f, 0f);
        Frames(2);
        var a = _middleware.Voices[0];
        // The last two arguments are the fade-in and fade-out times, one second each.
        _sound.Play("Bgm", "Bgm", Data("b", NovelPlayMode.Replay, loop: true), 1f, 1f);
        Frames(30);
        var b = _middleware.Voices[1];

        Assert.Equal(NovelVoiceStatus.Playing, a.Status);
        Assert.Equal(NovelVoiceStatus.Playing, b.Status);
        // 30 frames are half of the fade, so the old sound has come down to about 0.5 while the
        // new one has risen to the same level.
        Assert.InRange(a.Volume, 0.4f, 0.6f);
        Assert.InRange(b.Volume, 0.4f, 0.6f);
        // 62 frames in all are just past the 60 the fade takes: the old voice is stopped and has
        // left the player's list.
        Frames(32);
        Assert.Equal(NovelVoiceStatus.Stop, a.Status);
        Assert.Equal(1f, b.Volume, 3);
        Assert.Single(_sound.Group("Bgm").Player("Bgm")!.AudioList);
    }

    [Fact]
    public void Not_play_same_leaves_the_same_sound_on_and_starts_another_after_the_old_ones_fade()
    {
        _sound.Play("Bgm", "Bgm", Data("a", NovelPlayMode.NotPlaySame, loop: true), 0f, 0f);
        Frames(1);
        _sound.Play("Bgm", "Bgm", Data("a", NovelPlayMode.NotPlaySame, loop: true), 0f, 0f);
        Frames(1);
        // The second request for "a" did not even create a voice.
        Assert.Single(_middleware.Voices);

        _sound.Play("Bgm", "Bgm", Data("b", NovelPlayMode.NotPlaySame, loop: true), 0f, 0.5f);
        Frames(15);
        var b = _middleware.Voices[1];
        // The voice for "b" exists after 15 frames but has not started, as the old sound's fade of
        // 0.5 seconds takes 30. After 35 frames it has started once.
        Assert.Equal(0, b.Starts);
        Frames(20);
        Assert.Equal(1, b.Starts);
        Assert.Equal(NovelVoiceStatus.Stop, _middleware.Voices[0].Status);
    }

    [Fact]
    public void A_group_without_multi_play_stops_its_other_labels_and_effects_play_together()
    {
        _sound.Play("Bgm", "one", Data("a", NovelPlayMode.Replay, loop: true), 0f, 0f);
        _sound.Play("Se", "x", Data("x", NovelPlayMode.Add), 0f, 0f);
        Frames(1);
        // Bgm allows one label at a time, so "two" stops "one". Se allows several, so "y" leaves
        // "x" playing.
        _sound.Play("Bgm", "two", Data("b", NovelPlayMode.Replay, loop: true), 0f, 0f);
        _sound.Play("Se", "y", Data("y", NovelPlayMode.Add), 0f, 0f);
        Frames(1);

        Assert.False(_sound.IsPlaying("Bgm", "one"));
        Assert.True(_sound.IsPlaying("Bgm", "two"));
        Assert.True(_sound.IsPlaying("Se", "x"));
        Assert.True(_sound.IsPlaying("Se", "y"));
        Assert.True(_sound.IsMultiPlay("Se"));
        Assert.False(_sound.IsMultiPlay("Bgm"));
    }

    [Fact]
    public void Voice_and_effect_players_go_when_their_sounds_end_and_music_players_stay()
    {
        _sound.Play("Voice", "aoi", Data("hello", NovelPlayMode.Replay), 0f, 0f);
        _sound.Play("Bgm", "Bgm", Data("town", NovelPlayMode.Replay), 0f, 0f);
        Frames(1);
        // Sets the ended status by hand, as the fake voices do not run out by themselves; the next
        // frame has to notice it.
        foreach (var v in _middleware.Voices)
        {
            v.Status = NovelVoiceStatus.PlayEnd;
        }

        Frames(1);
        // The Voice group drops the whole player, whereas the Bgm group keeps its player with an
        // empty list.
        Assert.Null(_sound.Group("Voice").Player("aoi"));
        Assert.NotNull(_sound.Group("Bgm").Player("Bgm"));
        Assert.Empty(_sound.Group("Bgm").Player("Bgm")!.AudioList);
    }

    [Fact]
    public void Music_and_ambience_duck_while_a_voice_plays_and_come_back_after()
    {
        _sound.Play("Bgm", "Bgm", Data("town", NovelPlayMode.Replay, loop: true), 0f, 0f);
        _sound.Play("Ambience", "Ambience", Data("rain", NovelPlayMode.Replay, loop: true), 0f, 0f);
        Frames(10);
        var bgm = _middleware.Voices[0];
        var rain = _middleware.Voices[1];
        Assert.Equal(1f, bgm.Volume, 3);

        _sound.Play("Voice", "aoi", Data("hello", NovelPlayMode.Replay), 0f, 0f);
        Frames(60);
        // Ducking fades over 0.1 seconds, so 60 frames are more than enough to settle at 1 × 0.4.
        // The voice itself stays at full volume.
        Assert.Equal(0.4f, bgm.Volume, 2);
        Assert.Equal(0.4f, rain.Volume, 2);
        Assert.Equal(1f, _middleware.Voices[2].Volume, 3);

        _middleware.Voices[2].Status = NovelVoiceStatus.PlayEnd;
        // Once the voice has ended, the duck is lifted and the music fades back up to its own
        // volume.
        Frames(60);
        Assert.Equal(1f, bgm.Volume, 2);
    }

    [Fact]
    public void Ignoring_the_duck_volume_keeps_music_level()
    {
        _sound.Options.IgnoreDuckVolume = true;
        _sound.Play("Bgm", "Bgm", Data("town", NovelPlayMode.Replay, loop: true, volume: 0.8f), 0f, 0f);
        _sound.Play("Voice", "aoi", Data("hello", NovelPlayMode.Replay), 0f, 0f);
        Frames(60);
        // With the option set, the sound's own 0.8 remains; ducked it would be 0.8 × 0.4 = 0.32.
        Assert.Equal(0.8f, _middleware.Voices[0].Volume, 3);
    }

    [Fact]
    public void Group_and_master_volumes_multiply_and_the_group_volume_follows_its_fade()
    {
        _sound.Settings.MasterVolume = 0.5f;
        _sound.Settings.TaggedMasterVolumes.Add(("tag", 0.5f));
        _sound.SetMasterVolume("Se", 0.8f);
        _sound.Play("Se", "x", Data("x", NovelPlayMode.Add, loop: true), 0f, 0f);
        Frames(2);
        // The factors multiply: 0.5 master, 0.5 for the tag and 0.8 for the group give 0.2.
        Assert.Equal(0.2f, _middleware.Voices[0].Volume, 3);

        _sound.SetGroupVolume("Se", 0f, 0.2f);
        // The group fade of 0.2 seconds takes 12 frames, so it is long over here. The group volume
        // is a further factor, and at 0 it silences the voice whatever the others are.
        Frames(60);
        Assert.Equal(0f, _middleware.Voices[0].Volume, 2);
        Assert.Equal(0f, _sound.GetGroupVolume("Se"));
    }

    [Fact]
    public void A_sound_whose_data_never_becomes_ready_is_given_up_and_never_counts_as_playing()
    {
        using var log = new LogCapture();
        // Must be set before Play, because the fake reads it when it creates the voice.
        _middleware.ReadyAtOnce = false;
        _sound.Play("Bgm", "Bgm", Data("town", NovelPlayMode.Replay, loop: true), 0f, 0f);
        Frames(60 * 5);
        // After 5 seconds the sound is still held and waited for; by 7 it has been dropped with a
        // log line, without Start having been called.
        Assert.Single(_sound.Group("Bgm").Player("Bgm")!.AudioList);
        Frames(60 * 2);
        Assert.Empty(_sound.Group("Bgm").Player("Bgm")!.AudioList);
        Assert.Equal(0, _middleware.Voices[0].Starts);
        Assert.Contains(log.Lines, l => l.Contains("not ready", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_loops_only_or_all_but_loops_picks_the_right_players()
    {
        _sound.Play("Se", "loop", Data("hum", NovelPlayMode.Add, loop: true), 0f, 0f);
        _sound.Play("Se", "once", Data("bell", NovelPlayMode.Add), 0f, 0f);
        Frames(1);
        // Leaves looping sounds alone and stops the rest. With a fade time of 0 it takes effect at
        // once, so no frame is needed before the asserts.
        _sound.StopGroupIgnoreLoop("Se", 0f);
        Assert.True(_sound.IsPlaying("Se", "loop"));
        Assert.False(_sound.IsPlaying("Se", "once"));
        // The opposite choice: stops the loops, here the one sound left.
        _sound.StopAllLoop(0f);
        Assert.False(_sound.IsPlaying("Se", "loop"));
    }

    [Theory]
    [InlineData("Bgm|town", "Bgm", "Bgm", NovelPlayMode.NotPlaySame, true, "B0101")]
    [InlineData("Ambience|rain", "Ambience", "Ambience", NovelPlayMode.NotPlaySame, true, null)]
    [InlineData("Voice|hello|||||", "Voice", "Voice", NovelPlayMode.Replay, false, "V0001")]
    [InlineData("Voice|hello||||aoi", "Voice", "aoi", NovelPlayMode.Replay, false, "V0001")]
    [InlineData("Se|bell", "Se", "bell", NovelPlayMode.Add, false, "S0001")]
    [InlineData("Bgm|town|||Replay", "Bgm", "Bgm", NovelPlayMode.Replay, true, "B0101")]
    public void Sound_rows_play_on_their_group_with_the_tables_cue_sheet(string row, string group, string label, NovelPlayMode mode, bool loop, string? cueSheet)
    {
        // The rows give just what differs from the defaults. Without a mode, Bgm and Ambience use
        // NotPlaySame, Voice uses Replay and Se uses Add. The label is the group's name for the
        // first three, unless Arg5 names one for a voice, and the sound's own name for an effect.
        var recorder = new RecordingSound();
        var engine = Novel.Boot(Novel.Sheet("*s", row, "End"), sound: recorder);
        engine.JumpToLabel("s");
        engine.Frame();

        var (g, l, data) = Assert.Single(recorder.Plays);
        Assert.Equal(group, g);
        Assert.Equal(label, l);
        Assert.Equal(mode, data.PlayMode);
        Assert.Equal(loop, data.Loop);
        // The cue sheet comes from the sound table and is null where its cell is empty, as for
        // rain.
        Assert.Equal(cueSheet, data.CueSheet);
        Assert.NotNull(data.File);
        Assert.True(engine.HasEnded);
    }

    [Fact]
    public void Stop_rows_stop_a_group_a_label_or_everything()
    {
        // The first frame runs every row up to the wait, so the voice and the effect are stopped
        // in the same frame they were asked for, while the music is left on.
        var engine = Novel.Boot(
            Novel.Sheet("*s", "Bgm|town", "Se|bell", "Voice|hello||||aoi", "StopVoice|0|aoi", "StopSe", "Wait|0.1", "StopSound|0", "End"),
            sound: _sound);
        engine.JumpToLabel("s");
        engine.Frame();
        Assert.True(_sound.IsPlaying("Bgm", "Bgm"));
        Assert.False(_sound.IsPlaying("Voice", "aoi"));
        Assert.False(_sound.IsPlaying("Se", "bell"));
        // 12 frames outlast the wait of 0.1 seconds, after which StopSound with a fade of 0
        // silences what is left.
        engine.Run(0.2f);
        Assert.Empty(_middleware.Playing);
    }

    [Fact]
    public void A_frame_of_playing_fading_and_ducking_sounds_allocates_nothing()
    {
        _sound.Settings.TaggedMasterVolumes.Add(("tag", 0.9f));
        _sound.Play("Bgm", "Bgm", Data("town", NovelPlayMode.Replay, loop: true), 0f, 0f);
        Frames(2);
        // The fades last 2 seconds, or 120 frames, so they are still running throughout the 60
        // measured frames.
        _sound.Play("Bgm", "Bgm", Data("sea", NovelPlayMode.Replay, loop: true), 2f, 2f);
        _sound.Play("Voice", "aoi", Data("hello", NovelPlayMode.Replay), 0f, 0f);
        // Creating and starting the voices may allocate, so that is done before the counter is
        // read.
        Frames(2);

        // The counter covers the current thread, which is the one that runs Update.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Counted after the measurement, as the query itself allocates. The three are the old
        // music, the new music and the voice, which shows that the measured frames had all of them
        // to work on.
        Assert.Equal(3, _middleware.Playing.Count());
    }

    [Fact]
    public void Without_a_sound_system_sound_rows_load_nothing_and_pass()
    {
        var store = new FakeStore();
        // No sound manager is passed, so the rows are skipped without asking the store for a file,
        // and the scenario still reaches its end.
        var engine = Novel.Boot(Novel.Sheet("*s", "Bgm|town", "Se|bell", "End"), store);
        engine.JumpToLabel("s");
        engine.Frame();
        Assert.True(engine.HasEnded);
        Assert.Empty(store.Requests);
    }

    /// <summary>
    /// Keeps the arguments of each Play and answers the rest with fixed values: nothing loading or
    /// playing, and volumes at 1. Tests of rows can so check what the engine asks for without the
    /// groups' own behaviour.
    /// </summary>
    private sealed class RecordingSound : INovelSoundManager
    {
        public List<(string Group, string Label, NovelSoundData Data)> Plays { get; } = [];

        public bool IsLoading => false;

        public void Init(NovelSoundSettings settings)
        {
        }

        public void Play(string groupName, string label, NovelSoundData data, float fadeInTime, float fadeOutTime) => Plays.Add((groupName, label, data));

        public void Stop(string groupName, string label, float fadeTime)
        {
        }

        public bool IsPlaying(string groupName, string label) => false;

        public void StopGroup(string groupName, float fadeTime)
        {
        }

        public void StopGroupIgnoreLoop(string groupName, float fadeTime)
        {
        }

        public void StopAll(float fadeTime)
        {
        }

        public void StopAllLoop(float fadeTime)
        {
        }

        public float GetMasterVolume(string groupName) => 1f;

        public void SetMasterVolume(string groupName, float volume)
        {
        }

        public float GetGroupVolume(string groupName) => 1f;

        public void SetGroupVolume(string groupName, float volume, float fadeTime)
        {
        }

        public bool IsMultiPlay(string groupName) => false;

        public void SetMultiPlay(string groupName, bool multiPlay)
        {
        }

        public void Update(float deltaTime)
        {
        }
    }
}
