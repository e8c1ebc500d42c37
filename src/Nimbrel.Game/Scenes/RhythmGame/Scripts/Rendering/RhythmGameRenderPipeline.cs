using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Option;

namespace Nimbrel.RhythmGame.Rendering;

/// <summary>
/// The play's frame on the GPU, in this order:
/// 1. the hide-lane object pass readies the three lane textures and draws the lane stencil (cleared first);
/// 2. the glow method of the lane-glow setting blurs the stencil (none, blur, or jump flooding);
/// 3. the lane background composes the stencil into the output lane texture (cleared first), and the composed
///    background is kept; steps 1 to 3 run only when what shapes the stencil or the lane-background material
///    changed, otherwise the kept background is copied into the output;
/// 4. the object pass draws the flat lane objects (lines, bars, flat notes, judge line) into the output;
/// 5. the play camera draws the stage (tunnel, lane cylinder showing the output texture, 3D notes) into its own
///    target with its own clear;
/// 6. the post chain (depth of field, bloom, glitch, each switchable) puts the camera target on screen.
/// The 2D interface is drawn over it afterwards. A missing shader or target falls back to the plain lane
/// background, said once in the log.
/// </summary>
public sealed class RhythmGameRenderPipeline : IRenderPipeline, IDisposable
{
    private readonly RhythmGameCamera _camera;
    private readonly LaneTextureContextItem _item = new();
    private readonly RhythmGameObjectRendererPass _hideLanePass = new(TargetTextureType.HideLane, RhythmGameLayers.HideLaneMask);
    private readonly RhythmGameObjectRendererPass _objectPass = new(TargetTextureType.Object, RhythmGameLayers.LaneObjectMask);
    private readonly LaneBackgroundBlurRendererFeature _blurFeature = new();
    private readonly LaneBackgroundRenderPass _laneBackgroundPass = new();
    private readonly RhythmGamePostEffects _post = new();
    private readonly LaneJumpFloodingView? _jumpFloodingView;
    private RenderTarget? _sceneTarget;
    private RenderTarget? _background;
    private ulong _backgroundDigest;
    private bool _backgroundFailed;
    private bool _laneTexturesFailed;
    private bool _maskFormatFailed;
    private bool _blurredStencilFailed;
    private bool _plainReported;

    public RhythmGameRenderPipeline(RhythmGameCamera camera)
    {
        _camera = camera;
        DevelopmentView.ApplyGlowOverride();
        if (DevelopmentView.ShowsJumpFlooding)
        {
            _jumpFloodingView = LaneJumpFloodingView.Create();
        }

        // The play's passes draw a few dozen batches; their buffers are made now rather than mid-play.
        Scene3D.ReserveBatches(24);
    }

    public LaneTextureContextItem Item => _item;

    public LaneBackgroundBlurRendererFeature BlurFeature => _blurFeature;

    public RhythmGamePostEffects Post => _post;

    /// <summary>The blur method of the last frame.</summary>
    public LaneBackgroundBlurType LastBlurType { get; private set; }

    /// <summary>True while the lanes are drawn from the plain picture (no lane-background shader).</summary>
    public bool IsPlainBackground => _laneBackgroundPass.PlainBackground is not null;

