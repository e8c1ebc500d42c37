/*
 * Checks which passes and draws a playing frame records, in what order and into which targets, by
 * stepping a hosted play and searching its recorded command list. StartPlay brings up an automatic
 * play and lets it run; SetLaneGlow and SetEffects save changed options; Frame then steps once and
 * returns the commands held by the backend. A changed option shows only in a frame stepped after
 * it, and limits that must hold from the beginning, such as a missing format or a failing shader,
 * are set on the backend before StartPlay. Warnings about the drawing gather in one list, which
 * several tests expect empty and the fallback tests expect to hold exactly one line.
 */
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Play;
using Nimbrel.Option;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.Game.Tests.Rendering;

/// <summary>The play's passes as a recording renderer sees them, on a shipped chart played automatically.</summary>
public sealed class LanePassTests : PlayFixture
{
    private readonly RecordingRenderBackend _backend;
    /// <summary>
    /// Holds only the lines that pass OnLog's filter, so an unrelated warning of the host cannot
    /// fail a test.
    /// </summary>
    private readonly List<string> _warnings = new();

    /// <summary>
    /// Chained to the private constructor because the same backend has to reach both the base
    /// fixture and the field of this class.
    /// </summary>
    public LanePassTests()
        : this(new RecordingRenderBackend())
    {
    }

    private LanePassTests(RecordingRenderBackend backend)
        : base(backend)
    {
        _backend = backend;
        // Subscribed once the base constructor has finished, so lines logged while the host is set
        // up are not collected.
        Log.Written += OnLog;
    }

    public override void Dispose()
    {
        // Unsubscribed before the base tears the host down, so lines written during teardown stay
        // out of the list and no later test's lines reach this instance.
        Log.Written -= OnLog;
        base.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        // Only what the drawing says: other parts of the host may warn about their own matters meanwhile.
        if (level >= LogLevel.Warning && (message.Contains("lane", StringComparison.OrdinalIgnoreCase)
            || message.Contains("shader", StringComparison.OrdinalIgnoreCase) || message.Contains("post-effect", StringComparison.OrdinalIgnoreCase)))
        {
            // The lock keeps the list whole should lines be written from more than one thread at
            // once.
            lock (_warnings)
            {
                _warnings.Add(message);
            }
        }
    }

