using Nimbrel.Engine;
using R3;

namespace Nimbrel;

/// <summary>A clip-animation component: plays a named state and reports whether it is still playing.</summary>
public interface IClipAnimation
{
    bool IsPlaying { get; }

    void Play(string stateName);
}

/// <summary>A state-machine animator: plays a state by name and reports the normalised time of layer 0's current state.</summary>
public interface IStateAnimator
{
    void Play(string stateName);

    float CurrentStateNormalizedTime { get; }
}

/// <summary>A timeline player: plays from its current settings and reports whether it is playing.</summary>
public interface ITimelinePlayer
{
    bool IsPlaying { get; }

    void Play();
}

/// <summary>A dropdown control: its selected index and the event raised when the user picks another.</summary>
public interface IDropdown
{
    int Value { get; }

    event Action<int>? ValueChanged;
}

/// <summary>
/// Awaitable playing of clip animations. The end is polled once per frame at the update point, from the next frame
/// on; cancelling ends the wait as cancelled and leaves the animation running.
/// </summary>
public static class ClipAnimationExtensions
{
    public const string DefaultStateName = "Default";

    public static Task PlayAsync(this IClipAnimation animation) => animation.PlayAsync(DefaultStateName, CancellationToken.None);

    public static Task PlayAsync(this IClipAnimation animation, string stateName) => animation.PlayAsync(stateName, CancellationToken.None);

    public static Task PlayAsync(this IClipAnimation animation, CancellationToken token) => animation.PlayAsync(DefaultStateName, token);

    public static Task PlayAsync(this IClipAnimation animation, string stateName, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(animation);
        animation.Play(stateName);
        return FrameScheduler.WaitWhileAsync(() => animation.IsPlaying, token);
    }
}

public static class AnimatorExtensions
{
    /// <summary>Plays the state and completes once layer 0's current state has reached its end (normalised time 1).</summary>
    public static Task PlayAsync(this IStateAnimator animator, string stateName)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(stateName);
        return FrameScheduler.WaitUntilAsync(() => animator.CurrentStateNormalizedTime >= 1f);
    }
}

public static class TimelineExtensions
{
    public static Task PlayAsync(this ITimelinePlayer timeline, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        timeline.Play();
        return FrameScheduler.WaitWhileAsync(() => timeline.IsPlaying, token);
    }
}

public static class TextExtensions
{
    /// <summary>Each subscription receives the dropdown's current value at once, then every change, until disposed.</summary>
    public static Observable<int> OnValueChangedAsObservable(this IDropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        return Observable.Create<int, IDropdown>(dropdown, static (observer, source) =>
        {
            observer.OnNext(source.Value);
            Action<int> handler = observer.OnNext;
            source.ValueChanged += handler;
            return Disposable.Create(() => source.ValueChanged -= handler);
        });
    }
}

public static class GradientExtensions
{
    /// <summary>A new gradient with the same colour keys and a single alpha key of 1 at time 0: fully opaque.</summary>
    public static Gradient WithoutAlpha(this Gradient gradient)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        return new Gradient(gradient.ColorKeys, [new GradientAlphaKey(1f, 0f)]);
    }
}