    public int Render(IRenderBackend backend)
    {
        var count = 0;
        var laneReady = EnsureLaneTextures(backend);
        var lane = Lane.Current;
        if (laneReady)
        {
            count += RenderLaneTextures(backend);
            lane?.ShowLaneTexture(_item.OutputLaneTexture!.Texture);
        }
        else
        {
            lane?.ShowLaneTexture(null);
        }

        var width = Math.Max(1, Screen.Width);
        var height = Math.Max(1, Screen.Height);
        var c = DebugOption.DebugOption.CameraColor.Value;
        var clear = new Color(c.X, c.Y, c.Z, c.W);
        var viewProjection = WorldSpace.ViewProjection(_camera.View, (float)width / height);
        // With every effect off the stage goes straight onto the screen (the window is not multisampled where that
        // costs: under a software renderer), unless a development view needs the camera target.
        var effects = _post.Decide(backend, _camera);
        if (!effects && DevelopmentView.ShownLaneTexture is null && !backend.ScreenMultisampled)
        {
            ReleaseSceneTarget();
            backend.BeginPass(null, clear, viewProjection);
            count += Scene3D.DrawLayers(backend, RhythmGameLayers.DefaultMask);
            backend.EndPass();
            return count;
        }

        if (_sceneTarget is { } existing && (existing.Width != width || existing.Height != height))
        {
            ReleaseSceneTarget();
        }

        _sceneTarget ??= backend.CreateRenderTarget("RhythmGameCamera", width, height, RenderTargetFormat.Rgba8);
        if (_sceneTarget is null)
        {
            // Without a camera target the stage goes straight onto the screen, without effects.
            _post.ClearDecision();
            backend.BeginPass(null, clear, viewProjection);
            count += Scene3D.DrawLayers(backend, RhythmGameLayers.DefaultMask);
            backend.EndPass();
            return count;
        }

        backend.BeginPass(_sceneTarget, clear, viewProjection);
        count += Scene3D.DrawLayers(backend, RhythmGameLayers.DefaultMask);
        backend.EndPass();
        _post.Render(backend, _sceneTarget, _camera);
        ShowDevelopmentLaneTexture(backend);
        return count;
    }

    private void ReleaseSceneTarget()
    {
        _sceneTarget?.Dispose();
        _sceneTarget = null;
    }

    private void ShowDevelopmentLaneTexture(IRenderBackend backend)
    {
        if (DevelopmentView.ShownLaneTexture is { } which && _item.IsReady)
        {
            _jumpFloodingView?.Follow(_item.StencilLaneTexture);
            var shown = which switch
            {
                "stencil" => _item.StencilLaneTexture,
                // The stencil under the glow the jump flooding's image shows.
                LaneJumpFloodingView.ViewName when _jumpFloodingView is not null => _item.StencilLaneTexture,
                // The blur method keeps its glow in a target of its own; jump flooding writes the blurred stencil.
                "blurred" when OptionModel.Instance.GetLaneBackgroundBlurType() == LaneBackgroundBlurType.Default
                    && _blurFeature.BlurPass.Result is { } blur => blur,
                "blurred" => _item.BlurredStencilLaneTexture,
                _ => _item.OutputLaneTexture,
            };
            backend.Blit(shown!.Texture, null, null, Color.Black);
        }
    }

    private int RenderLaneTextures(IRenderBackend backend)
    {
        var blurType = OptionModel.Instance.GetLaneBackgroundBlurType();
        LastBlurType = blurType;
        var laneBackground = RhythmGameMaterialCache.LaneBackgroundMaterial;
        var plain = laneBackground.Shader is null || !backend.PrepareShader(laneBackground.Shader, laneBackground.Keywords);
        if (plain && !_plainReported)
        {
            _plainReported = true;
            Log.Warning("The lane-background shader is missing or does not compile; the lanes are drawn plain, without glow.");
        }

        _laneBackgroundPass.PlainBackground = plain ? RhythmGameArt.Lane : null;
        _laneBackgroundPass.BlurType = blurType;
        _laneBackgroundPass.NoteLineMaterial = RhythmGameMaterials.NoteLine;
        _laneBackgroundPass.NoteLineOpacity = OptionModel.Instance.SlideOpacity.CurrentValue;

        // The stencil, its glow and the composed lane background change only when what shapes the stencil or the
        // lane-background material does: otherwise the last composed background is copied under this frame's objects.
        var digest = LaneBackgroundDigest(blurType, plain, laneBackground);
        var background = EnsureBackgroundTarget(backend);
        if (background is null || digest != _backgroundDigest || DevelopmentView.ShownLaneTexture is not null)
        {
            _hideLanePass.Record(backend, _item);
            var glow = !plain && _blurFeature.Record(backend, _item, blurType, laneBackground);
            _laneBackgroundPass.Record(backend, _item, laneBackground, glow);
            if (background is not null)
            {
                backend.Copy(_item.OutputLaneTexture!, background);
            }

            // Kept as the inputs stand after the passes set this frame's values on their materials.
            _backgroundDigest = background is null ? 0 : LaneBackgroundDigest(blurType, plain, laneBackground);
            BackgroundsComposed++;
        }
        else
        {
            _laneBackgroundPass.BindNoteLine(_item);
            backend.Copy(background, _item.OutputLaneTexture!);
        }

        _objectPass.Record(backend, _item);
        return 0;
    }

