using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame.Rendering;

namespace Jfa;

/// <summary>
/// The lanes' jump-flooding glow on any texture, outside the play: every frame the input is scaled down, its seeds
/// (the texels whose chosen channel, or grey level, is at least half) are flooded into a distance field in passes of
/// halving steps, composed with the scaled input and turned into a glow that <see cref="RawImage"/> shows. The same
/// shaders as the lane pass do the work; a frame where they cannot run leaves the image as it was.
/// </summary>
public sealed class JumpFlooding : Component
{
    /// <summary>The colour channel the seeds are read from.</summary>
    public enum Channels
    {
        R = 0,
        G = 1,
        B = 2,
        A = 3,
    }

    /// <summary>Names of the material properties the passes set.</summary>
    public static class Property
    {
        public static readonly int Distance = ShaderProperty.ToId("_Distance");
    }

    public const string GrayScaleKeyword = "_USE_GRAYSCALE";

    public static readonly int InputTextureId = ShaderProperty.ToId("_InputTexture");
    public static readonly int TextureSizeId = ShaderProperty.ToId("_TextureSize");
    public static readonly int StepId = ShaderProperty.ToId("_Step");
    public static readonly int OriginalTextureId = ShaderProperty.ToId("_OriginalTexture");
    public static readonly int ChannelId = ShaderProperty.ToId("_Channel");
    public static readonly int MainTexId = ShaderProperty.ToId("_MainTex");
    public static readonly int OriginalTexId = ShaderProperty.ToId("_OriginalTex");

    private readonly Material3D _copyUv = new() { Name = "JFA - CopyUV", Blend = BlendMode3D.Opaque };
    private readonly Material3D _flood = new() { Name = "JFA - Main", Blend = BlendMode3D.Opaque };
    private readonly Material3D _compose = new() { Name = "JFA - Compose", Blend = BlendMode3D.Opaque };
    private readonly Material3D _visualize = new() { Name = "JFA - Visualize", Blend = BlendMode3D.Opaque };
    private readonly List<(int X, int Y)> _steps = new(32);
    private readonly RenderTarget?[] _renderTextures = new RenderTarget?[2];
    private RenderTarget? _scaledTexture;
    private RenderTarget? _output;
    private bool _reported;

    /// <summary>The texture flooded (none: nothing runs).</summary>
    public Texture? InputTexture { get; set; }

    /// <summary>Seeds from the grey level of the colour instead of one channel.</summary>
    public bool UseGrayScale { get; set; }

    public Channels Channel { get; set; } = Channels.A;

    /// <summary>How far the glow reaches, in texels of the scaled texture.</summary>
    public float Distance { get; set; } = 10f;

    /// <summary>The input is flooded at its size divided by this (at least 1).</summary>
    public int Downscale { get; set; } = 1;

    /// <summary>Where the glow is shown (its texture is set each frame the passes ran).</summary>
    public UIImage? RawImage { get; set; }

    /// <summary>The glow of the last run (null before the first).</summary>
    public Texture? Result => _output?.Texture;

    /// <summary>The flood steps of the last run, in order (the two closing steps of one texel included).</summary>
    public IReadOnlyList<(int X, int Y)> Steps => _steps;

    protected override void LateUpdate() => Render(Graphics.Backend);

    /// <summary>Runs the passes once on <paramref name="backend"/>; false when nothing could run this frame.</summary>
    public bool Render(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (InputTexture is not { } input)
        {
            return false;
        }

        if (!Prepare(backend, _copyUv, "Jfa/CopyUV") || !Prepare(backend, _flood, "Jfa/Flood")
            || !Prepare(backend, _compose, "Jfa/Compose") || !Prepare(backend, _visualize, "Jfa/Visualize"))
        {
            Report("a jump-flooding shader is missing or does not compile");
            return false;
        }

        var d = Math.Max(1, Downscale);
        var w = Math.Max(1, input.Width / d);
        var h = Math.Max(1, input.Height / d);
        _scaledTexture = Fit(backend, _scaledTexture, "Scaled Texture", w, h, RenderTargetFormat.Rgba8);
        _renderTextures[0] = Fit(backend, _renderTextures[0], "Froxel Tex One", w, h, RenderTargetFormat.Rgba16F);
        _renderTextures[1] = Fit(backend, _renderTextures[1], "Froxel Tex Two", w, h, RenderTargetFormat.Rgba16F);
        _output = Fit(backend, _output, "JFA Glow", w, h, RenderTargetFormat.Rgba8);
        if (_scaledTexture is null || _renderTextures[0] is null || _renderTextures[1] is null || _output is null)
        {
            Report("this GPU cannot render into half-float textures");
            return false;
        }

        var size = new Vector4(w, h, 1f / w, 1f / h);
        backend.Blit(input, _scaledTexture, null, null);

        _copyUv.SetTexture(InputTextureId, _scaledTexture.Texture);
        _copyUv.SetVector(TextureSizeId, size);
        _copyUv.SetFloat(ChannelId, (float)Channel);
        _copyUv.SetKeyword(GrayScaleKeyword, UseGrayScale);
        backend.Blit(_scaledTexture.Texture, _renderTextures[0], _copyUv, null);

        // The lane pass's steps, then two closing steps of one texel (there and back).
        LaneBackgroundJfaRenderPass.GetSteps(w, h, 2, _steps);
        var read = _renderTextures[0]!;
        var write = _renderTextures[1]!;
        _flood.SetVector(TextureSizeId, size);
        for (var i = 0; i < _steps.Count; i++)
        {
            _flood.SetTexture(InputTextureId, read.Texture);
            _flood.SetVector(StepId, new Vector4(_steps[i].X, _steps[i].Y, 0f, 0f));
            backend.Blit(read.Texture, write, _flood, null);
            (read, write) = (write, read);
        }

        _compose.SetTexture(InputTextureId, read.Texture);
        _compose.SetTexture(OriginalTextureId, _scaledTexture.Texture);
        _compose.SetVector(TextureSizeId, size);
        _compose.SetFloat(ChannelId, (float)Channels.A);
        _compose.SetKeyword(GrayScaleKeyword, UseGrayScale);
        backend.Blit(read.Texture, write, _compose, null);

        _visualize.SetTexture(MainTexId, write.Texture);
        _visualize.SetTexture(OriginalTexId, input);
        _visualize.SetFloat(Property.Distance, Distance);
        backend.Blit(write.Texture, _output, _visualize, null);
        if (RawImage is { IsDestroyed: false } image)
        {
            image.Texture = _output.Texture;
        }

        return true;
    }

    /// <summary>The target kept when it has the size; otherwise it is released and made again.</summary>
    private static RenderTarget? Fit(IRenderBackend backend, RenderTarget? current, string name, int width, int height, RenderTargetFormat format)
    {
        if (current is not null && current.Width == width && current.Height == height)
        {
            return current;
        }

        current?.Dispose();
        return backend.CreateRenderTarget(name, width, height, format);
    }

    private static bool Prepare(IRenderBackend backend, Material3D material, string shader)
    {
        material.Shader ??= Shader.Find(shader);
        return material.Shader is { } s && backend.PrepareShader(s, material.Keywords);
    }

    private void Report(string why)
    {
        if (!_reported)
        {
            _reported = true;
            Log.Warning("[jump flooding] not drawn: " + why);
        }
    }

    protected override void OnDestroy()
    {
        _scaledTexture?.Dispose();
        _renderTextures[0]?.Dispose();
        _renderTextures[1]?.Dispose();
        _output?.Dispose();
        _scaledTexture = _output = null;
        _renderTextures[0] = _renderTextures[1] = null;
    }
}
