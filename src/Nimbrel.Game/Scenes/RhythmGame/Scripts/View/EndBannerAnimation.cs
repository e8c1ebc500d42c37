using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// An end-of-play banner (full combo, perfect, failed) in the middle of the screen: its "Default" animation brings it
/// in large and settles it, holds it and lets it go, on scaled time like the play's effects. Starting it costs only
/// its completion, so the frame of the last judgment stays light.
/// </summary>
public sealed class EndBannerAnimation : Component
{
    public const float Seconds = 2.2f;
    public const float InSeconds = 0.4f;
    public const float OutSeconds = 0.45f;

    private PlayImage _image = null!;
    private TaskCompletionSource? _completion;
    private float _time;

    public PlayImage Image => _image;

    public bool IsPlaying => _completion is not null;

    public static EndBannerAnimation Create(Transform parent, string name)
    {
        var image = PlayImage.Create("End" + name, parent, new Vector2(1400f, 320f));
        image.Color = Color.White with { A = 0f };
        return image.GameObject.AddComponent(new EndBannerAnimation { _image = image });
    }

    /// <summary>Plays the banner from the start; completes when it has gone (an earlier playing ends first).</summary>
    public Task PlayAsync()
    {
        _completion?.TrySetResult();
        var completion = new TaskCompletionSource();
        _completion = completion;
        _time = 0f;
        Apply(0f);
        return completion.Task;
    }

    protected override void LateUpdate()
    {
        if (_completion is not { } completion)
        {
            return;
        }

        _time += Time.DeltaTime;
        Apply(_time);
        if (_time >= Seconds)
        {
            _completion = null;
            completion.TrySetResult();
        }
    }

    private void Apply(float t)
    {
        float alpha;
        float scale;
        if (t < InSeconds)
        {
            var k = t / InSeconds;
            alpha = Easing.Evaluate(Ease.OutCubic, Math.Min(1f, k * 1.6f));
            scale = 1.35f + (1f - 1.35f) * Easing.Evaluate(Ease.OutBack, k);
        }
        else if (t < Seconds - OutSeconds)
        {
            alpha = 1f;
            scale = 1f;
        }
        else
        {
            var k = Math.Clamp((t - (Seconds - OutSeconds)) / OutSeconds, 0f, 1f);
            alpha = 1f - Easing.Evaluate(Ease.InCubic, k);
            scale = 1f + 0.08f * Easing.Evaluate(Ease.InCubic, k);
        }

        _image.Color = Color.White with { A = alpha };
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    protected override void OnDestroy()
    {
        _completion?.TrySetCanceled();
        _completion = null;
    }
}
