using R3;

namespace Nimbrel.Engine;

/// <summary>
/// Plays named animation clips on an object and its children, one state at a time, on unscaled time by default
/// (interface animations keep running while the game is paused). <see cref="PlayAsync"/> completes at the first
/// frame the state no longer plays: at its end, when stopped, or when another state replaces it. A "Default" state
/// plays by itself when the player becomes active.
/// </summary>
public sealed class AnimationStatePlayer : Component
{
    public const string DefaultStateName = "Default";
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Queue<string> _queue = new();
    private readonly Subject<string> _events = new();
    private AnimationClip? _current;
    private Action<GameObject, float>?[] _setters = [];
    private GameObject?[] _targets = [];
    private TaskCompletionSource? _completion;
    private float _time;
    private long _startFrame;

    /// <summary>Run on unscaled time (the default for the interface); off for effects that pause with the game.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>Plays the "Default" state (when there is one) each time the player becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public float Speed { get; set; } = 1f;

    public string? CurrentState => _current?.Name;

    public bool IsPlaying => _current is not null;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>Events of the clips as they are passed, by name.</summary>
    public Observable<string> OnEvent => _events;

    public IEnumerable<string> States => _clips.Keys;

    public AnimationStatePlayer Add(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        return this;
    }

    public AnimationStatePlayer Add(IEnumerable<AnimationClip> clips)
    {
        foreach (var clip in clips)
        {
            Add(clip);
        }

        return this;
    }

    public bool HasState(string name) => _clips.ContainsKey(name);

