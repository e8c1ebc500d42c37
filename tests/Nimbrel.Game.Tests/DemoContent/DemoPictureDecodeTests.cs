using Nimbrel.Engine;
using Nimbrel.Engine.Content;

namespace Nimbrel.Game.Tests.DemoContent;

/// <summary>The game's own pictures, loaded through the content store into pooled pixels: the decoder's own pixels, bit for bit.</summary>
[Collection(GeneratedContentCollection.Name)]
public sealed class DemoPictureDecodeTests(GeneratedContentFixture content)
{
    // Opaque pictures (jackets, a backdrop, a title background) and sprites with clear and half-clear pixels.
    [Theory]
    [InlineData("J1001")]
    [InlineData("SJ1003")]
    [InlineData("B0001")]
    [InlineData("Title/Background_2")]
    [InlineData("Title/Emblem")]
    [InlineData("Icon/Options")]
    [InlineData("Effect/Tap_00")]
    public async Task DemoPicturesDecodeToTheDecodersOwnPixels(string key)
    {
        var file = File.ReadAllBytes(Path.Combine(content.Root, "art", key + ".png"));
        var expected = StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var store = new ContentStore(content.Root);

        var onWorker = store.LoadSync<ImageData>(key)!;
        var awaited = await store.LoadAsync<ImageData>(key);

        foreach (var image in new[] { onWorker.Result, awaited.Result })
        {
            Assert.Equal((expected.Width, expected.Height), (image.Width, image.Height));
            Assert.True(expected.Data.AsSpan().SequenceEqual(image.Rgba), key + ": the pixels differ");
        }

        store.Release(onWorker);
        store.Release(awaited);
    }
}