    /// <summary>The composed lane background kept for the frames whose background inputs did not change.</summary>
    public RenderTarget? KeptLaneBackground => _background;

    /// <summary>Lane backgrounds composed so far (the frames whose background was copied from the last one do not count).</summary>
    public int BackgroundsComposed { get; private set; }

    /// <summary>
    /// What decides the composed lane background: the stencil's drawing (less the note-line shapes, which only add
    /// to the green channel no pass reads), the lane-background material's values, the glow method and its tuning,
    /// and the lane textures themselves.
    /// </summary>
    private ulong LaneBackgroundDigest(LaneBackgroundBlurType blurType, bool plain, Material3D laneBackground)
    {
        var tuning = RenderTuningOptions.Current;
        var rest = new HashCode();
        rest.Add(blurType);
        rest.Add(plain);
        rest.Add(tuning.JfaDownscale);
        rest.Add(tuning.JfaAdditionalCount);
        rest.Add(tuning.JfaDistance);
        rest.Add(_hideLanePass.ClearColor);
        rest.Add(_item.StencilLaneTexture);
        rest.Add(_item.OutputLaneTexture);
        rest.Add(_item.BlurredStencilLaneTexture);
        var digest = Scene3D.LayersDigest(RhythmGameLayers.HideLaneMask, AddsNothingToStencilMask)
            ^ BitOperations.RotateLeft(Scene3D.MaterialDigest(laneBackground) * 0x9E3779B97F4A7C15UL, 21)
            ^ ((ulong)(uint)rest.ToHashCode() * 0xC2B2AE3D27D4EB4FUL);

        // 0 stands for "no background kept".
        return digest == 0 ? 1 : digest;
    }

    /// <summary>
    /// A note line's stencil shape: added in green only (the lane stencil shader, additive, no red), so the mask every
    /// reader takes from the red channel stays as it was.
    /// </summary>
    private static readonly Func<MeshRenderer3D, bool> AddsNothingToStencilMask = static r =>
        r.Material.Blend == BlendMode3D.Additive && r.Material.Color.R == 0f && ReferenceEquals(r.Material, RhythmGameMaterials.NoteLineStencil);

    private RenderTarget? EnsureBackgroundTarget(IRenderBackend backend)
    {
        if (_backgroundFailed)
        {
            return null;
        }

        _background ??= backend.CreateRenderTarget("_LaneBackgroundTexture", LaneTextureContextItem.Width, LaneTextureContextItem.Height, RenderTargetFormat.Rgba8);
        if (_background is null)
        {
            // Without it the background is composed every frame, as before.
            _backgroundFailed = true;
        }

        return _background;
    }

