/*
 * Checks the jump flooding passes by the commands a recording renderer receives, not by pixels.
 * Build makes a JumpFlooding component with a blank input texture and an image to show the result.
 * The tests clear the recorded commands, call Render, and then read the blits back in order with
 * their materials, sources and targets. The last tests cover LaneJumpFloodingView, which runs the
 * same effect on the lanes' stencil when the host steps.
 */
using Jfa;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.Game.Tests.Rendering;

/// <summary>The stand-alone jump flooding on a raw texture, as a recording renderer sees its passes.</summary>
public sealed class JumpFloodingTests : IDisposable
{
    /// <summary>
    /// A field initializer, so it is ready when the constructor hands it to the host. The tests
    /// need the same object afterwards to read the commands.
    /// </summary>
    private readonly RecordingRenderBackend _backend = new() { CaptureProperties = true, KeepAcrossFrames = true };
    private readonly HeadlessHost _host;

    public JumpFloodingTests() => _host = new HeadlessHost(renderer: _backend);

    public void Dispose()
    {
        // The tuning options are static, and one test changes them; without the reset its
        // downscale and distance would reach later tests.
        RenderTuningOptions.ResetForTests();
        _host.Dispose();
    }

    private (JumpFlooding Flood, UIImage Image) Build(int width, int height)
    {
        var go = new GameObject("Flood", null, rect: true);
        var image = go.AddComponent<UIImage>();
        // Four bytes per pixel, all zero. The content doesn't matter, since only the passes and
        // their settings are compared.
        var flood = go.AddComponent(new JumpFlooding
        {
            InputTexture = Graphics.LoadTexture(new ImageData(width, height, new byte[width * height * 4])),
            RawImage = image,
        });
        return (flood, image);
    }

    [Theory]
    [InlineData(JumpFlooding.Channels.R, false, 0f)]
    [InlineData(JumpFlooding.Channels.G, false, 1f)]
    [InlineData(JumpFlooding.Channels.B, true, 2f)]
    [InlineData(JumpFlooding.Channels.A, true, 3f)]
    public void SeedsComeFromTheChosenChannelOrTheGreyLevelAndTheComposeReadsAlpha(JumpFlooding.Channels channel, bool grey, float expected)
    {
        var (flood, _) = Build(64, 32);
        flood.Channel = channel;
        flood.UseGrayScale = grey;
        // Drops what was recorded while building, so that Single below counts the passes of this
        // one Render call.
        _backend.ClearCommands();
        Assert.True(flood.Render(_backend));

        var blits = _backend.Commands.Where(c => c.Kind == RenderCommandKind.Blit).ToList();
        var copy = blits.Single(c => c.Material?.Name == "JFA - CopyUV");
        var compose = blits.Single(c => c.Material?.Name == "JFA - Compose");
        Assert.Equal(expected, copy.Property("_Channel").X);
        // The compose pass reads channel 3, alpha, whichever channel the seeds came from. The
        // cases with R, G and B would show the chosen channel leaking into it.
        Assert.Equal(3f, compose.Property("_Channel").X);
        Assert.Equal(grey, copy.Material!.IsKeywordEnabled(JumpFlooding.GrayScaleKeyword));
        Assert.Equal(grey, compose.Material!.IsKeywordEnabled(JumpFlooding.GrayScaleKeyword));
    }

    [Theory]
    [InlineData(64, 32, 1)]
    [InlineData(1024, 2048, 2)]
    [InlineData(7, 5, 3)]
    public void TheInputIsFloodedAtItsScaledSizeInHalvingStepsAndTheGlowIsShown(int width, int height, int downscale)
    {
        var (flood, image) = Build(width, height);
        flood.Downscale = downscale;
        flood.Distance = 24f;
        _backend.ClearCommands();
        Assert.True(flood.Render(_backend));

        // Integer division, with at least one texel per side: 7 by 5 at a downscale of 3 gives 2
        // by 1. All blits, the first copy included, must write to targets of this size.
        int w = Math.Max(1, width / downscale), h = Math.Max(1, height / downscale);
        var blits = _backend.Commands.Where(c => c.Kind == RenderCommandKind.Blit).ToList();
        Assert.All(blits, b => Assert.Equal((w, h), (b.Target!.Width, b.Target.Height)));

        // Copy, then the lane pass's halving steps followed by two steps of one texel, compose, glow.
        var expectedSteps = new List<(int X, int Y)>();
        // The expected steps come from the lane pass itself, so the two floods can't drift apart
        // unnoticed. The argument 2 asks for the two closing steps of one texel, checked on the
        // next line.
        LaneBackgroundJfaRenderPass.GetSteps(w, h, 2, expectedSteps);
        Assert.Equal([(1, 1), (1, 1)], expectedSteps.TakeLast(2));
        var floods = blits.Where(b => b.Material?.Name == "JFA - Main").ToList();
        Assert.Equal(expectedSteps, floods.Select(f => ((int)f.Property("_Step").X, (int)f.Property("_Step").Y)));
        // The leading null is a plain copy without a material, which brings the input to the
        // scaled size before the seeds are written.
        Assert.Equal(
            [null, "JFA - CopyUV", .. Enumerable.Repeat("JFA - Main", floods.Count), "JFA - Compose", "JFA - Visualize"],
            blits.Select(b => b.Material?.Name));

        // Each flood reads what the one before wrote; the glow shows the composed field at the set distance.
        for (var i = 1; i < floods.Count; i++)
        {
            Assert.Same(floods[i - 1].Target!.Texture, floods[i].Source);
        }

        var visualize = blits[^1];
        // The glow pass gets its input through the _MainTex property, so that is compared here
        // instead of the blit's source.
        Assert.Same(blits[^2].Target!.Texture, visualize.TextureProperty("_MainTex"));
        Assert.Equal(24f, visualize.Property("_Distance").X);
        Assert.Same(visualize.Target!.Texture, image.Texture);
        Assert.Same(flood.Result, image.Texture);
    }

