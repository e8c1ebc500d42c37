/*
 * Checks interface animation states and interface particles by stepping the host frame by frame
 * and reading colours, positions and counts. Animated builds a small tree with three clips that
 * most of the animation tests share; a test then plays a state and looks at both the values and
 * the returned task. Time.TimeScale is set to 0 to tell scaled from unscaled time. Expected values
 * follow from frames at 60 a second, so 30 frames are half a second.
 */
using System.Numerics;
using R3;

namespace Nimbrel.Engine.Tests.UI;

public sealed class AnimationTests : UITestBase
{
    /// <summary>
    /// Open lasts 0.5 s, Close 0.25 s, and Idle loops every 0.3 s. An empty path means the player's
    /// own object, while "Child" is looked up below it by name. With unscaled false the player
    /// follows Time.TimeScale.
    /// </summary>
    private (AnimationStatePlayer Player, UIImage Child) Animated(bool unscaled = true)
    {
        var root = Rect(Canvas().Transform, new Vector2(100, 100), name: "Root");
        var child = Rect(root, new Vector2(50, 50), name: "Child").GameObject.AddComponent<UIImage>();
        var player = root.GameObject.AddComponent(new AnimationStatePlayer { IgnoreTimeScale = unscaled });
        player.Add(new AnimationClip("Open").Tween("Child", "alpha", 0f, 1f, 0.5f, Ease.Linear).Tween(string.Empty, "y", 0f, -100f, 0.5f));
        player.Add(new AnimationClip("Close").Tween("Child", "alpha", 1f, 0f, 0.25f));
        player.Add(new AnimationClip("Idle", wrap: AnimationWrap.Loop).Tween(string.Empty, "scale", 1f, 1.1f, 0.3f));
        return (player, child);
    }

