namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The raylib renderer's description of each frame (see <see cref="FrameDescription"/>): every draw call adds itself
/// before drawing; while a frame is only described, nothing reaches the GPU.
/// </summary>
internal sealed partial class RaylibRenderer
{
    private readonly FrameDescription _description = new();
    private bool _describeOnly;

    // The draws of the frame shown and of the frame described last, one by one.
    private DrawRecordList _shownDraws = new();
    private DrawRecordList _describedDraws = new();

    /// <summary>Starts the description of a frame of this size; with <paramref name="describeOnly"/> the calls draw nothing.</summary>
    public void BeginDescription(bool describeOnly, int width, int height)
    {
        _describeOnly = describeOnly;
        _description.Records = _describedDraws;
        _describedFontVersion = _fontVersion;
        _description.Start(width, height, _fontVersion);
    }

    /// <summary>The frame described last drew something that depends on the whole frame before it (a blur).</summary>
    public bool WholeFrameOnly => _description.WholeFrameOnly;

    // The font's glyphs the shown and the described frame were drawn with (the draws do not name them).
    private int _shownFontVersion = -1;
    private int _describedFontVersion = -1;

    /// <summary>The frame described last is the one the window shows now.</summary>
    public void KeepDescribedDraws()
    {
        (_shownDraws, _describedDraws) = (_describedDraws, _shownDraws);
        _shownFontVersion = _describedFontVersion;
    }

    /// <summary>The pixels where the frame described last differs from the frame shown (all of it after new glyphs).</summary>
    public void DiffDraws(FrameDamage damage, in PixelRect frame)
    {
        damage.Diff(_shownDraws, _describedDraws, frame);
        if (_shownFontVersion != _describedFontVersion)
        {
            damage.Add(frame, frame);
        }
    }

    /// <summary>How many of the described frame's leading draws a part may take from the underlay (see <see cref="UnderlayPlan"/>).</summary>
    public int PlanUnderlay(UnderlayPlan plan, int width, int height, out bool remake) =>
        plan.Plan(_shownDraws, _describedDraws, width, height, _describedFontVersion, out remake);

    /// <summary>Ends the description and gives it; the renderer draws again.</summary>
    public FrameSignature EndDescription()
    {
        _describeOnly = false;
        return _description.Signature;
    }

    private static readonly object InterfaceSection = new();
    private static readonly object ScreenSection = new();
    private static readonly object BlurSection = new();
    private static readonly object PresentSection = new();
    private static readonly object InterfaceTargetSection = new();
    private GpuPassTimes? _passTimes;
    private int _batches;
    private uint _batchTexture = uint.MaxValue;

    /// <summary>Measures each pass's GPU time from now on (where the driver can); false when it cannot.</summary>
    public bool MeasurePasses()
    {
        _passTimes ??= GpuPassTimes.TryCreate();
        return _passTimes is not null;
    }

    /// <summary>Starts the measured passes afresh (a new screen).</summary>
    public void ResetPassTimes() => _passTimes?.Reset();

    /// <summary>The summary of the measured passes, or null when none were measured.</summary>
    public string? PassSummary() => _passTimes?.Summary();

    /// <summary>A frame's drawing starts: the interface's section is open.</summary>
    public void BeginFrameTiming()
    {
        if (_passTimes is { } times)
        {
            times.BeginFrame();
            times.Enter(InterfaceSection, "interface");
        }
    }

    public void EndFrameTiming()
    {
        if (_passTimes is { } times)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            times.EndFrame(NativeDrawCalls);
        }
    }

    /// <summary>The GPU's work from now on counts for a pass of this kind; the batched drawing so far goes before it.</summary>
    private void EnterSection(object? key, string kind, string? name = null, Material3D? material = null)
    {
        _batchTexture = uint.MaxValue;
        if (_passTimes is { } times)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            times.Enter(key ?? ScreenSection, kind, name, material);
        }
    }

    private void EnterInterface() => EnterSection(InterfaceSection, "interface");

    private void EnterBlur() => EnterSection(BlurSection, "blur");

    internal void EnterPresent() => EnterSection(PresentSection, "to the window");

    /// <summary>Counts the batches raylib sends: a draw with another texture than the batch's starts a new one.</summary>
    private void Batch(uint texture)
    {
        if (texture != _batchTexture)
        {
            _batchTexture = texture;
            _batches++;
        }
    }

    /// <summary>A call whose pixels the description cannot tell; true when it is only described.</summary>
    private bool DescribeOpaque()
    {
        _description.MarkOpaque();
        return _describeOnly;
    }
}