    private bool EnsureLaneTextures(IRenderBackend backend)
    {
        // The stencil's format follows the glow method: a stencil made for another one is made again (the digest
        // then composes the background anew).
        var stencilFormat = _maskFormatFailed ? RenderTargetFormat.Rgba8 : StencilFormat();
        if (_item.StencilLaneTexture is { } madeStencil && madeStencil.Format != stencilFormat)
        {
            madeStencil.Dispose();
            _item.StencilLaneTexture = null;
        }

        if (!_item.IsReady)
        {
            if (_laneTexturesFailed)
            {
                return false;
            }

            _item.StencilLaneTexture ??= backend.CreateRenderTarget("_StencilLaneTexture", LaneTextureContextItem.Width, LaneTextureContextItem.Height, stencilFormat);
            if (_item.StencilLaneTexture is null && stencilFormat != RenderTargetFormat.Rgba8)
            {
                // A renderer without one-channel targets keeps the mask in a four-channel one.
                _maskFormatFailed = true;
                _item.StencilLaneTexture = backend.CreateRenderTarget("_StencilLaneTexture", LaneTextureContextItem.Width, LaneTextureContextItem.Height, RenderTargetFormat.Rgba8);
            }

            _item.OutputLaneTexture ??= backend.CreateRenderTarget("_OutputLaneTexture", LaneTextureContextItem.Width, LaneTextureContextItem.Height, RenderTargetFormat.Rgba8);
            if (!_item.IsReady)
            {
                _laneTexturesFailed = true;
                Log.Warning("The lane textures could not be made; the lanes are drawn plain, without their lines and bands.");
                return false;
            }
        }

        // Only jump flooding writes the blurred stencil (and a development view may show it): a full-size target the
        // other glow methods never touch is not kept for them.
        if (NeedsBlurredStencil())
        {
            if (_item.BlurredStencilLaneTexture is null && !_blurredStencilFailed)
            {
                _item.BlurredStencilLaneTexture = backend.CreateRenderTarget("_BlurredStencilLaneTexture", LaneTextureContextItem.Width, LaneTextureContextItem.Height, RenderTargetFormat.Rgba8);
                _blurredStencilFailed = _item.BlurredStencilLaneTexture is null;
            }
        }
        else if (_item.BlurredStencilLaneTexture is { } unused)
        {
            unused.Dispose();
            _item.BlurredStencilLaneTexture = null;
        }

        return true;
    }

    /// <summary>
    /// The lane stencil's format. The lane background, the note lines and the default blur read its red channel only
    /// (the mask; the note-line shapes add green, which none of them reads), so one channel holds all they see. Jump
    /// flooding may seed from another channel and a development view shows the stencil whole: they keep all four.
    /// </summary>
    public static RenderTargetFormat StencilFormat() =>
        NeedsBlurredStencil() ? RenderTargetFormat.Rgba8 : RenderTargetFormat.R8;

    private static bool NeedsBlurredStencil() =>
        OptionModel.Instance.GetLaneBackgroundBlurType() == LaneBackgroundBlurType.Jfa || DevelopmentView.ShownLaneTexture is not null;

    public void Dispose()
    {
        _item.StencilLaneTexture?.Dispose();
        _item.OutputLaneTexture?.Dispose();
        _item.BlurredStencilLaneTexture?.Dispose();
        _item.Reset();
        _sceneTarget?.Dispose();
        _sceneTarget = null;
        _background?.Dispose();
        _background = null;
        _backgroundDigest = 0;
        _blurFeature.Dispose();
        _post.Dispose();
        _jumpFloodingView?.Dispose();
    }
}

/// <summary>
/// The play camera's effects, after the stage: depth of field (the far lanes near the vanishing point softened),
/// bloom (the bright parts blurred and added at the tuned intensity) and the glitch, each on only while its switch
/// is; with none of them the camera target is copied onto the screen as it is. One composite program, compiled per
/// set of effects through keywords.
/// </summary>
public sealed class RhythmGamePostEffects : IDisposable
{
    public static readonly int BloomTex = ShaderProperty.ToId("_BloomTex");
    public static readonly int BlurTex = ShaderProperty.ToId("_BlurTex");
    public static readonly int BloomIntensity = ShaderProperty.ToId("_BloomIntensity");
    public static readonly int Threshold = ShaderProperty.ToId("_Threshold");
    public static readonly int Focus = ShaderProperty.ToId("_Focus");
    public static readonly int Glitch = ShaderProperty.ToId("_Glitch");
    public const string BloomKeyword = "_BLOOM";
    public const string DepthOfFieldKeyword = "_DEPTH_OF_FIELD";
    public const string GlitchKeyword = "_GLITCH";

