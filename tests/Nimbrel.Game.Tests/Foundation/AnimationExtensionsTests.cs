/*
 * Checks the waiting, streaming and gradient helpers built on the engine's animation, dropdown and
 * gradient types. Waits advance only when the headless host is stepped, so each test sets the
 * state of a fake, steps once and then looks at the task. The fakes hold just enough state to be
 * driven by hand: a frame count, a normalised time, or a value with an event. The gradient test
 * needs no stepping and compares values directly.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using R3;

namespace Nimbrel.Game.Tests.Foundation;

public sealed class AnimationExtensionsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Playing is derived from FramesLeft, which drops only when the test calls Tick. Stepping the
    /// host does not move it.
    /// </summary>
    private sealed class FakeClip : IClipAnimation
    {
        public int FramesLeft;
        public string? Played;

        public bool IsPlaying => FramesLeft > 0;

        public void Play(string stateName) => Played = stateName;

        public void Tick() => FramesLeft--;
    }

    private sealed class FakeAnimator : IStateAnimator
    {
        public float CurrentStateNormalizedTime { get; set; }

        public string? Played;

        public void Play(string stateName) => Played = stateName;
    }

    private sealed class FakeDropdown : IDropdown
    {
        private int _value;

        public int Value => _value;

        public event Action<int>? ValueChanged;

        /// <summary>
        /// The event is null when nobody listens, so that case is counted as zero; it lets a test
        /// see that disposing has detached the handler.
        /// </summary>
        public int Subscribers => ValueChanged?.GetInvocationList().Length ?? 0;

        public void Pick(int value)
        {
            // Stored before the event is raised, so a handler that reads Value already sees the
            // new one.
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    [Fact]
    public void AnAnimationThatIsNotPlayingEndsAtTheNextUpdate()
    {
        var clip = new FakeClip();
        var task = clip.PlayAsync();

        Assert.Equal(ClipAnimationExtensions.DefaultStateName, clip.Played);
        // Even with nothing to wait for, the task does not finish inside the call; the first check
        // happens at the next step.
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void PlayAsyncWaitsWhileTheStateIsPlaying()
    {
        var clip = new FakeClip { FramesLeft = 3 };
        var task = clip.PlayAsync("Open");

        // Each round steps first and ticks afterwards, so the three steps see 3, 2 and 1 frames
        // left. The count reaches 0 after the last check, and the fourth step ends the wait.
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            Assert.False(task.IsCompleted);
            clip.Tick();
        }

        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("Open", clip.Played);
    }

    [Fact]
    public void CancellingEndsTheWaitAsCancelledAndLeavesTheAnimation()
    {
        var clip = new FakeClip { FramesLeft = 100 };
        using var cancel = new CancellationTokenSource();
        var task = clip.PlayAsync("Loop", cancel.Token);
        _host.Step();

        cancel.Cancel();
        // The step lets the wait notice the cancelled token before the task is examined.
        _host.Step();

        Assert.True(task.IsCanceled);
        // FramesLeft is still 100: cancelling gives up the wait and does not stop the clip.
        Assert.True(clip.IsPlaying);
    }

    [Fact]
    public void AnimatorWaitEndsAtNormalisedTimeOne()
    {
        var animator = new FakeAnimator();
        var task = animator.PlayAsync("Show");
        animator.CurrentStateNormalizedTime = 0.99f;
        _host.Step();
        Assert.False(task.IsCompleted);

        animator.CurrentStateNormalizedTime = 1f;
        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("Show", animator.Played);
    }

    [Fact]
    public void DropdownStreamGivesTheCurrentValueThenChangesUntilDisposed()
    {
        var dropdown = new FakeDropdown();
        // Picked before anyone subscribes, so the 2 seen below is the current value handed over on
        // subscribing. The 0 arrives as a change, and the 3 after disposal is missed.
        dropdown.Pick(2);
        var seen = new List<int>();

        var subscription = dropdown.OnValueChangedAsObservable().Subscribe(seen.Add);
        dropdown.Pick(0);
        subscription.Dispose();
        dropdown.Pick(3);

        Assert.Equal(new[] { 2, 0 }, seen);
        Assert.Equal(0, dropdown.Subscribers);

        var late = new List<int>();
        using var again = dropdown.OnValueChangedAsObservable().Subscribe(late.Add);
        // A later subscriber starts from the value of that moment and gets none of the earlier
        // ones.
        Assert.Equal(new[] { 3 }, late);
    }

    [Fact]
    public void WithoutAlphaKeepsColoursAndIsOpaqueEverywhere()
    {
        // Alpha rises from 0 to 0.5 along the gradient, so halfway it is 0.25. Reading that from
        // the source afterwards shows it was left unchanged.
        var gradient = new Gradient(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.5f, 1f)]);

        var opaque = gradient.WithoutAlpha();

        Assert.NotSame(gradient, opaque);
        Assert.Equal(gradient.ColorKeys, opaque.ColorKeys);
        // A single key of alpha 1 at time 0 is enough, because a gradient holds its last key's
        // value to the end.
        Assert.Equal(new[] { new GradientAlphaKey(1f, 0f) }, opaque.AlphaKeys);
        Assert.Equal(1f, opaque.Evaluate(0.7f).A);
        Assert.Equal(0.25f, gradient.Evaluate(0.5f).A, 4);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), opaque.Evaluate(0.5f));
    }
}
