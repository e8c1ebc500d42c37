using System.Numerics;
using Nimbrel.Engine;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>
/// A pool of one kind of judgment effect, made on a template that stays in the scene (hidden). Instances are copies
/// of the template under its parent; the pool counts how many it ever made, so a play can be checked for growth.
/// </summary>
public abstract class JudgmentEffectPool<T> : Toolkit.ObjectPool<T>
    where T : JudgmentEffectView
{
    protected JudgmentEffectPool(T template)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        Template.RendererEnabled = false;
        Template.GameObject.SetActive(false);
    }

    public T Template { get; }

    /// <summary>Instances made since the pool was, the preloaded ones included.</summary>
    public int Created { get; private set; }

    /// <summary>Fills the idle stock to <paramref name="count"/>, at most <paramref name="perFrame"/> a frame, and waits for it.</summary>
    public async Task FillAsync(int count, int perFrame) => await PreloadAsync(count, perFrame).FirstAsync();

    protected override T CreateInstance()
    {
        Created++;
        return (T)Template.CreateCopy(Template.Transform.Parent ?? throw new InvalidOperationException("The effect template has no parent."));
    }

    protected override void OnBeforeRent(T instance)
    {
        instance.Transform.LocalPosition = Template.Transform.LocalPosition;
    }

    protected override void OnBeforeReturn(T instance)
    {
        if (instance.IsPlaying)
        {
            instance.Stop();
        }

        instance.RendererEnabled = false;
    }
}

public sealed class JudgementTapEffectViewPool(JudgementTapEffectView template) : JudgmentEffectPool<JudgementTapEffectView>(template)
{
    protected override void OnBeforeRent(JudgementTapEffectView instance)
    {
        instance.RendererEnabled = true;
        base.OnBeforeRent(instance);
    }
}

public sealed class JudgementFlickTapEffectViewPool(JudgementFlickEffectView template) : JudgmentEffectPool<JudgementFlickEffectView>(template)
{
    protected override void OnBeforeRent(JudgementFlickEffectView instance)
    {
        instance.RendererEnabled = false;
        base.OnBeforeRent(instance);
    }
}

public sealed class JudgementFlickUpEffectViewPool(JudgementFlickUpEffectView template) : JudgmentEffectPool<JudgementFlickUpEffectView>(template)
{
    protected override void OnBeforeRent(JudgementFlickUpEffectView instance)
    {
        instance.RendererEnabled = true;
        base.OnBeforeRent(instance);
    }
}

public sealed class JudgmentResultViewPool : JudgmentEffectPool<JudgmentResultView>
{
    public JudgmentResultViewPool(JudgmentResultView template)
        : base(template)
    {
        JudgmentResultView.OrderInLayer = 0;
    }

    protected override void OnBeforeRent(JudgmentResultView instance)
    {
        instance.RendererEnabled = true;
        instance.LagRendererEnabled = true;
        base.OnBeforeRent(instance);
    }

    protected override void OnBeforeReturn(JudgmentResultView instance)
    {
        base.OnBeforeReturn(instance);
        instance.LagRendererEnabled = false;
    }
}

public sealed class QuorvaneEffectViewPool(QuorvaneEffectView template) : JudgmentEffectPool<QuorvaneEffectView>(template)
{
    protected override void OnBeforeRent(QuorvaneEffectView instance)
    {
        instance.RendererEnabled = true;
        base.OnBeforeRent(instance);
    }
}

/// <summary>
/// The effects of one kind that are on show, oldest first, with the pool they came from. When the pool has no idle
/// effect left the oldest showing is ended early and used again, so a play never makes more effects than its pools
/// were filled with.
/// </summary>
public sealed class RunningEffects<T>
    where T : JudgmentEffectView
{
    private readonly List<T> _running;

    public RunningEffects(JudgmentEffectPool<T> pool, int capacity)
    {
        Pool = pool;
        _running = new List<T>(Math.Max(1, capacity));
    }

    public JudgmentEffectPool<T> Pool { get; }

    public IReadOnlyList<T> Items => _running;

    public int Count => _running.Count;

    /// <summary>Times an effect was ended early for want of an idle one.</summary>
    public int Recycled { get; private set; }

    /// <summary>An idle effect (or the oldest running one, ended) that the caller starts and hands to <see cref="Add"/>.</summary>
    public T Rent()
    {
        if (Pool.Count == 0 && _running.Count > 0)
        {
            var oldest = _running[0];
            _running.RemoveAt(0);
            Pool.Return(oldest);
            Recycled++;
        }

        return Pool.Rent();
    }

    /// <summary>Takes a started effect into the running list; one that did not start goes straight back.</summary>
    public void Add(T effect)
    {
        if (effect.IsPlaying)
        {
            _running.Add(effect);
        }
        else
        {
            Pool.Return(effect);
        }
    }

    /// <summary>Advances every running effect by a frame and returns the finished ones to the pool, keeping the order.</summary>
    public void Step(float deltaTime)
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var effect = _running[i];
            if (!effect.IsDestroyed && effect.Step(deltaTime))
            {
                _running[kept++] = effect;
            }
            else if (!effect.IsDestroyed)
            {
                Pool.Return(effect);
            }
        }

        _running.RemoveRange(kept, _running.Count - kept);
    }

    public void Draw(IRenderBackend renderer, in EffectCanvas canvas)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            _running[i].Draw(renderer, canvas);
        }
    }

    /// <summary>Ends every running effect and gives it back.</summary>
    public void StopAll()
    {
        foreach (var effect in _running)
        {
            if (!effect.IsDestroyed)
            {
                Pool.Return(effect);
            }
        }

        _running.Clear();
    }
}
