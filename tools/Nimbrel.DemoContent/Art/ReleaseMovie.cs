using System.Diagnostics;
using System.Globalization;
using Nimbrel.DemoContent.Music;
using Nimbrel.Engine.Video;

namespace Nimbrel.DemoContent.Art;

/// <summary>
/// The release movie of the pack's hidden song (Midnight Apex), shown before its first play: a violet night sky, the
/// 24-lane dial turning, rings on the song's beat, and the mountain of light of its jacket rising to a peak while
/// the title comes up; then a flash and a fade to black. Drawn frame by frame here and encoded to VP9 WebM by ffmpeg
/// (<see cref="Width"/> x <see cref="Height"/>, <see cref="FramesPerSecond"/> frames a second, about 2 MB).
/// </summary>
public static class ReleaseMovie
{
    public const int Width = 960;
    public const int Height = 540;
    public const int FramesPerSecond = 30;
    public const double Seconds = 32.0;

    /// <summary>Bumped whenever the movie changes, so generated folders are made again.</summary>
    public const int Version = 1;

    public static SongDefinition Song => DemoSongs.MidnightApex;

    /// <summary>Where the game looks for a song's release movie, under the content folder.</summary>
    public static string RelativePath(int musicId) => "movie/release_" + musicId.ToString("0000", CultureInfo.InvariantCulture) + ".webm";

    public static int FrameCount => (int)Math.Round(Seconds * FramesPerSecond);

    /// <summary>
    /// Writes the movie under <paramref name="root"/>; without ffmpeg it writes nothing and says so on
    /// <paramref name="log"/> (the game then starts the song's first play without its movie). ffmpeg is looked
    /// up in <paramref name="environment"/> (the process's environment by default).
    /// </summary>
    public static IReadOnlyList<string> Write(string root, TextWriter? log, Func<string, string?>? environment = null)
    {
        var ffmpeg = FfmpegLocator.Find(environment ?? Environment.GetEnvironmentVariable, out var reason);
        if (ffmpeg is null)
        {
            log?.WriteLine("warning: the release movie of " + Song.Title + " is not made: " + reason + ". Install ffmpeg (bash scripts/setup) and build again.");
            return [];
        }

        var path = Path.Combine(root, RelativePath(Song.MusicId).Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + ".part.webm";
        var info = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in new[]
        {
            "-hide_banner", "-nostats", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-an", "-c:v", "libvpx-vp9", "-b:v", "450k", "-maxrate", "700k", "-bufsize", "1400k",
            "-deadline", "good", "-cpu-used", "5", "-row-mt", "1", "-threads", "4", "-g", "90",
            "-pix_fmt", "yuv420p", "-f", "webm", partial,
        })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var layers = new Layers();
        var frame = new byte[Width * Height * 4];
        using (var input = process.StandardInput.BaseStream)
        {
            for (int i = 0; i < FrameCount; i++)
            {
                Render(layers, i / (double)FramesPerSecond, frame);
                try
                {
                    input.Write(frame);
                }
                catch (IOException)
                {
                    break; // ffmpeg stopped; its message follows
                }
            }
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            File.Delete(partial);
            throw new InvalidOperationException("ffmpeg could not encode the release movie: " + errors.Result.Trim());
        }

        File.Move(partial, path, overwrite: true);
        return [path];
    }

    /// <summary>The still parts of the movie, drawn once: the sky and the title.</summary>
    public sealed class Layers
    {
        public Layers()
        {
            var sky = new Canvas(Width, Height);
            Style.Sky(sky, Style.Hex(0x07031A), Style.Hex(0x2A0B4C), 0x1008_0A11UL, 260,
            [
                (Width * 0.22f, Height * 0.3f, 220f, Style.Secondary, 0.22f),
                (Width * 0.8f, Height * 0.22f, 260f, Style.AccentDeep, 0.2f),
                (Width * 0.5f, Height * 0.95f, 300f, Style.Hex(0x7A2ACF), 0.3f),
            ]);
            Sky = sky.ToRgba();

            var title = new Canvas(Width, Height);
            var name = Song.Title.ToUpperInvariant();
            float cap = StrokeFont.Fit(name, Width * 0.8f, 56f, 1.1f, 3f);
            Style.Letter(title, name, Width / 2f, 180f - cap, cap,
                Style.Sheen(new Bounds(0, 180f - cap, Width, 180f), Rgb.White, Style.Hex(0xFFB8F0)), weight: 1.1f, tracking: 3f,
                skew: 0.12f, glow: Style.Secondary, glowRadius: 26f, shadow: 0.6f);
            Style.Letter(title, Song.Artist.ToUpperInvariant(), Width / 2f, 206f, 22f, (_, _) => (Style.TextSecondary, 1f), weight: 0.8f, tracking: 4f);
            Title = title.ToRgba();
        }

        public byte[] Sky { get; }

        public byte[] Title { get; }
    }