    private readonly Material3D _prefilter = new() { Name = "BloomPrefilter", Blend = BlendMode3D.Opaque };
    private readonly Material3D _blur = new() { Name = "PostBlur", Blend = BlendMode3D.Opaque };
    private readonly Material3D _composite = new() { Name = "PostComposite", Blend = BlendMode3D.Opaque };
    private RenderTarget? _half;
    private RenderTarget? _bloomA;
    private RenderTarget? _bloomB;
    private RenderTarget? _dofA;
    private RenderTarget? _dofB;
    private bool _reported;

    public bool LastBloom { get; private set; }

    public bool LastDepthOfField { get; private set; }

    public bool LastGlitch { get; private set; }

    /// <summary>
    /// Decides the frame's effects from the switches (an effect whose shaders cannot run is left out); true when
    /// any is on. With none, the effects' targets are released and <see cref="Render"/> only copies the stage.
    /// </summary>
    public bool Decide(IRenderBackend backend, RhythmGameCamera camera)
    {
        var post = camera.PostProcessing ?? true;
        var bloom = post && camera.BloomActive;
        var dof = post && camera.DepthOfFieldActive;
        var glitch = post && camera.GlitchController is { Active: true, Weight: > 0f };
        if ((bloom || dof || glitch) && !Prepare(backend))
        {
            bloom = dof = glitch = false;
        }

        LastBloom = bloom;
        LastDepthOfField = dof;
        LastGlitch = glitch;
        if (!bloom && !dof && !glitch)
        {
            // Nothing reads the effects' targets while every effect is off.
            Dispose();
            return false;
        }

        return true;
    }

    /// <summary>The frame is drawn without effects after all.</summary>
    public void ClearDecision() => LastBloom = LastDepthOfField = LastGlitch = false;

    /// <summary>Puts the camera target on screen with the effects <see cref="Decide"/> chose this frame.</summary>
    public void Render(IRenderBackend backend, RenderTarget scene, RhythmGameCamera camera)
    {
        var bloom = LastBloom;
        var dof = LastDepthOfField;
        var glitch = LastGlitch;
        if (!bloom && !dof && !glitch)
        {
            backend.Blit(scene.Texture, null, null, null);
            return;
        }

        EnsureTargets(backend, scene);
        if (_half is null || _bloomA is null || _bloomB is null || _dofA is null || _dofB is null)
        {
            backend.Blit(scene.Texture, null, null, null);
            return;
        }

        if (bloom)
        {
            _prefilter.SetFloat(Threshold, 0.62f);
            backend.Blit(scene.Texture, _half, _prefilter, null);
            backend.Blit(_half.Texture, _bloomA, null, null);
            Blur(backend, _bloomA, _bloomB, 2);
            _composite.SetTexture(BloomTex, _bloomA.Texture);
            _composite.SetFloat(BloomIntensity, camera.BloomIntensity * 1.6f);
        }

        if (dof)
        {
            backend.Blit(scene.Texture, _half, null, null);
            backend.Blit(_half.Texture, _dofA, null, null);
            Blur(backend, _dofA, _dofB, 1);
            _composite.SetTexture(BlurTex, _dofA.Texture);
            var vanishing = camera.WorldToScreen(new Vector3(0f, 0f, RenderTuningOptions.Current.LaneLength));
            var width = Math.Max(1f, scene.Width);
            var height = Math.Max(1f, scene.Height);
            _composite.SetVector(Focus, new Vector4(vanishing.X / width, 1f - vanishing.Y / height, 0.42f, width / height));
        }

        if (glitch)
        {
            _composite.SetVector(Glitch, new Vector4(camera.GlitchController.Weight, (float)Time.UnscaledTime, 0f, 0f));
        }

        _composite.SetKeyword(BloomKeyword, bloom);
        _composite.SetKeyword(DepthOfFieldKeyword, dof);
        _composite.SetKeyword(GlitchKeyword, glitch);
        backend.Blit(scene.Texture, null, _composite, null);
    }