    [Fact]
    public void WithoutAnInputOrAWorkingShaderNothingRunsAndTheImageStaysAsItWas()
    {
        var (flood, image) = Build(16, 16);
        Assert.True(flood.Render(_backend));
        // Kept from a successful render, so the end of the test can tell an untouched image from
        // one that was cleared or given a new target.
        var shown = image.Texture;

        // A new size makes new targets; without an input nothing is drawn.
        flood.InputTexture = null;
        _backend.ClearCommands();
        Assert.False(flood.Render(_backend));
        Assert.Empty(_backend.Commands);

        flood.InputTexture = Graphics.LoadTexture(new ImageData(32, 32, new byte[32 * 32 * 4]));
        // The input is now 32 by 32 instead of 16 by 16, so the old targets no longer fit. The
        // failed shader must still leave the earlier result on the image, not an undrawn texture.
        _backend.FailShader(Shader.Find("Jfa/Flood")!);
        Assert.False(flood.Render(_backend));
        Assert.Same(shown, image.Texture);
    }

    /// <summary>
    /// The variable is compared without regard to case, and both it and the environment must match:
    /// "jfa" in Production gives false.
    /// </summary>
    [Theory]
    [InlineData("jfa", EnvironmentType.Development, true)]
    [InlineData("JFA", EnvironmentType.Development, true)]
    [InlineData("jfa", EnvironmentType.Production, false)] // a development view only
    [InlineData("stencil", EnvironmentType.Development, false)]
    [InlineData(null, EnvironmentType.Development, false)]
    public void TheLaneTextureViewShowsTheJumpFloodingOnlyWhenAskedInDevelopment(string? variable, EnvironmentType environment, bool expected) =>
        Assert.Equal(expected, LaneJumpFloodingView.IsWanted(variable, environment));

    [Fact]
    public void TheLaneTextureViewFloodsTheLaneStencilEachFrameAsTheLanesDoAndShowsTheGlowUntilDisposed()
    {
        // With a downscale of 2 the 64 by 32 stencil is flooded at 32 by 16, and the distance of
        // 40 becomes 40 / 2 = 20, so the glow keeps its width on screen.
        RenderTuningOptions.Current.JfaDownscale = 2;
        RenderTuningOptions.Current.JfaDistance = 40f;
        var stencil = _backend.CreateRenderTarget("Stencil", 64, 32, RenderTargetFormat.Rgba8)!;
        var view = LaneJumpFloodingView.Create();
        // A step before Follow has no stencil to read and must pass without a result.
        _host.Step();
        Assert.Null(view.Flood.Result); // nothing to flood before the lanes have a stencil

        view.Follow(stencil);
        _backend.ClearCommands();
        _host.Step();
        // Leaves out blits into the stencil itself and those without a target, so the first one
        // left is the view's own copy.
        var blits = _backend.Commands.Where(c => c.Kind == RenderCommandKind.Blit && c.Target is { Name: not "Stencil" }).ToList();
        Assert.Same(stencil.Texture, blits[0].Source);
        Assert.All(blits, b => Assert.Equal((32, 16), (b.Target!.Width, b.Target.Height)));
        Assert.Equal(0f, blits.Single(c => c.Material?.Name == "JFA - CopyUV").Property("_Channel").X); // the lanes' seeds: red
        Assert.Equal(20f, blits.Single(c => c.Material?.Name == "JFA - Visualize").Property("_Distance").X); // in scaled texels
        Assert.NotNull(view.Flood.Result);
        Assert.Same(view.Flood.Result, view.Image.Texture);

        view.Dispose();
        _host.Step();
        Assert.True(view.Image.IsDestroyed);
    }
}