    /// <summary>
    /// Returns with the play in progress: the given seconds are counted from the moment the engine
    /// reports Playing, not from entering the scene.
    /// </summary>
    private void StartPlay(float seconds = 3f)
    {
        TuningOptions.Current.AutoMode = true;
        AddEffects();
        var model = ShippedChartModel("C100504", 1005);
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        // Not awaited, because the host has to be stepped meanwhile; RunUntil on the next line
        // does that until the engine is playing.
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing);
        // Sixty steps stand for one second, so the default of 3 s runs 180 frames and 0.5 s runs
        // 30.
        Host.StepFrames((int)(seconds * 60));
    }

    /// <summary>
    /// The save takes the whole set of options at once, so all others are passed back with their
    /// current values; a null opacity keeps the current one too. Tests that need a change for
    /// certain pass an opacity along with the glow, since saving a glow that is already set would
    /// alter nothing.
    /// </summary>
    private static void SetLaneGlow(LaneGlowType glow, int? laneOpacity = null)
    {
        var m = OptionModel.Instance;
        m.SaveRhythmGameOption(m.HighSpeed.CurrentValue, m.DelayMilliseconds.CurrentValue, m.Mirror.CurrentValue, m.ComboHighlightType,
            m.NoteThickness.CurrentValue, laneOpacity ?? m.LaneOpacity.CurrentValue, m.SlideOpacity.CurrentValue, m.ShowSimultaneousLine.CurrentValue,
            m.ScoreDisplayTypeValue, m.ShowLagType.CurrentValue, m.ShowLagTypeIfHiTech.CurrentValue, m.ReverseLagType.CurrentValue,
            m.EnableVibration.CurrentValue, m.EnablePostEffect.CurrentValue, m.EnableBloom.CurrentValue, m.EnableDepthOfField.CurrentValue, glow);
    }

    /// <summary>
    /// Changes only the three effect switches and passes the rest back as they are, including the
    /// lane glow, so a step of the effect test does not disturb the lane settings.
    /// </summary>
    private static void SetEffects(bool post, bool bloom, bool depthOfField)
    {
        var m = OptionModel.Instance;
        m.SaveRhythmGameOption(m.HighSpeed.CurrentValue, m.DelayMilliseconds.CurrentValue, m.Mirror.CurrentValue, m.ComboHighlightType,
            m.NoteThickness.CurrentValue, m.LaneOpacity.CurrentValue, m.SlideOpacity.CurrentValue, m.ShowSimultaneousLine.CurrentValue,
            m.ScoreDisplayTypeValue, m.ShowLagType.CurrentValue, m.ShowLagTypeIfHiTech.CurrentValue, m.ReverseLagType.CurrentValue,
            m.EnableVibration.CurrentValue, post, bloom, depthOfField, m.LaneGlowTypeValue);
    }

    /// <summary>
    /// The tests take the list as covering just this step: they expect the first lane command at
    /// index 0.
    /// </summary>
    private IReadOnlyList<RenderCommand> Frame()
    {
        Host.Step();
        return _backend.Commands;
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none. As -1 is below any real index, an order
    /// check that starts with "== 0" and goes on with "&lt;" also fails when a later command is
    /// missing.
    /// </summary>
    private static int IndexOf(IReadOnlyList<RenderCommand> frame, Func<RenderCommand, bool> match)
    {
        for (var i = 0; i < frame.Count; i++)
        {
            if (match(frame[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A command without a material compares as null and simply does not match.
    /// </summary>
    private static bool Uses(IReadOnlyList<RenderCommand> frame, string material) => frame.Any(c => c.Material?.Name == material);

    /// <summary>
    /// Looks at two kinds of frame in turn: the one right after a changed setting, which builds the
    /// background from the stencil, and three unchanged ones, which only copy the kept result.
    /// </summary>
    [Fact]
    public void TheLaneBackgroundIsComposedInOrderWhenItsInputsChangeAndCopiedUnderTheObjectsOtherwise()
    {
        StartPlay();
        var pipeline = Manager.Camera.Pipeline;
        // These targets are fetched before the setting changes and matched against the later
        // frames, so the test also requires that the change does not replace them.
        var stencil = pipeline.Item.StencilLaneTexture!;
        var output = pipeline.Item.OutputLaneTexture!;
        var kept = pipeline.KeptLaneBackground!;

        // A setting of the lane background changes its material: the next frame composes it again.
        SetLaneGlow(LaneGlowType.Default, laneOpacity: 5);
        var commands = Frame();
        var stencilPass = IndexOf(commands, c => c.Kind == RenderCommandKind.BeginPass && c.Target == stencil);
        var glow = IndexOf(commands, c => c.Material?.Name == "LaneBlur");
        var background = IndexOf(commands, c => c.Kind == RenderCommandKind.Blit && c.Target == output);
        var keep = IndexOf(commands, c => c.Kind == RenderCommandKind.Blit && c.Target == kept);
        var objects = IndexOf(commands, c => c.Kind == RenderCommandKind.BeginPass && c.Target == output);
        var camera = IndexOf(commands, c => c.Kind == RenderCommandKind.BeginPass && c.Target?.Name == "RhythmGameCamera");
        // A null target stands for the screen.
        var screen = IndexOf(commands, c => c.Kind == RenderCommandKind.Blit && c.Target is null);
        Assert.True(stencilPass == 0 && stencilPass < glow && glow < background && background < keep && keep < objects && objects < camera && camera < screen,
            $"order: stencil {stencilPass}, glow {glow}, background {background}, kept {keep}, objects {objects}, camera {camera}, screen {screen}");

        // Nothing of an earlier frame stays behind: both lane textures start cleared to transparent.
        Assert.Equal(Color.Clear, commands[stencilPass].Clear);
        Assert.Equal(Color.Clear, commands[background].Clear);
        Assert.Equal("LaneBackground", commands[background].Material!.Name);
        // The copy to keep is taken from the output before the objects pass begins, so the kept
        // background holds no lane objects that would show up again in later frames.
        Assert.Same(output.Texture, commands[keep].Source);
        // This pass must load what is already in the output; a clear here would wipe the
        // background composed just before.
        Assert.Null(commands[objects].Clear);
        Assert.NotNull(commands[camera].Clear);

        // The stencil gets the lane base and the bands; the output the flat lane objects; the camera the stage.
        var stencilDraws = commands.Skip(stencilPass).TakeWhile(c => c.Kind != RenderCommandKind.EndPass).Select(c => c.Material?.Name).ToList();
        Assert.Contains("LaneStencilBase", stencilDraws);
        Assert.DoesNotContain("Note", stencilDraws);
        // Skipping to the BeginPass and stopping at the next EndPass leaves the commands of that
        // one pass.
        var cameraDraws = commands.Skip(camera).TakeWhile(c => c.Kind != RenderCommandKind.EndPass).Select(c => c.Material?.Name).ToList();
        Assert.Contains("Lane", cameraDraws);
        Assert.DoesNotContain("Flat", cameraDraws);

        // The frames after it: the kept background is copied into the output, the objects are drawn over it anew.
        var composed = pipeline.BackgroundsComposed;
        for (var frame = 0; frame < 3; frame++)
        {
            commands = Frame();
            Assert.DoesNotContain(commands, c => c.Target == stencil || c.Material?.Name is "LaneBlur" or "LaneBackground");
            var copy = IndexOf(commands, c => c.Kind == RenderCommandKind.Blit && c.Target == output);
            objects = IndexOf(commands, c => c.Kind == RenderCommandKind.BeginPass && c.Target == output);
            camera = IndexOf(commands, c => c.Kind == RenderCommandKind.BeginPass && c.Target?.Name == "RhythmGameCamera");
            // With the copy at index 0, no stencil or glow work can have come before it.
            Assert.True(copy == 0 && copy < objects && objects < camera, $"order: copy {copy}, objects {objects}, camera {camera}");
            Assert.Same(kept.Texture, commands[copy].Source);
            // No material means a plain copy, without the shading that composed the background.
            Assert.Null(commands[copy].Material);
            // The copy overwrites the whole lane picture, so the objects have to be drawn again
            // even though the background did not change.
            Assert.Contains(commands.Skip(objects).TakeWhile(c => c.Kind != RenderCommandKind.EndPass), c => c.Kind == RenderCommandKind.DrawMesh);
        }

        // The counter was read after the composing frame, so the three copied frames must not have
        // raised it.
        Assert.Equal(composed, pipeline.BackgroundsComposed);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Puts a lane band and a note-line shape on the same layer and changes them one at a time, to
    /// show that the recomposition depends on what the shape is and not only on the layer.
    /// </summary>
    [Fact]
    public void WhatShapesTheStencilRecomposesTheBackgroundButANoteLineShapeDoesNot()
    {
        StartPlay(1f);
        var pipeline = Manager.Camera.Pipeline;
        // One frame more, so that the count read next is the baseline before the two shapes exist.
        Frame();
        var composed = pipeline.BackgroundsComposed;

        // A quad of four corners and two triangles, 0.2 wide and 0.4 high around the origin.
        var bandMesh = new Mesh3D(4, 6);
        bandMesh.Positions[0] = new(-0.1f, -0.2f, 0f);
        bandMesh.Positions[1] = new(0.1f, -0.2f, 0f);
        bandMesh.Positions[2] = new(0.1f, 0.2f, 0f);
        bandMesh.Positions[3] = new(-0.1f, 0.2f, 0f);
        int[] quad = [0, 1, 2, 0, 2, 3];
        quad.CopyTo(bandMesh.Indices, 0);
        using var band = new MeshRenderer3D(bandMesh, RhythmGameMaterials.HideLaneBand, 20, RhythmGameLayers.HideLane) { Visible = true };
        var lineMesh = new Mesh3D(4, 6);
        // The positions are copied into the line's own array, so moving a corner of one mesh later
        // leaves the other where it is.
        bandMesh.Positions.CopyTo(lineMesh.Positions, 0);
        quad.CopyTo(lineMesh.Indices, 0);
        using var line = new MeshRenderer3D(lineMesh, RhythmGameMaterials.NoteLineStencil, 30, RhythmGameLayers.HideLane) { Visible = true };

        // (what changes, composed again)
        (Action Change, bool Recomposes)[] steps =
        [
            (() => { }, true),                                      // a band and a note-line shape appeared
            (() => { }, false),                                     // nothing changed
            (() => bandMesh.Positions[2] = new(0.1f, 0.3f, 0f), true), // the band moved
            (() => lineMesh.Positions[2] = new(0.1f, 0.4f, 0f), false), // only the note line moved (green only)
            (() => line.Visible = false, false),
            (() => band.Visible = false, true),
            (() => { }, false),
        ];
        // The steps build on each other: the last one, for example, passes only because the band
        // was already hidden and accounted for in the step before it.
        foreach (var (change, recomposes) in steps)
        {
            change();
            var frame = Frame();
            // The count may rise by exactly one for a relevant change and must stand still for the
            // others.
            Assert.Equal(recomposes ? composed + 1 : composed, pipeline.BackgroundsComposed);
            Assert.Equal(recomposes, frame.Any(c => c.Kind == RenderCommandKind.BeginPass && c.Target == pipeline.Item.StencilLaneTexture));
            // The baseline moves along, so each step is measured against the one before it rather
            // than against the start.
            composed = pipeline.BackgroundsComposed;
        }
    }

    /// <summary>
    /// Goes through the glow methods within a single play, checking each time which passes ran,
    /// which texture the background samples and whether the glow keyword is on.
    /// </summary>
    [Fact]
    public void TheGlowMethodFollowsTheSettingFromOneFrameToTheNextWhilePlaying()
    {
        // Switched on because the asserts below read properties and textures as recorded with the
        // single commands.
        _backend.CaptureProperties = true;
        StartPlay(1f);
        var pipeline = Manager.Camera.Pipeline;
        var laneBackground = RhythmGameMaterialCache.LaneBackgroundMaterial;

        // Every change of a lane setting composes the lane background again the next frame.
        SetLaneGlow(LaneGlowType.Default, laneOpacity: 5);
        var blurred = Frame();
        Assert.Equal(LaneBackgroundBlurType.Default, pipeline.LastBlurType);
        Assert.True(Uses(blurred, "LaneBlur"));
        Assert.False(Uses(blurred, "JFA - Main"));
        Assert.True(laneBackground.IsKeywordEnabled(LaneBackgroundRenderPass.GlowKeyword));
        // The density is 2 while the glow is on and returns to 1 in the plain cases below.
        Assert.Equal(2f, laneBackground.GetFloat(LaneBackground.OutlineDensity));
        // With the default blur the background reads the blur pass's own result; under jump
        // flooding it reads the blurred stencil target of the context item instead.
        Assert.Same(pipeline.BlurFeature.BlurPass.Result!.Texture, laneBackground.GetTexture(LaneBackgroundRenderPass.BlurredLaneTex));

        SetLaneGlow(LaneGlowType.High);
        var flooded = Frame();
        Assert.Equal(LaneBackgroundBlurType.Jfa, pipeline.LastBlurType);
        Assert.False(Uses(flooded, "LaneBlur"));
        Assert.True(Uses(flooded, "JFA - Main"));
        var visualize = flooded.Single(c => c.Material?.Name == "JFA - Visualize");
        Assert.Same(pipeline.Item.BlurredStencilLaneTexture, visualize.Target);
        Assert.Equal(16f, visualize.Property("_Distance").X);
        var background = flooded.Single(c => c.Material?.Name == "LaneBackground");
        // Read from the recorded command, so it is the texture bound for that draw and not
        // whatever the material holds afterwards.
        Assert.Same(pipeline.Item.BlurredStencilLaneTexture!.Texture, background.TextureProperty("_BlurredLaneTex"));
        // The visualize step writes the texture that the background samples, so it has to come
        // first.
        Assert.True(IndexOf(flooded, c => c == visualize) < IndexOf(flooded, c => c == background));

        // Both values must give the plain background: DualKawaseBlur draws no glow here, just as
        // None does. The override is used so that the blur type can be set directly instead of
        // through the saved glow option.
        foreach (var none in new[] { LaneBackgroundBlurType.None, LaneBackgroundBlurType.DualKawaseBlur })
        {
            RenderTuningOptions.Current.OverrideLaneBackgroundBlurType = true;
            RenderTuningOptions.Current.LaneBackgroundBlurType = none;
            var plain = Frame();
            Assert.False(Uses(plain, "LaneBlur") || Uses(plain, "JFA - Main"), none.ToString());
            Assert.False(laneBackground.IsKeywordEnabled(LaneBackgroundRenderPass.GlowKeyword));
            Assert.Equal(1f, laneBackground.GetFloat(LaneBackground.OutlineDensity));
        }

        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Follows the blurred stencil target through default, high and default glow: absent, created,
    /// then disposed and dropped.
    /// </summary>
    [Fact]
    public void OnlyJumpFloodingKeepsABlurredStencilTargetAndLeavingItReleasesIt()
    {
        StartPlay(1f);
        var pipeline = Manager.Camera.Pipeline;

        // The default glow blurs the stencil into targets of its own.
        SetLaneGlow(LaneGlowType.Default, laneOpacity: 5);
        var blurredGlow = Frame();
        Assert.Equal(LaneBackgroundBlurType.Default, pipeline.LastBlurType);
        Assert.True(Uses(blurredGlow, "LaneBlur"));
        Assert.Null(pipeline.Item.BlurredStencilLaneTexture);
        Assert.DoesNotContain(blurredGlow, c => c.Target?.Name == "_BlurredStencilLaneTexture");

        SetLaneGlow(LaneGlowType.High);
        Frame();
        // Kept in a local so that the same object can be asked whether it was disposed after the
        // item has let go of it.
        var flooded = pipeline.Item.BlurredStencilLaneTexture;
        Assert.NotNull(flooded);
        Assert.Equal((LaneTextureContextItem.Width, LaneTextureContextItem.Height, RenderTargetFormat.Rgba8), (flooded.Width, flooded.Height, flooded.Format));

        SetLaneGlow(LaneGlowType.Default);
        var again = Frame();
        // One frame after leaving jump flooding is enough: the old target is disposed and the item
        // no longer refers to it.
        Assert.True(flooded.IsDisposed);
        Assert.Null(pipeline.Item.BlurredStencilLaneTexture);
        Assert.True(Uses(again, "LaneBlur"));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Switches the glow back and forth to see the stencil's format follow it, then takes the
    /// one-channel format away and checks that the replacement is stable.
    /// </summary>
    [Fact]
    public void TheStencilIsAOneChannelMaskExceptUnderJumpFloodingAndARendererWithoutOneKeepsFourChannels()
    {
        StartPlay(1f);
        var pipeline = Manager.Camera.Pipeline;

        SetLaneGlow(LaneGlowType.Default, laneOpacity: 5);
        Frame();
        // The old mask is held on to, because the item will refer to a different target after the
        // switch.
        var mask = pipeline.Item.StencilLaneTexture!;
        Assert.Equal((LaneTextureContextItem.Width, LaneTextureContextItem.Height, RenderTargetFormat.R8), (mask.Width, mask.Height, mask.Format));
        var composed = pipeline.BackgroundsComposed;

        // Jump flooding may seed from any channel: the stencil is made again with four, and the background composed anew.
        SetLaneGlow(LaneGlowType.High);
        var flooded = Frame();
        Assert.True(mask.IsDisposed);
        Assert.Equal(RenderTargetFormat.Rgba8, pipeline.Item.StencilLaneTexture!.Format);
        // Asks only for a rise, since it matters that the background was composed anew and not how
        // often.
        Assert.True(pipeline.BackgroundsComposed > composed);
        Assert.Contains(flooded, c => c.Target == pipeline.Item.StencilLaneTexture);

        SetLaneGlow(LaneGlowType.Default);
        Frame();
        Assert.Equal(RenderTargetFormat.R8, pipeline.Item.StencilLaneTexture!.Format);

        // Once a one-channel target cannot be made, the four-channel stencil stays (not made again every frame).
        pipeline.Dispose();
        // Refused only after the pipeline has dropped its targets, so the next frame must make
        // them again and runs into the missing format.
        _backend.UnsupportedFormats.Add(RenderTargetFormat.R8);
        Frame();
        var fallback = pipeline.Item.StencilLaneTexture!;
        Assert.Equal(RenderTargetFormat.Rgba8, fallback.Format);
        Frame();
        // The same undisposed object after another frame shows that the refusal does not lead to a
        // new target each time.
        Assert.Same(fallback, pipeline.Item.StencilLaneTexture);
        Assert.False(fallback.IsDisposed);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// One frame after the save must be enough: at opacity 5 the minimum alpha goes from 0.825 to
    /// 0.7, with the maximum at 0.75. The values are compared to four decimals because they are
    /// floats.
    /// </summary>
    [Fact]
    public void TheLaneOpacityFollowsTheSettingWhilePlaying()
    {
        StartPlay(0.5f);
        var material = RhythmGameMaterialCache.LaneBackgroundMaterial;
        Assert.Equal(0.825f, material.GetFloat(Lane.MinAlphaId), 4);
        SetLaneGlow(LaneGlowType.Default, laneOpacity: 5);
        Frame();
        Assert.Equal(0.7f, material.GetFloat(Lane.MinAlphaId), 4);
        Assert.Equal(0.75f, material.GetFloat(Lane.MaxAlphaId), 4);
    }

    /// <summary>
    /// Bloom and depth of field need their own switch and the common post switch together, so
    /// (false, true, true) runs neither. The camera target is skipped only if both are off and the
    /// screen is not multisampled; a multisampled screen keeps it in every step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachEffectRunsOnlyWhileItIsOnAndWithEveryEffectOffTheStageGoesStraightOntoAScreenThatIsNotMultisampled(bool multisampled)
    {
        _backend.ScreenMultisampled = multisampled;
        StartPlay(1f);
        var post = Manager.Camera.Pipeline.Post;

        // (post effects, bloom, depth of field)
        (bool Post, bool Bloom, bool Dof)[] steps =
        [
            (true, true, true),
            (false, true, true),
            (true, false, false),
            (true, true, false),
            (true, false, true),
            (false, false, false),
        ];
        foreach (var step in steps)
        {
            SetEffects(step.Post, step.Bloom, step.Dof);
            // This frame takes up the new switches and is not examined; the asserts look at the
            // one after it.
            Frame();
            var frame = Frame();
            var what = $"post {step.Post}, bloom {step.Bloom}, depth of field {step.Dof}";
            var bloom = step.Post && step.Bloom;
            var dof = step.Post && step.Dof;
            // For example (true, false, false) is straight on a plain screen, although the common
            // switch is on, because no effect is left to run.
            var straight = !bloom && !dof && !multisampled;
            var camera = IndexOf(frame, c => c.Kind == RenderCommandKind.BeginPass && c.Target?.Name == "RhythmGameCamera");
            Assert.Equal(!straight, camera >= 0);
            Assert.Equal(bloom, Uses(frame, "BloomPrefilter"));
            Assert.Equal(bloom, frame.Any(c => c.Target?.Name == "BloomA"));
            Assert.Equal(dof, frame.Any(c => c.Target?.Name == "DepthOfFieldA"));
            Assert.Equal(bloom, post.LastBloom);
            Assert.Equal(dof, post.LastDepthOfField);
            if (straight)
            {
                // The stage's pass draws into the screen itself: no camera target, nothing copied.
                Assert.Contains(frame, c => c.Kind == RenderCommandKind.BeginPass && c.Target is null);
                Assert.DoesNotContain(frame, c => c.Kind == RenderCommandKind.Blit && c.Target is null);
                // The checks below need the copy onto the screen, and Single would throw for a
                // frame that has none.
                continue;
            }

            var screen = frame.Single(c => c.Kind == RenderCommandKind.Blit && c.Target is null);
            // A null material is the bare copy, which is what a multisampled screen gets when no
            // effect runs.
            Assert.Equal(bloom || dof ? "PostComposite" : null, screen.Material?.Name);
            if (!bloom && !dof)
            {
                // Nothing but the copy of the stage: no half-size or blur target is drawn into.
                Assert.DoesNotContain(frame, c => c.Target?.Name is "PostHalf" or "BloomB" or "DepthOfFieldB");
            }
        }

        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Reads the steps back from the recorded flood draws and then checks that the floods form an
    /// unbroken chain from one target to the next.
    /// </summary>
    [Fact]
    public void JumpFloodingFloodsInHalvingStepsFromTheDownscaledStencil()
    {
        _backend.CaptureProperties = true;
        StartPlay(1f);
        SetLaneGlow(LaneGlowType.High);
        var frame = Frame();
        var steps = frame.Where(c => c.Material?.Name == "JFA - Main").Select(c => c.Property("_Step")).Select(v => ((int)v.X, (int)v.Y)).ToList();
        // Starts at half of the 512 x 1024 downscaled stencil and halves eight more times, ending
        // at (1, 2), since 256 / 256 = 1 and 512 / 256 = 2.
        Assert.Equal([(256, 512), (128, 256), (64, 128), (32, 64), (16, 32), (8, 16), (4, 8), (2, 4), (1, 2)], steps);
        var downscale = frame.First(c => c.Target?.Name == "JFA Downscaled");
        Assert.Equal((512, 1024), (downscale.Target!.Width, downscale.Target.Height));
        var floods = frame.Where(c => c.Material?.Name == "JFA - Main").ToList();
        Assert.All(floods, c => Assert.Equal(RenderTargetFormat.Rgba16F, c.Target!.Format));
        // Each step reads what the one before wrote.
        for (var i = 1; i < floods.Count; i++)
        {
            Assert.Same(floods[i - 1].Target!.Texture, floods[i].Source);
        }

        // The compose step has to read the last flood; an earlier one would hold an unfinished
        // result.
        Assert.Same(floods[^1].Target!.Texture, frame.Single(c => c.Material?.Name == "JFA - Compose").Source);
    }

    /// <summary>
    /// Each value is halved, rounded up and never falls below 1: from 300 x 200 come 150, 75, 38,
    /// 19 and 100, 50, 25, 13. The halving stops before it would give (1, 1), and the additional
    /// count appends that many (1, 1) steps, so 4 x 4 gives (2, 2) alone with 0 and two more steps
    /// with 2.
    /// </summary>
    [Theory]
    [InlineData(512, 1024, 0, new[] { 256, 512, 128, 256, 64, 128, 32, 64, 16, 32, 8, 16, 4, 8, 2, 4, 1, 2 })]
    [InlineData(4, 4, 0, new[] { 2, 2 })]
    [InlineData(4, 4, 2, new[] { 2, 2, 1, 1, 1, 1 })]
    [InlineData(300, 200, 2, new[] { 150, 100, 75, 50, 38, 25, 19, 13, 10, 7, 5, 4, 3, 2, 2, 1, 1, 1, 1, 1 })]
    public void TheStepScheduleHalvesRoundingUpUntilBothStepsReachOne(int width, int height, int additional, int[] expected)
    {
        var steps = new List<(int X, int Y)>();
        LaneBackgroundJfaRenderPass.GetSteps(width, height, additional, steps);
        // The pairs are flattened because attribute arguments cannot hold tuples.
        Assert.Equal(expected, steps.SelectMany(s => new[] { s.X, s.Y }));
    }

    /// <summary>
    /// The format is refused from the start, so high glow has to end up without flooding, without
    /// the glow keyword and with a single warning.
    /// </summary>
    [Fact]
    public void WithoutHalfFloatTargetsHighGlowFallsBackToThePlainLanesWithOneLogLine()
    {
        _backend.UnsupportedFormats.Add(RenderTargetFormat.Rgba16F);
        StartPlay(1f);
        SetLaneGlow(LaneGlowType.High);
        // Several frames are needed to show that the warning is not repeated and that the plain
        // background is composed only once.
        for (var i = 0; i < 5; i++)
        {
            // Composed once without the glow, then copied from the kept background.
            var frame = Frame();
            Assert.False(Uses(frame, "JFA - Main"));
            Assert.Equal(i == 0, Uses(frame, "LaneBackground"));
            Assert.Contains(frame, c => c.Kind == RenderCommandKind.DrawMesh && c.Material?.Name == "Lane");
        }

        Assert.False(RhythmGameMaterialCache.LaneBackgroundMaterial.IsKeywordEnabled(LaneBackgroundRenderPass.GlowKeyword));
        Assert.Single(_warnings);
        Assert.Contains("half-float", _warnings[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// With a failing background shader the lane art itself is copied into the output, so the lanes
    /// stay visible and only the shading is lost.
    /// </summary>
    [Fact]
    public void AShaderThatDoesNotCompileLeavesThePlainLaneBackgroundWithOneLogLine()
    {
        _backend.FailShader(RhythmGameMaterialCache.LaneBackgroundMaterial.Shader!);
        StartPlay(1f);
        SetLaneGlow(LaneGlowType.Default, laneOpacity: 5);
        for (var i = 0; i < 5; i++)
        {
            // The plain picture is the background when it is composed; the frames after copy what was kept.
            var frame = Frame();
            // Single also rules out a second blit into the output, such as a failed attempt
            // followed by the plain one.
            var background = frame.Single(c => c.Kind == RenderCommandKind.Blit && c.Target == Manager.Camera.Pipeline.Item.OutputLaneTexture);
            Assert.Null(background.Material);
            // The first frame copies the art, the later ones the kept background, so the fallback
            // goes through the same keeping as the composed picture.
            Assert.Same(i == 0 ? RhythmGameArt.Lane : Manager.Camera.Pipeline.KeptLaneBackground!.Texture, background.Source);
        }

        Assert.True(Manager.Camera.Pipeline.IsPlainBackground);
        Assert.Single(_warnings);
    }

    /// <summary>
    /// Runs 1200 frames into the chart before looking, so that notes are on screen.
    /// </summary>
    [Fact]
    public void APlayingFrameIsFewDrawCallsWhateverTheNotesOnScreen()
    {
        StartPlay(20f);
        var frame = Frame();
        // The lower bound catches a frame that draws next to nothing, the upper one a return to a
        // draw call for each object.
        Assert.InRange(_backend.NativeDrawCalls, 10, 200);
        Assert.True(Scene3D.BatchesDrawn > 0);
        GC.KeepAlive(frame);
    }
}
