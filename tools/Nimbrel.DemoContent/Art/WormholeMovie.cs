namespace Nimbrel.DemoContent.Art;

/// <summary>
/// The tunnel's moving texture, as a frame strip: <see cref="Frames"/> frames of <see cref="FrameWidth"/> x
/// <see cref="FrameHeight"/> stacked from the top of one PNG, played by the game at 24 frames a second in a loop.
/// u runs around the tunnel and v along it; every pattern has whole periods in u (the ring closes) and in time (the
/// loop is seamless). Two clips: the calm default and the denser, faster "X2" the new tunnel preset shows.
/// </summary>
public static class WormholeMovie
{
    public const int FrameWidth = 256;
    public const int FrameHeight = 128;
    public const int Frames = 32;

    /// <summary>Bumped whenever the pictures change, so generated folders are made again.</summary>
    public const int Version = 1;

    public static IReadOnlyList<string> Write(string artRoot) =>
    [
        WriteClip(artRoot, "Wormhole/Default", 1),
        WriteClip(artRoot, "Wormhole/DefaultX2", 2),
    ];

    private static string WriteClip(string artRoot, string key, int density)
    {
        string path = Path.Combine(artRoot, key.Replace('/', Path.DirectorySeparatorChar) + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Nimbrel.Engine.PngWriter.Encode(FrameWidth, FrameHeight * Frames, Render(density)));
        return path;
    }

    /// <summary>RGBA of the whole strip.</summary>
    public static byte[] Render(int density)
    {
        var rgba = new byte[FrameWidth * FrameHeight * Frames * 4];
        Parallel.For(0, Frames, frame =>
        {
            float p = frame / (float)Frames;
            for (int y = 0; y < FrameHeight; y++)
            {
                float v = y / (float)FrameHeight;
                for (int x = 0; x < FrameWidth; x++)
                {
                    float u = x / (float)FrameWidth;
                    var (r, g, b) = Shade(u, v, p, density);
                    int i = ((frame * FrameHeight + y) * FrameWidth + x) * 4;
                    rgba[i] = ToByte(r);
                    rgba[i + 1] = ToByte(g);
                    rgba[i + 2] = ToByte(b);
                    rgba[i + 3] = 255;
                }
            }
        });
        return rgba;
    }

    private static (float R, float G, float B) Shade(float u, float v, float p, int density)
    {
        const float Tau = MathF.PI * 2f;
        // Rings travelling towards the player: whole periods along v per loop.
        float rings = 0.5f + 0.5f * MathF.Sin(Tau * (4f * density * v + 2f * p));
        rings = MathF.Pow(rings, 6f);
        // Streaks twisting round the tunnel.
        float twist = 0.5f + 0.5f * MathF.Sin(Tau * (6f * u + 2f * density * v - p));
        twist = MathF.Pow(twist, 4f);
        // A slow shimmer, so the walls never look still.
        float shimmer = 0.5f + 0.5f * MathF.Sin(Tau * (3f * u - 5f * v + 3f * p)) * MathF.Sin(Tau * (2f * u + p));
        float sparkle = Sparkle(u, v, p, density);
        float depth = 0.55f + 0.45f * v;
        float r = 0.04f + 0.10f * shimmer + 0.25f * rings * depth + 0.12f * twist + 0.6f * sparkle;
        float g = 0.07f + 0.16f * shimmer + 0.45f * rings * depth + 0.28f * twist + 0.7f * sparkle;
        float b = 0.22f + 0.30f * shimmer + 0.75f * rings * depth + 0.55f * twist + 0.8f * sparkle;
        return (r, g, b);
    }

    /// <summary>Points of light drifting along the tunnel, one per cell, each moving a whole cell per loop.</summary>
    private static float Sparkle(float u, float v, float p, int density)
    {
        const int CellsU = 24;
        int cellsV = 8 * density;
        float sv = v * cellsV + p * 2f;
        int cu = (int)(u * CellsU);
        int cv = (int)MathF.Floor(sv);
        uint h = Hash((uint)cu, (uint)(((cv % cellsV) + cellsV) % cellsV));
        float cx = (h & 0xFF) / 255f;
        float cy = ((h >> 8) & 0xFF) / 255f;
        float dx = u * CellsU - cu - cx;
        float dy = sv - cv - cy;
        float d2 = dx * dx + dy * dy * 4f;
        return ((h >> 16) & 3) == 0 ? MathF.Exp(-d2 * 60f) : 0f;
    }

    private static uint Hash(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0xC2B2AE3Du;
        h ^= h >> 13;
        return h;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