    [Fact]
    public void AnInterfaceStateIsAwaitedToItsEndWhileTheGameIsPaused()
    {
        var (player, child) = Animated();
        Time.TimeScale = 0f;
        var open = player.PlayAsync("Open");
        // No frame has run yet: PlayAsync itself applies the first key, so the old look does not
        // show for a frame.
        Assert.Equal(0f, child.Color.A);
        Host.StepFrames(15);
        // 15 frames are 0.25 s, half of the linear 0.5 s fade, so alpha is near 0.5.
        Assert.InRange(child.Color.A, 0.4f, 0.6f);
        Assert.False(open.IsCompleted);
        Host.StepFrames(20);
        Assert.True(open.IsCompletedSuccessfully);
        Assert.Equal((1f, -100f), (child.Color.A, player.RectTransform.AnchoredPosition.Y));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void AStateOnScaledTimeWaitsWhileTheGameIsPaused()
    {
        var (player, child) = Animated(unscaled: false);
        Time.TimeScale = 0f;
        var open = player.PlayAsync("Open");
        Host.StepFrames(60);
        Assert.Equal((0f, false), (child.Color.A, open.IsCompleted));
        Time.TimeScale = 1f;
        Host.StepFrames(40);
        Assert.True(open.IsCompletedSuccessfully);
    }

    [Fact]
    public void AReplacedStoppedOrCancelledStateEndsItsWait()
    {
        var (player, child) = Animated();
        var open = player.PlayAsync("Open");
        Host.StepFrames(5);
        var close = player.PlayAsync("Close");
        // Being replaced ends the wait as a success, just as Stop does below; only the token makes
        // the task cancelled. Code awaiting a state therefore goes on without an exception when
        // another takes over.
        Assert.True(open.IsCompletedSuccessfully);
        Assert.Equal("Close", player.CurrentState);
        Host.StepFrames(20);
        Assert.True(close.IsCompletedSuccessfully);
        Assert.Equal(0f, child.Color.A);

        // A looping state plays until stopped.
        var idle = player.PlayAsync("Idle");
        // 100 frames are more than five turns of the 0.3 s loop, so reaching a clip's end does not
        // complete a looping state.
        Host.StepFrames(100);
        Assert.False(idle.IsCompleted);
        player.Stop();
        Assert.True(idle.IsCompletedSuccessfully);

        using var cancel = new CancellationTokenSource();
        var cancelled = player.PlayAsync("Open", cancel.Token);
        cancel.Cancel();
        Host.Step();
        Assert.True(cancelled.IsCanceled);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void QueuedStatesFollowEachOtherAndTheDefaultStateStartsByItself()
    {
        var (player, _) = Animated();
        var seen = new List<string?>();
        player.PlayQueued("Open");
        player.PlayQueued("Close");
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            // Only changes are noted, so the 60 frames shrink to Open, Close and the null that
            // follows once the queue is empty.
            if (seen.Count == 0 || seen[^1] != player.CurrentState)
            {
                seen.Add(player.CurrentState);
            }
        }

        Assert.Equal(["Open", "Close", null], seen);

        var other = Rect(Canvas().Transform, new Vector2(10, 10)).GameObject;
        // The object is inactive while the player and its clip are added, so nothing starts early;
        // activating it starts the clip named "Default".
        other.SetActive(false);
        var auto = other.AddComponent<AnimationStatePlayer>().Add(new AnimationClip("Default", wrap: AnimationWrap.Loop).Tween(string.Empty, "x", 0, 10, 1));
        Assert.False(auto.IsPlaying);
        other.SetActive(true);
        Assert.Equal("Default", auto.CurrentState);
    }

    [Fact]
    public void ClipsReadFromDataPlayWithTheirEasingsAndEvents()
    {
        var clips = AnimationClip.FromJson("""
            [ { "name": "Start", "tracks": [
                  { "path": "Child", "property": "color.a", "keys": [ [0, 0, "InQuad"], [1, 1] ] },
                  { "property": "x", "keys": [ [0, 0], [0.5, 200] ] } ],
                "events": [ { "time": 0.25, "name": "se" } ] } ]
            """);
        var (player, child) = Animated();
        player.Add(clips);
        var events = new List<string>();
        player.OnEvent.Subscribe(events.Add);
        player.Play("Start");
        // Half a second in, InQuad gives 0.5 squared, or 0.25, for alpha, and x has just reached
        // its last key at 200. The event at 0.25 s has fired once.
        Host.StepFrames(30, 1.0 / 60);
        Assert.InRange(child.Color.A, 0.2f, 0.3f);
        Assert.Equal(200f, player.RectTransform.AnchoredPosition.X);
        Assert.Equal(["se"], events);
        // This runs past the clip's end at 1 s, to show that the event does not fire again.
        Host.StepFrames(40);
        Assert.Equal(["se"], events);
    }

    /// <summary>
    /// Even text cut off in the middle must come out as InvalidDataException, so callers have one
    /// exception type to handle.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [] }""", "no name")]
    [InlineData("""{ "name": "A", "tracks": [ { "property": "x", "keys": [ [0] ] } ] }""", "[time, value]")]
    [InlineData("""{ "name": "A", "tracks": [ { "property": "x", "keys": [ [0, 1, "Wobbly"] ] } ] }""", "unknown easing")]
    [InlineData("""{ "name": "A", "wrap": "Sideways" }""", "unknown wrap")]
    [InlineData("""{ "name": """, "could not be read")]
    public void BrokenClipDataFailsWithAClearMessage(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClip.FromJson(json));
        Assert.Contains(message, e.Message);
    }
}

public sealed class ParticleTests : UITestBase
{
    [Fact]
    public void ABurstAndAStreamLiveTheirLivesAndThenTheSystemIsDone()
    {
        var rect = Rect(Canvas().Transform, new Vector2(10, 10));
        // Adding the component starts the system: the burst of 20 is there before a frame has run.
        var particles = rect.GameObject.AddComponent(new UIParticleSystem
        {
            Burst = 20, Rate = 60, Duration = 0.5f, Lifetime = new Vector2(0.3f, 0.3f), MaxParticles = 40, Gravity = 500,
        });
        Assert.Equal(20, particles.ParticleCount);
        Host.StepFrames(15);
        Assert.True(particles.IsAlive);

        // The stream adds about one a frame while the burst dies at 0.3 s; the array caps what lives at once.
        Assert.InRange(particles.ParticleCount, 10, 40);
        // 55 frames in all are about 0.92 s. The stream stops at 0.5 s and its last particle dies
        // by 0.8 s, so nothing is left.
        Host.StepFrames(40);
        Assert.False(particles.IsAlive);
        Assert.Equal(0, particles.ParticleCount);

        // Interface particles run on unscaled time: a burst plays out while the game is paused.
        Time.TimeScale = 0f;
        // Without the stream only the burst remains, and 30 frames (0.5 s) outlast its 0.3 s life.
        // Play starts the finished system again and emits the burst at once.
        particles.Rate = 0f;
        particles.Play();
        Assert.Equal(20, particles.ParticleCount);
        Host.StepFrames(30);
        Assert.Equal(0, particles.ParticleCount);
        Assert.False(particles.IsAlive);
    }
}
