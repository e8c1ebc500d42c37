/*
 * Animates values frame by frame: `Easing` maps progress to a curve, and `Tween` feeds the eased
 * number to a setter. A factory such as `Float` wraps the setter in a closure and passes the new
 * tween to `Start`, which lists it in the static `Running` and applies its first value. From then
 * on, one shared `Step` on the update loop advances the listed tweens and drops the ended ones.
 * The completion source is the only record of whether a tween is alive, so normal end, kill,
 * cancellation and a throwing setter all go through it.
 */
using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// `Linear` has no case in `Easing.Evaluate` and takes the default branch, as would a new member
/// added without a case.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
}

public static class Easing
{
    /// <summary>
    /// Input is clamped to 0..1, but the result can leave that range on the back and elastic
    /// curves: `InBack` at 0.5 gives about -0.088. Setters must tolerate such overshoot.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f;
        const float c2 = c1 * 1.525f;
        const float c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the start is pinned to
            // exactly 0; `OutExpo` pins its end for the same reason.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t >= 1f)
                {
                    return t;
                }

                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump where the branches
                // meet.
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
                // Without this exit the curve would end near 1.0005 instead of 1.
                if (t == 0f || t >= 1f)
                {
                    return t;
                }

                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own lowest point. Neighbours meet at
    /// 1: at t = 2/2.75 the second arc gives 0.25 + 0.75, and at t = 1 the last gives 0.015625 +
    /// 0.984375.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }

        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// An animation of one value over time, run on the frame loop. Awaitable (<see cref="Task"/>), killable,
/// bound to an object's lifetime when given one, on scaled or unscaled time.
/// </summary>
public sealed class Tween
{
    /// <summary>
    /// Ended tweens stay listed until the close of the next `Step`, so `RunningCount` may include
    /// them.
    /// </summary>
    private static readonly List<Tween> Running = new();
    /// <summary>
    /// Snapshot walked by `Step`, since setters and continuations may start tweens and so change
    /// `Running` during the pass.
    /// </summary>
    private static readonly List<Tween> Buffer = new();
    private static IDisposable? _registration;

    private readonly Action<float> _apply;
    /// <summary>
    /// Continuations may run synchronously inside the call that completes the task, even in the
    /// middle of a `Step`.
    /// </summary>
    private readonly TaskCompletionSource _completion = new();
    private readonly CancellationTokenRegistration _cancelRegistration;
    private GameObject? _target;
    private float _elapsed;

    private Tween(Action<float> apply, float duration, Ease ease, bool ignoreTimeScale, GameObject? target, CancellationToken token)
    {
        _apply = apply;
        Duration = Math.Max(0f, duration);
        Ease = ease;
        IgnoreTimeScale = ignoreTimeScale;
        _target = target;
        if (target is not null)
        {
            target.Destroyed += OnTargetDestroyed;
        }

        // Registered last because an already cancelled token calls `Cancel` right here, and
        // `Finish` then has to find the target set and subscribed.
        if (token.CanBeCanceled)
        {
            _cancelRegistration = token.Register(static o => ((Tween)o!).Cancel(), this);
        }
    }

    public float Duration { get; }

    public Ease Ease { get; }

    public bool IgnoreTimeScale { get; }

    /// <summary>Seconds to wait before the animation starts.</summary>
    public float DelaySeconds { get; private set; }

    public bool IsActive => !_completion.Task.IsCompleted;

    /// <summary>Completes when the animation ends or is killed; cancelled when its token is cancelled.</summary>
    public Task Task => _completion.Task;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _completion.Task.GetAwaiter();

    /// <summary>
    /// Called after the factory has already applied the first value, so the setter is not called
    /// again until the delay has run out. A second call replaces the remaining delay.
    /// </summary>
    public Tween SetDelay(float seconds)
    {
        DelaySeconds = Math.Max(0, seconds);
        return this;
    }

    public static Tween Float(float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear,
        bool ignoreTimeScale = false, GameObject? target = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new Tween(t => setter(from + (to - from) * t), duration, ease, ignoreTimeScale, target, token));
    }

