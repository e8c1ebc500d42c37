namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The raylib renderer's description of each frame (see <see cref="FrameDescription"/>): every draw call adds itself
/// before drawing; while a frame is only described, nothing reaches the GPU.
/// </summary>
internal sealed partial class RaylibRenderer
{
    private readonly FrameDescription _description = new();
    private bool _describeOnly;

    /// <summary>Starts the description of a frame of this size; with <paramref name="describeOnly"/> the calls draw nothing.</summary>
    public void BeginDescription(bool describeOnly, int width, int height)
    {
        _describeOnly = describeOnly;
        _description.Start(width, height, _fontVersion);
    }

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

    internal void EnterPresent() => EnterSection(PresentSection, "scaling to the window");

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
