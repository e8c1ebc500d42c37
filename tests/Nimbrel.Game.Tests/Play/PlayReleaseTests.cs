/*
 * Checks that a play cleans up around itself: garbage from its set-up is collected before the
 * song, and its GPU resources go when its scene closes. PlayAndClose runs a play for a second,
 * notes the resource counters, unloads the scene and returns what it noted. The callers compare
 * those numbers with the counters before and after, and with a second play.
 */
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Play;

/// <summary>What a play loads (its lane, camera and effect targets, its pictures) goes when its scene closes.</summary>
public sealed class PlayReleaseTests : PlayFixture
{
    private (int Textures, int Targets, long TargetBytes) PlayAndClose()
    {
        if (SceneManager.LoadedScenes.Count == 0)
        {
            // As the loading screen stands before each play.
            SceneManager.SetActiveScene(SceneManager.CreateScene("RhythmGameLoading"));
        }

        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        Host.Run(Presenter!.GameStartAsync());
        Host.RunUntil(() => Controller.MusicPlayer!.Time > 1f, 600);
        var during = (GpuResources.Textures, GpuResources.Targets, GpuResources.TargetBytes);
        Host.Run(SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("RhythmGame")!));
        // The frames give releases that wait for a frame time to happen before the caller reads
        // the counters.
        Host.StepFrames(2);
        return during;
    }

    [Fact]
    public void The_play_starts_after_a_full_collection_of_what_its_set_up_left()
    {
        SceneManager.SetActiveScene(SceneManager.CreateScene("RhythmGameLoading"));
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        // Both counters are read after entering, so only work done by the start itself can raise
        // them.
        var collections = GC.CollectionCount(GC.MaxGeneration);
        var trims = NativeHeap.TrimCount;
        Host.Run(Presenter!.GameStartAsync());
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections, "the set-up's garbage is collected before the song");
        Assert.True(NativeHeap.TrimCount > trims || !OperatingSystem.IsLinux(), "and the native memory it freed is handed back");
    }

    [Fact]
    public void A_closed_play_leaves_no_target_and_no_picture_of_its_own_and_a_second_play_loads_the_same()
    {
        var textures = GpuResources.Textures;
        var targets = GpuResources.Targets;

        var first = PlayAndClose();
        Assert.True(first.Targets > targets, "the play drew through targets of its own");
        // Three textures of 1024 by 2048 at 4 bytes a pixel come to 25,165,824 bytes.
        Assert.True(first.TargetBytes >= 3L * 1024 * 2048 * 4, "the three lane textures are among them");
        Assert.Equal(targets, GpuResources.Targets);
        var kept = GpuResources.Textures - textures;

        var second = PlayAndClose();
        // Equal counts during both plays show that the second reuses the pictures the first left
        // behind; a leak would raise its numbers.
        Assert.Equal(first, second);
        Assert.Equal(targets, GpuResources.Targets);
        Assert.Equal(textures + kept, GpuResources.Textures);

        // What stays is shared on purpose: the play's three pictures made in code (lane frame, tunnel rings, note face).
        Assert.InRange(kept, 0, 3);
    }
}
