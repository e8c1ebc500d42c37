namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The raylib renderer's description of each frame (see <see cref="FrameSignature"/>): every draw call adds itself
/// before drawing; while a frame is only described, nothing reaches the GPU.
/// </summary>
internal sealed partial class RaylibRenderer
{
    private FrameSignature _signature = FrameSignature.Start();
    private bool _describeOnly;

    /// <summary>Starts the description of a frame of this size; with <paramref name="describeOnly"/> the calls draw nothing.</summary>
    public void BeginDescription(bool describeOnly, int width, int height)
    {
        _signature = FrameSignature.Start();
        _describeOnly = describeOnly;
        _signature.Call(DrawCallKind.FrameSize);
        _signature.Mix(width);
        _signature.Mix(height);
        _signature.Call(DrawCallKind.Font);
        _signature.Mix(_fontVersion);
    }

    /// <summary>Ends the description and gives it; the renderer draws again.</summary>
    public FrameSignature EndDescription()
    {
        _describeOnly = false;
        return _signature;
    }

    /// <summary>A call whose pixels the description cannot tell; true when it is only described.</summary>
    private bool DescribeOpaque()
    {
        _signature.MarkOpaque();
        return _describeOnly;
    }
}
