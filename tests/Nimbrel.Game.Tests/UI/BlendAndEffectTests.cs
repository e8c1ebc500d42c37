/*
 * Tests what the UI draws beyond plain images: layered blend canvases, one-shot particle effects
 * with their pool, and the blurred dialog backdrop. The headless renderer records target clears,
 * blend layers and blurs, and the tests step the host and then read those records. Canvas and
 * Effect build the objects under test; Effect also serves as the pool's factory.
 */
using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Shop;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

public sealed class BlendAndEffectTests : UIFixture
{
    /// <summary>
    /// Builds a 400 x 200 canvas with one layer per argument, all set to Multiply. A null sprite
    /// makes a layer without a picture.
    /// </summary>
    private static BlendCanvas Canvas(params Sprite?[] sprites)
    {
        var root = NimbrelCanvas.Create("Canvas");
        var go = UIBuild.Rect("Blend", root.Transform, new Vector2(400, 200));
        var elements = sprites.Select((s, i) =>
        {
            var image = UIBuild.Rect("Layer" + i, go.Transform, new Vector2(200, 100), new Vector2(100, 50)).AddComponent<UIImage>();
            image.Sprite = s;
            return new BlendCanvasElement { Image = image, BlendMode = BlendMode.Multiply };
        }).ToArray();
        var canvas = go.AddComponent(new BlendCanvas { Elements = elements });
        canvas.Color = new Color(0.2f, 0.4f, 0.6f);
        return canvas;
    }

    /// <summary>
    /// A 16 x 16 picture at four bytes a pixel; only its presence matters to the tests, not its
    /// content.
    /// </summary>
    private static Sprite Sprite() => new(Engine.Graphics.LoadTexture(new ImageData(16, 16, new byte[16 * 16 * 4])));

    [Fact]
    public void ACanvasWithoutSpritesShowsItsColourAndLayersOnlyWhatHasAPicture()
    {
        Host.Renderer.TargetClears.Clear();
        var empty = Canvas(null, null);
        Host.Step();
        // With no picture to draw, the canvas is just a clear to its own colour: no layer is drawn
        // and the images are switched off.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), Host.Renderer.TargetClears[^1]);
        Assert.Empty(Host.Renderer.BlendLayers);
        Assert.All(empty.Elements, e => Assert.False(e.Image!.Enabled));
        GameObject.Destroy(empty.GameObject);

        var canvas = Canvas(Sprite(), null, Sprite());
        canvas.Elements[2].BlendMode = BlendMode.Screen;
        Host.Renderer.BlendLayers.Clear();
        Host.Step();
        // Three elements give two draws: the middle one has no sprite and is skipped, which leaves
        // Multiply from the first and Screen from the third.
        Assert.Equal([(int)BlendMode.Multiply, (int)BlendMode.Screen], Host.Renderer.BlendLayers);
        Assert.Equal(BlendMode.Screen, canvas.PreviousBlendMode);
        Assert.Equal((400, 200), (canvas.Result!.Width, canvas.Result.Height));
    }

    [Fact]
    public void APacksFiveLayerModesGoToTheFiveElements()
    {
        var canvas = Canvas(null, null, null, null, null);
        // The numbers in the pack's JSON are the enum's values (4 is Screen, 16 is Luminosity), so
        // renumbering BlendMode would change how existing packs look.
        var info = System.Text.Json.JsonSerializer.Deserialize<MusicPackThumbnailInfo>(
            """{ "layer1BlendMode": 0, "layer2BlendMode": 4, "layer3BlendMode": 5, "layer4BlendMode": 10, "layer5BlendMode": 16 }""")!;
        canvas.SetInfo(info);
        Assert.Equal([BlendMode.Normal, BlendMode.Screen, BlendMode.Overlay, BlendMode.Difference, BlendMode.Luminosity], canvas.Elements.Select(e => e.BlendMode));
    }

