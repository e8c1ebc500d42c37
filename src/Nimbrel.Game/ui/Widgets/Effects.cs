using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// A one-shot effect: each time it is enabled it waits while its particle systems (children included) are alive,
/// then ends: it destroys its object, or, when it came from a pool, goes back to it.
/// </summary>
public sealed class EffectPlayOneShot : Component
{
    private readonly List<UIParticleSystem> _systems = new();
    private CancellationTokenSource? _wait;

    /// <summary>The effect's particle system (others below it count too).</summary>
    public UIParticleSystem? ParticleSystem { get; set; }

    /// <summary>The pool it returns to instead of being destroyed.</summary>
    internal EffectPlayOneShotPool? Pool { get; set; }

    /// <summary>Completes when the effect has ended.</summary>
    public Task Finished { get; private set; } = Task.CompletedTask;

    protected override void OnEnable()
    {
        _wait?.Cancel();
        _wait = new CancellationTokenSource();
        Finished = WaitAsync(_wait.Token);
        Finished.Forget("an effect");
    }

    protected override void OnDisable() => _wait?.Cancel();

    private bool AnyAlive()
    {
        _systems.Clear();
        GameObject.GetComponentsInChildren(_systems);
        if (ParticleSystem is not null && !_systems.Contains(ParticleSystem))
        {
            _systems.Add(ParticleSystem);
        }

        foreach (var system in _systems)
        {
            if (system.IsAlive)
            {
                return true;
            }
        }

        return false;
    }

    private async Task WaitAsync(CancellationToken token)
    {
        try
        {
            // The systems start playing as they are enabled; look from the next frame on.
            await FrameScheduler.NextFrameAsync(token);
            await FrameScheduler.WaitWhileAsync(AnyAlive, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (IsDestroyed)
        {
            return;
        }

        if (Pool is { IsDisposed: false } pool)
        {
            pool.Return(this);
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroy() => _wait?.Cancel();
}

/// <summary>
/// A pool of one-shot effects made from a template (which it deactivates): a rented effect is active at the
/// template's place and comes back by itself when it has played.
/// </summary>
public sealed class EffectPlayOneShotPool : Toolkit.ObjectPool<EffectPlayOneShot>
{
    private readonly EffectPlayOneShot _template;
    private readonly Func<Transform, EffectPlayOneShot> _clone;

    /// <param name="template">The template instance (deactivated here).</param>
    /// <param name="clone">Builds a copy of the template under a parent (templates are built in code).</param>
    public EffectPlayOneShotPool(EffectPlayOneShot template, Func<Transform, EffectPlayOneShot> clone)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _clone = clone ?? throw new ArgumentNullException(nameof(clone));
        template.GameObject.SetActive(false);
    }

    protected override EffectPlayOneShot CreateInstance()
    {
        var parent = _template.Transform.Parent ?? throw new InvalidOperationException("The effect template has no parent to clone under.");
        var instance = _clone(parent);
        instance.Pool = this;
        instance.GameObject.SetActive(false);
        return instance;
    }

    protected override void OnBeforeRent(EffectPlayOneShot instance)
    {
        instance.Pool = this;
        base.OnBeforeRent(instance);
        if (instance.Transform is RectTransform rect && _template.Transform is RectTransform template)
        {
            rect.AnchoredPosition = template.AnchoredPosition;
        }
        else
        {
            instance.Transform.LocalPosition = _template.Transform.LocalPosition;
        }
    }
}