    private void Blur(IRenderBackend backend, RenderTarget a, RenderTarget b, int passes)
    {
        for (var i = 1; i <= passes; i++)
        {
            _blur.SetVector(LaneBackgroundBlurRenderPass.Direction, new Vector4(i, 0f, 0f, 0f));
            backend.Blit(a.Texture, b, _blur, null);
            _blur.SetVector(LaneBackgroundBlurRenderPass.Direction, new Vector4(0f, i, 0f, 0f));
            backend.Blit(b.Texture, a, _blur, null);
        }
    }

    private bool Prepare(IRenderBackend backend)
    {
        _prefilter.Shader ??= Shader.Find("Post/BloomPrefilter");
        _blur.Shader ??= Shader.Find("Post/Blur");
        _composite.Shader ??= Shader.Find("Post/Composite");
        var ok = _prefilter.Shader is { } p && backend.PrepareShader(p, 0)
            && _blur.Shader is { } b && backend.PrepareShader(b, 0)
            && _composite.Shader is { } c && backend.PrepareShader(c, _composite.Keywords);
        if (!ok && !_reported)
        {
            _reported = true;
            Log.Warning("The post-effect shaders are missing or do not compile; the play is shown without effects.");
        }

        return ok;
    }

    private void EnsureTargets(IRenderBackend backend, RenderTarget scene)
    {
        var w = Math.Max(1, scene.Width / 2);
        var h = Math.Max(1, scene.Height / 2);
        if (_half is { } half && (half.Width != w || half.Height != h))
        {
            Dispose();
        }

        _half ??= backend.CreateRenderTarget("PostHalf", w, h, RenderTargetFormat.Rgba8);
        _bloomA ??= backend.CreateRenderTarget("BloomA", Math.Max(1, w / 2), Math.Max(1, h / 2), RenderTargetFormat.Rgba8);
        _bloomB ??= backend.CreateRenderTarget("BloomB", Math.Max(1, w / 2), Math.Max(1, h / 2), RenderTargetFormat.Rgba8);
        _dofA ??= backend.CreateRenderTarget("DepthOfFieldA", Math.Max(1, w / 2), Math.Max(1, h / 2), RenderTargetFormat.Rgba8);
        _dofB ??= backend.CreateRenderTarget("DepthOfFieldB", Math.Max(1, w / 2), Math.Max(1, h / 2), RenderTargetFormat.Rgba8);
    }

    public void Dispose()
    {
        _half?.Dispose();
        _bloomA?.Dispose();
        _bloomB?.Dispose();
        _dofA?.Dispose();
        _dofB?.Dispose();
        _half = _bloomA = _bloomB = _dofA = _dofB = null;
    }
}

/// <summary>
/// Development builds only: NIMBREL_DEV_LANE_GLOW (None, Default, DualKawaseBlur, Jfa) overrides the lane-glow method
/// as the tuning switch does, and NIMBREL_DEV_LANE_TEXTURE (output, stencil, blurred) shows that lane texture over
/// the whole screen; "jfa" shows the stencil with the stand-alone jump flooding's glow over it, in the Development
/// environment only (<see cref="LaneJumpFloodingView"/>). Read once.
/// </summary>
internal static class DevelopmentView
{
#if DEBUG
    public static readonly string? ShownLaneTexture = Environment.GetEnvironmentVariable("NIMBREL_DEV_LANE_TEXTURE") is { Length: > 0 } v ? v : null;
    private static readonly string? GlowOverride = Environment.GetEnvironmentVariable("NIMBREL_DEV_LANE_GLOW");
#else
    public static readonly string? ShownLaneTexture = null;
    private static readonly string? GlowOverride = null;
#endif

    public static readonly bool ShowsJumpFlooding = LaneJumpFloodingView.IsWanted(ShownLaneTexture, new NimbrelEnvironment().EnvironmentType);

    public static void ApplyGlowOverride()
    {
        if (GlowOverride is { } text && Enum.TryParse<LaneBackgroundBlurType>(text, true, out var type))
        {
            RenderTuningOptions.Current.OverrideLaneBackgroundBlurType = true;
            RenderTuningOptions.Current.LaneBackgroundBlurType = type;
            Log.Info("Development: the lane glow is " + type + ".");
        }
    }
}