    [Theory]
    [InlineData(0f, 0f, 400f, 200f, 1f, 1f, 0f, 0f)]
    [InlineData(100f, 50f, 200f, 100f, 2f, 2f, -0.5f, -0.5f)]
    [InlineData(-100f, 0f, 800f, 100f, 0.5f, 2f, 0.125f, 0f)]
    public void ALayerCoversExactlyItsImagesRectangle(float x, float y, float w, float h, float sx, float sy, float ox, float oy)
    {
        // X and Y hold the scale, canvas size over image size; Z and W hold the offset, minus the
        // image's position over its size. For the second row that is 400 / 200 = 2 and -100 / 200
        // = -0.5.
        var st = BlendCanvas.CalcSt(new RectF(0, 0, 400, 200), new RectF(x, y, w, h));
        Assert.Equal(new Vector4(sx, sy, ox, oy), st);

        // The image's own corners land on 0 and 1 of the layer.
        Assert.Equal(0f, x / 400f * st.X + st.Z, 4);
        // The right edge in the second row: 300 / 400 * 2 - 0.5 = 1.
        Assert.Equal(1f, (x + w) / 400f * st.X + st.Z, 4);
        // A range of no length gives 0 instead of a division by zero.
        Assert.Equal(0.0, BlendCanvas.InverseLerpUnclamped(3, 3, 7));
    }

    [Fact]
    public void BlendModesNameTheirKeywordAndOthersFail()
    {
        Assert.Equal("LighterColor", BlendMode.LighterColor.ToEnglishString());
        // C# lets any number be cast to an enum, so the failure has to come from ToEnglishString
        // itself; 17 is one past Luminosity.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ((BlendMode)17).ToEnglishString());
        Assert.Equal("blendMode", e.ParamName);
    }

    private static EffectPlayOneShot Effect(Transform parent)
    {
        var go = UIBuild.Rect("Effect", parent, new Vector2(10, 10));
        var particles = go.AddComponent(new UIParticleSystem { Burst = 10, Lifetime = new Vector2(0.2f, 0.4f) });
        return go.AddComponent(new EffectPlayOneShot { ParticleSystem = particles });
    }

    [Fact]
    public void AOneShotEffectEndsWhenItsParticlesHaveDiedAndAPooledOneGoesBack()
    {
        var root = NimbrelCanvas.Create("Canvas").Transform;
        var single = Effect(root);
        // The burst is there as soon as the effect is created, before any frame has run.
        Assert.Equal(10, single.ParticleSystem!.ParticleCount);
        // Thirty frames have to outlast the longest particle lifetime of 0.4 seconds; a shorter
        // host step would need more of them.
        Host.StepFrames(30);
        Assert.True(single.IsDestroyed);

        var template = Effect(root);
        template.RectTransform.AnchoredPosition = new Vector2(50, 60);
        // The pool switches the template off and uses it as the model: the factory sets no
        // position, yet a rented effect appears at the template's (50, 60).
        var pool = new EffectPlayOneShotPool(template, Effect);
        Assert.False(template.GameObject.ActiveSelf);
        var rented = pool.Rent();
        Assert.Equal((true, new Vector2(50, 60)), (rented.GameObject.ActiveSelf, rented.RectTransform.AnchoredPosition));
        Host.StepFrames(30);
        // When its particles have died, a rented effect returns to the pool instead of being
        // destroyed, and the next Rent hands out the same object.
        Assert.False(rented.IsDestroyed);
        Assert.Equal(1, pool.Count);
        Assert.Same(rented, pool.Rent());
    }

    [Fact]
    public void ADialogBackdropBlursThroughTheUICameraAndWithoutOneIsAPlainTint()
    {
        // The plain case has to run before UICamera.Create, because the camera's presence is what
        // turns the blur on.
        var plain = Create<DialogSimpleContent>();
        plain.Initialize("a");
        _ = plain.ShowAsync();
        SettleAnimations();
        Assert.Equal(0, Host.Renderer.BlursDrawn);
        plain.OkButton.Click();
        SettleAnimations();

        var camera = UICamera.Create(null);
        var blurred = Create<DialogSimpleContent>();
        blurred.Initialize("b");
        _ = blurred.ShowAsync();
        SettleAnimations();
        Assert.Same(camera.BlurSource, blurred.Container!.DialogAnimator.BlurredImage.Source);
        Assert.Equal(1, Host.Renderer.BlursDrawn);
        blurred.OkButton.Click();
        SettleAnimations();
    }
}