    public AnimationClip GetClip(string name) =>
        _clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"'{GameObject.Name}' has no animation state '{name}'.");

    /// <summary>Starts a state (replacing the current one) and applies its first values at once.</summary>
    public void Play(string name)
    {
        var clip = GetClip(name);
        _queue.Clear();
        Begin(clip);
    }

    /// <summary>Starts a state and completes when it stops playing; the token stops it.</summary>
    public Task PlayAsync(string name, CancellationToken token = default)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        Play(name);
        var task = _completion!.Task;
        if (token.CanBeCanceled)
        {
            var source = _completion;
            var registration = token.Register(() =>
            {
                if (ReferenceEquals(_completion, source))
                {
                    Stop();
                }
            });
            task.ContinueWith(static (_, r) => ((CancellationTokenRegistration)r!).Dispose(), registration, TaskScheduler.Default);
            return WithCancellationAsync(task, token);
        }

        return task;
    }

    private static async Task WithCancellationAsync(Task task, CancellationToken token)
    {
        await task;
        token.ThrowIfCancellationRequested();
    }

    /// <summary>Plays a state after the current one and those queued before it have ended.</summary>
    public void PlayQueued(string name)
    {
        GetClip(name);
        if (_current is null)
        {
            Begin(_clips[name]);
        }
        else
        {
            _queue.Enqueue(name);
        }
    }

    /// <summary>Stops the current state where it is and forgets the queued ones.</summary>
    public void Stop()
    {
        _queue.Clear();
        End();
    }

    /// <summary>Applies a state's values at a time without playing it.</summary>
    public void Sample(string name, float time)
    {
        var clip = GetClip(name);
        var (targets, setters) = Bind(clip);
        Apply(clip, targets, setters, time);
    }

    private void Begin(AnimationClip clip)
    {
        End();
        _current = clip;
        (_targets, _setters) = Bind(clip);
        _time = 0f;
        _startFrame = Time.FrameCount;
        _completion = new TaskCompletionSource();
        Apply(clip, _targets, _setters, 0f);
        if (clip.Length <= 0f && clip.Wrap == AnimationWrap.Once)
        {
            // Nothing to wait for: it ends at the next frame, as any state does that has run out.
            _time = 0f;
        }
    }

    private void End()
    {
        _current = null;
        var completion = _completion;
        _completion = null;
        completion?.TrySetResult();
    }

    private (GameObject?[] Targets, Action<GameObject, float>?[] Setters) Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        var targets = new GameObject?[tracks.Count];
        var setters = new Action<GameObject, float>?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            targets[i] = Resolve(tracks[i].Path);
            setters[i] = AnimationProperties.Find(tracks[i].Property);
            if (targets[i] is null || setters[i] is null)
            {
                Log.Warning($"[animation] '{GameObject.Name}' state '{clip.Name}': " +
                    (targets[i] is null ? "no object at '" + tracks[i].Path + "'" : "unknown property '" + tracks[i].Property + "'"));
            }
        }

        return (targets, setters);
    }

    private GameObject? Resolve(string path)
    {
        if (path.Length == 0)
        {
            return GameObject;
        }

        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null)
            {
                return null;
            }
        }

        return t.GameObject;
    }

    private static void Apply(AnimationClip clip, GameObject?[] targets, Action<GameObject, float>?[] setters, float time)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (targets[i] is { IsDestroyed: false } target && setters[i] is { } setter)
            {
                try
                {
                    setter(target, tracks[i].Evaluate(time));
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"animating {tracks[i].Property} of '{target.Name}'");
                }
            }
        }
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically && _current is null && _clips.ContainsKey(DefaultStateName))
        {
            Play(DefaultStateName);
        }
    }

    protected override void LateUpdate()
    {
        if (_current is not { } clip || Time.FrameCount == _startFrame)
        {
            return;
        }

        var delta = (IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        var before = _time;
        _time += delta;
        var length = clip.Length;
        var sample = _time;
        var finished = false;
        switch (clip.Wrap)
        {
            case AnimationWrap.Loop when length > 0f:
                sample = _time % length;
                break;
            case AnimationWrap.PingPong when length > 0f:
                var cycle = _time % (2f * length);
                sample = cycle <= length ? cycle : 2f * length - cycle;
                break;
            default:
                if (_time >= length)
                {
                    sample = length;
                    finished = true;
                }

                break;
        }

        Apply(clip, _targets, _setters, sample);
        RaiseEvents(clip, before, _time, length);
        if (!finished || !ReferenceEquals(_current, clip))
        {
            return;
        }

        End();
        if (_queue.Count > 0 && _clips.TryGetValue(_queue.Dequeue(), out var next))
        {
            Begin(next);
        }
    }

    private void RaiseEvents(AnimationClip clip, float from, float to, float length)
    {
        var events = clip.Events;
        if (events.Count == 0)
        {
            return;
        }

        for (var i = 0; i < events.Count; i++)
        {
            var t = events[i].Time;
            var passed = clip.Wrap == AnimationWrap.Once || length <= 0f
                ? t >= from && t < to || (t >= length && to >= length && from < length)
                : Crossed(from, to, t, length);
            if (passed)
            {
                _events.OnNext(events[i].Name);
            }
        }
    }

    private static bool Crossed(float from, float to, float t, float length)
    {
        var a = from % length;
        var span = to - from;
        var offset = t - a;
        if (offset < 0f)
        {
            offset += length;
        }

        return offset < span;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        _events.Dispose();
    }
}

/// <summary>Tweens and waits for the interface: the same as <see cref="Tween"/> and the frame scheduler, on unscaled time.</summary>
public static class UIMotion
{
    public static Tween Float(float from, float to, float seconds, Action<float> setter, Ease ease = Ease.OutCubic, GameObject? target = null,
        CancellationToken token = default) =>
        Tween.Float(from, to, seconds, setter, ease, ignoreTimeScale: true, target, token);

    public static Tween Vector2(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float seconds, Action<System.Numerics.Vector2> setter,
        Ease ease = Ease.OutCubic, GameObject? target = null, CancellationToken token = default) =>
        Tween.Vector2(from, to, seconds, setter, ease, ignoreTimeScale: true, target, token);

    public static Tween Color(Color from, Color to, float seconds, Action<Color> setter, Ease ease = Ease.OutCubic, GameObject? target = null,
        CancellationToken token = default) =>
        Tween.Color(from, to, seconds, setter, ease, ignoreTimeScale: true, target, token);

    /// <summary>Waits seconds of unscaled time.</summary>
    public static Task Delay(double seconds, CancellationToken token = default) => FrameScheduler.DelayAsync(seconds, ignoreTimeScale: true, token);
}