    /// <summary>Draws the frame of movie time <paramref name="t"/> (seconds) into <paramref name="rgba"/>.</summary>
    public static void Render(Layers layers, double t, byte[] rgba)
    {
        float time = (float)t;
        float beat = 60f / 165f;
        float cx = Width / 2f, cy = Height * 0.56f;
        float zoom = 1f + 0.06f * time / (float)Seconds;
        float dialTurn = time * 0.12f;
        // The peak rises from below the frame between 6 s and 16 s; the title comes up from 9 s to 12 s.
        float rise = SmoothStep(6f, 16f, time);
        float peakY = Height * (1.15f - 0.6f * rise);
        float peakHalf = 120f + 220f * rise;
        float peakBase = Height * 1.05f;
        float titleAlpha = SmoothStep(9f, 12f, time);
        float sweep = (time - 12f) * 0.45f % 1.6f;
        float flash = time is > 27.6f and < 29f ? 0.55f * MathF.Exp(-MathF.Abs(time - 27.9f) * 5f) : 0f;
        float fade = SmoothStep(0f, 1.5f, time) * (1f - SmoothStep((float)Seconds - 1.2f, (float)Seconds, time));
        float energy = 0.35f + 0.65f * SmoothStep(4f, 20f, time);
        var sky = layers.Sky;
        var title = layers.Title;

        Parallel.For(0, Height, y =>
        {
            float sy = cy + (y + 0.5f - cy) / zoom;
            int skyRow = Math.Clamp((int)sy, 0, Height - 1) * Width;
            for (int x = 0; x < Width; x++)
            {
                float sx = cx + (x + 0.5f - cx) / zoom;
                int s = (skyRow + Math.Clamp((int)sx, 0, Width - 1)) * 4;
                float r = sky[s] / 255f, g = sky[s + 1] / 255f, b = sky[s + 2] / 255f;

                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);

                // The 24-lane dial: thin spokes turning slowly, strongest in a ring around the centre.
                float a = MathF.Atan2(dy, dx) / (MathF.PI * 2f) * 24f + dialTurn;
                float spoke = MathF.Abs(a - MathF.Round(a));
                float spokeLine = Math.Clamp(1f - spoke * d * 0.5f, 0f, 1f) * MathF.Exp(-MathF.Pow((d - 330f) / 160f, 2f)) * 0.35f * energy;
                Add(ref r, ref g, ref b, Style.Accent, spokeLine);

                // Rings on the beat, expanding and fading.
                for (int k = 0; k < 4; k++)
                {
                    float age = (time % beat) + k * beat;
                    float radius = age * 520f;
                    float ring = MathF.Exp(-MathF.Pow((d - radius) / 3.5f, 2f)) * MathF.Exp(-age * 2.2f) * energy;
                    Add(ref r, ref g, ref b, k % 2 == 0 ? Style.Accent : Style.Secondary, ring * 0.8f);
                }

                // The mountain of light: a triangle from the peak to the bottom, with a glowing edge and lanes.
                if (y > peakY - 60f)
                {
                    float u = (y + 0.5f - peakY) / (peakBase - peakY);
                    float half = peakHalf * u;
                    float inside = half - MathF.Abs(x + 0.5f - cx);
                    if (u > 0f)
                    {
                        float body = Math.Clamp(inside, 0f, 1f);
                        var shade = Rgb.Lerp(Style.Hex(0xFFB8F0), Style.Hex(0x2A0A4A), Math.Clamp(u, 0f, 1f));
                        Mix(ref r, ref g, ref b, shade, body * 0.85f);
                        float edge = MathF.Exp(-inside * inside / 18f);
                        Add(ref r, ref g, ref b, Rgb.White, edge * 0.9f);
                        float lane = (x + 0.5f - cx) / MathF.Max(half, 1f) * 4f;
                        float laneLine = MathF.Exp(-MathF.Pow((lane - MathF.Round(lane)) * half / 4f, 2f) / 2f);
                        Add(ref r, ref g, ref b, Rgb.White, body * laneLine * 0.25f);
                    }
                }

                float glow = MathF.Exp(-((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - peakY) * (y + 0.5f - peakY)) / (900f + 2500f * rise));
                Add(ref r, ref g, ref b, Rgb.White, glow * rise);

                // The title, with a light sweeping across it.
                int o = (y * Width + x) * 4;
                float ta = title[o + 3] / 255f * titleAlpha;
                if (ta > 0f)
                {
                    Mix(ref r, ref g, ref b, new Rgb(title[o] / 255f, title[o + 1] / 255f, title[o + 2] / 255f), ta);
                    float band = (x / (float)Width) - sweep + 0.3f;
                    Add(ref r, ref g, ref b, Rgb.White, ta * MathF.Exp(-band * band * 400f) * 0.6f);
                }

                r = (r + flash) * fade;
                g = (g + flash) * fade;
                b = (b + flash) * fade;
                rgba[o] = ToByte(r);
                rgba[o + 1] = ToByte(g);
                rgba[o + 2] = ToByte(b);
                rgba[o + 3] = 255;
            }
        });
    }

    private static void Add(ref float r, ref float g, ref float b, Rgb c, float k)
    {
        r += c.R * k;
        g += c.G * k;
        b += c.B * k;
    }

    private static void Mix(ref float r, ref float g, ref float b, Rgb c, float k)
    {
        r += (c.R - r) * k;
        g += (c.G - g) * k;
        b += (c.B - b) * k;
    }

    private static float SmoothStep(float from, float to, float t)
    {
        float x = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