    public static Tween Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> setter, Ease ease = Ease.Linear,
        bool ignoreTimeScale = false, GameObject? target = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(setter);
        // The full name is needed because the method `Vector2` hides the type of that name inside
        // this class.
        return Start(new Tween(t => setter(System.Numerics.Vector2.Lerp(from, to, t)), duration, ease, ignoreTimeScale, target, token));
    }

    public static Tween Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> setter, Ease ease = Ease.Linear,
        bool ignoreTimeScale = false, GameObject? target = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new Tween(t => setter(System.Numerics.Vector3.Lerp(from, to, t)), duration, ease, ignoreTimeScale, target, token));
    }

    public static Tween Color(Color from, Color to, float duration, Action<Color> setter, Ease ease = Ease.Linear,
        bool ignoreTimeScale = false, GameObject? target = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new Tween(t => setter(Engine.Color.Lerp(from, to, t)), duration, ease, ignoreTimeScale, target, token));
    }

    /// <summary>Stops the animation. With <paramref name="complete"/> the value jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            // If the setter throws here, `Apply` has already faulted the task and the
            // `TrySetResult` below does nothing.
            Apply(1f);
        }

        Finish();
        _completion.TrySetResult();
    }

    /// <summary>Kills every running animation bound to an object.</summary>
    public static void KillAll(GameObject target, bool complete = false)
    {
        // Iterates over a copy, as a kill can run outside code that starts new tweens.
        foreach (var tween in Running.ToArray())
        {
            if (tween._target == target)
            {
                tween.Kill(complete);
            }
        }
    }

    public static int RunningCount => Running.Count;

    internal static void Reset()
    {
        Running.Clear();
        _registration = null;
    }

    private static Tween Start(Tween tween)
    {
        // True when the token was cancelled before the start: the tween is never listed and its
        // setter never called.
        if (tween._completion.Task.IsCompleted)
        {
            return tween;
        }

        _registration ??= PlayerLoop.Register(PlayerLoopTiming.Update, Step);
        Running.Add(tween);
        if (tween.Duration <= 0f && tween.DelaySeconds <= 0f)
        {
            // A zero-length animation sets its end value at once, and completes on the next update.
            tween.Apply(1f);
        }
        else
        {
            // Shows the start value now rather than at the next update.
            tween.Apply(0f);
        }

        return tween;
    }

    private static void Step()
    {
        Buffer.Clear();
        Buffer.AddRange(Running);
        foreach (var tween in Buffer)
        {
            tween.Advance();
        }

        Running.RemoveAll(static t => !t.IsActive);
        Buffer.Clear();
    }

    private void Advance()
    {
        // An earlier tween in the same pass may have ended this one.
        if (!IsActive)
        {
            return;
        }

        var delta = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (DelaySeconds > 0)
        {
            DelaySeconds -= delta;
            if (DelaySeconds > 0)
            {
                return;
            }

            // Time left over from the delay counts towards the animation: with 0.05 s remaining
            // and a 0.08 s frame, it starts 0.03 s in.
            delta = -DelaySeconds;
            DelaySeconds = 0;
        }

        _elapsed += delta;
        var t = Duration <= 0 ? 1f : Math.Min(1f, _elapsed / Duration);
        Apply(t);
        if (t >= 1f)
        {
            Finish();
            _completion.TrySetResult();
        }
    }

    /// <summary>
    /// A throwing setter ends only its own tween, with the exception stored in the task, so the
    /// rest of the pass goes on.
    /// </summary>
    private void Apply(float t)
    {
        try
        {
            _apply(Easing.Evaluate(Ease, t));
        }
        catch (Exception e)
        {
            Finish();
            _completion.TrySetException(e);
        }
    }

    /// <summary>
    /// The value stays where it was and the task completes normally, so awaiting code resumes
    /// without an exception.
    /// </summary>
    private void OnTargetDestroyed() => Kill();

    private void Cancel()
    {
        Finish();
        _completion.TrySetCanceled();
    }

    /// <summary>
    /// Runs before the task is completed, so continuations see a tween already detached from token
    /// and target. Repeated calls are harmless, and clearing `_target` also hides the tween from
    /// `KillAll`.
    /// </summary>
    private void Finish()
    {
        _cancelRegistration.Dispose();
        if (_target is not null)
        {
            _target.Destroyed -= OnTargetDestroyed;
            _target = null;
        }
    }
}
