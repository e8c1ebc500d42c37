using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>Digit set of the combo counter.</summary>
public enum ComboColorType
{
    Default = 0,
    FullCombo = 1,
    Perfect = 2,
}

/// <summary>The combo counter drawn from digit sprites.</summary>
public sealed class SpriteComboView
{
    public int Combo { get; private set; }

    public ComboColorType Color { get; private set; }

    /// <summary>Digits shown; none for a combo of 0.</summary>
    public int DigitCount { get; private set; }

    public int PunchCount { get; private set; }

    public void Render(int combo, ComboColorType type)
    {
        if (type is < ComboColorType.Default or > ComboColorType.Perfect)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        Combo = combo;
        Color = type;
        var digits = 0;
        for (var rest = Math.Abs(combo); rest > 0; rest /= 10)
        {
            digits++;
        }

        DigitCount = digits;
        PunchCount++;
    }
}

/// <summary>The pause menu (and the failed menu): close, restart or retire.</summary>
public sealed class PauseOrFailedController
{
    public enum Result
    {
        Close = 0,
        Restart = 1,
        Retire = 2,
    }

    private TaskCompletionSource<Result>? _open;

    public bool IsPanelShown { get; private set; }

    public bool ButtonsEnabled { get; private set; }

    public bool IsRestartEnabled { get; private set; }

    public string ReturnLabel { get; private set; } = string.Empty;

    public int OpenCount { get; private set; }

    /// <summary>Raised when the menu opens (tests answer it from here).</summary>
    public event Action<PauseOrFailedController>? Opened;

    public bool IsWaiting => _open is { Task.IsCompleted: false };

    public Task<Result> OpenAsync(RhythmGameType type)
    {
        if ((int)type > 6 || (int)type < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        ReturnLabel = type switch
        {
            RhythmGameType.Course => "段位選択に戻る",
            RhythmGameType.Story => "ストーリー選択に戻る",
            _ => "選曲に戻る",
        };
        IsRestartEnabled = type != RhythmGameType.Course;
        IsPanelShown = true;
        ButtonsEnabled = true;
        OpenCount++;
        var open = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        _open = open;
        Opened?.Invoke(this);
        return open.Task;
    }

    /// <summary>The player's choice; the panel stays up for restart and retire.</summary>
    public void Choose(Result result)
    {
        var open = _open ?? throw new InvalidOperationException("The pause menu is not open.");
        if (result == Result.Restart && !IsRestartEnabled)
        {
            throw new InvalidOperationException("The restart button is disabled in this play.");
        }

        _open = null;
        if (result == Result.Close)
        {
            IsPanelShown = false;
        }

        ButtonsEnabled = false;
        open.TrySetResult(result);
    }

    public void ForceHide()
    {
        ButtonsEnabled = false;
        IsPanelShown = false;
    }

    public Vector2 GetRestartButtonScreenPoint() => new(Screen.Width * 0.5f, Screen.Height * 0.62f);
}

/// <summary>Draws the judge line's 24 segments at the judge line, lit while their lane is held.</summary>
public sealed class JudgeLineView(JudgeLineManager manager) : Component
{
    private LaneFrameMesh? _mesh;

    public LaneFrameMesh Mesh => _mesh ??= new LaneFrameMesh(JudgeLineManager.SegmentCount, RhythmGameMaterials.Flat, RhythmGameSortingOrderType.JudgeLine.ToSortingOrder());

    protected override void LateUpdate()
    {
        if (CurvedCylinderCalculator.Instance is not { IsInitialized: true, TickCount: > 0 })
        {
            Mesh.Visible = false;
            return;
        }

        var ll = DebugOption.DebugOption.LaneLength.Value;
        var y = 1f / (ll + 1f) - 0.5f;
        var half = 8f / ll * 0.016962005f / 2f;
        var scale = manager.ScaleX;
        var holds = manager.InputManager?.HoldStates;
        var mesh = Mesh;
        mesh.Begin();
        for (var i = 0; i < JudgeLineManager.SegmentCount; i++)
        {
            var pressed = holds is not null && i < holds.Length && holds[i].IsHold;
            var c = pressed ? new Color(1f, 1f, 1f, 1f) : new Color(0.75f, 0.85f, 1f, 0.9f);
            var h = pressed ? half * 2.5f : half;
            var l = (i / 24f - 0.5f) * scale;
            var r = ((i + 1) / 24f - 0.5f) * scale;
            mesh.AddBand(l, r, y - h, l, r, y + h, 0f, 1f, 0f, 1f, c, c);
        }

        mesh.End();
    }

    protected override void OnDestroy() => _mesh?.Dispose();
}

/// <summary>The judge line; its start animation stretches it open.</summary>
public sealed class JudgeLineManager
{
    public const float OpenScaleX = 0.85714287f;
    public const int SegmentCount = 24;

    /// <summary>The touch input the judge line shows; set by the controller before the play.</summary>
    public TouchInputManager? InputManager { get; set; }

    public float ScaleX { get; private set; } = OpenScaleX;

    public Task PlayStartAnimation(float seconds)
    {
        ScaleX = 0f;
        if (seconds <= 0f)
        {
            ScaleX = OpenScaleX;
            return Task.CompletedTask;
        }

        return Tween.Float(0f, OpenScaleX, seconds, v => ScaleX = v).Task;
    }
}
