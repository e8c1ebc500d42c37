namespace Nimbrel.Engine;

/// <summary>
/// The pictures and targets the renderer holds now: counted as they are made and as they are disposed, whatever the
/// renderer (the headless one counts too, so tests can see what a screen leaves behind). A texture that is dropped
/// without <see cref="Texture.Dispose"/> stays counted: its native picture would stay with it. Under a software
/// renderer their bytes live in the process's own memory.
/// </summary>
public static class GpuResources
{
    private static int _textures;
    private static long _textureBytes;
    private static int _targets;
    private static long _targetBytes;

    /// <summary>Pictures loaded (not render targets) and not yet disposed.</summary>
    public static int Textures => Volatile.Read(ref _textures);

    /// <summary>Their pixels' bytes (4 a pixel).</summary>
    public static long TextureBytes => Interlocked.Read(ref _textureBytes);

    /// <summary>Render targets (of the play's passes and of interface composites) made and not yet disposed.</summary>
    public static int Targets => Volatile.Read(ref _targets);

    /// <summary>Their texels' bytes.</summary>
    public static long TargetBytes => Interlocked.Read(ref _targetBytes);

    /// <summary>"N textures (X MB), M targets (Y MB)", for the frame statistics.</summary>
    public static string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Textures} textures ({TextureBytes / 1e6:F1} MB), {Targets} targets ({TargetBytes / 1e6:F1} MB)");

    internal static void TextureMade(long bytes)
    {
        Interlocked.Increment(ref _textures);
        Interlocked.Add(ref _textureBytes, bytes);
    }

    internal static void TextureReleased(long bytes)
    {
        Interlocked.Decrement(ref _textures);
        Interlocked.Add(ref _textureBytes, -bytes);
    }

    internal static void TargetMade(long bytes)
    {
        Interlocked.Increment(ref _targets);
        Interlocked.Add(ref _targetBytes, bytes);
    }

    internal static void TargetReleased(long bytes)
    {
        Interlocked.Decrement(ref _targets);
        Interlocked.Add(ref _targetBytes, -bytes);
    }
}
