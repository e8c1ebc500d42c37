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

    /// <summary>A call whose pixels the description cannot tell; true when it is only described.</summary>
    private bool DescribeOpaque()
    {
        _description.MarkOpaque();
        return _describeOnly;
    }
}
