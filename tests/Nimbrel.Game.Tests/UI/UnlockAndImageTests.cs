/*
 * Checks the dialog that unlocks a song for coins and the component that cycles sprites. The
 * dialog test compares button state and texts for a given balance and price, then closes the
 * dialog and reads its result. The image test advances the host by fixed time steps and records
 * each change of index.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

public sealed class UnlockAndImageTests : UIFixture
{
    private sealed record Coins(int Coin) : ICoinBalance;

    private static MusicMaster Song(int price) => new(
        new MusicId(7), true, "Song", "M7", "Artist", "150", "Pop", 0f, MusicReleaseType.Default, price, DateTime.UnixEpoch, 0, 0, 0, 0, 0, new MusicGroupId(0));

    [Theory]
    [InlineData(300, 300, true, "300アーテル　⇒　0アーテル")]
    [InlineData(299, 300, false, "アーテルが足りません（所持アーテル：299）")]
    [InlineData(1000, 300, true, "1000アーテル　⇒　700アーテル")]
    public void OkNeedsEnoughCoinsAndTheDetailSaysWhy(int coin, int price, bool enabled, string detail)
    {
        var dialog = Create<DialogCoinMusicReleaseContent>();
        dialog.Initialize(Song(price), JacketSprite.CreateDummy(new MusicId(7), null), new Coins(coin));
        Assert.Equal(enabled, dialog.OkButton.Interactable);
        Assert.Equal(detail, dialog.DetailText.Text);
        Assert.Equal(price + "アーテルで解禁できます", dialog.SummaryText.Text);
        Assert.Equal(("Genre: Pop", "BPM: 150"), (dialog.GenreText.Text, dialog.BpmText.Text));
        var shown = dialog.ShowAsync();
        // Both buttons are clicked in each case. With enough coins OK settles the result as true
        // and the later close does not alter it; with 299 of 300 coins OK is disabled, so the
        // close yields false.
        dialog.OkButton.Click();
        dialog.CloseButton.Click();
        Assert.Equal(enabled, Await(shown));
    }

    [Fact]
    public void TheAnimatedImageCyclesItsSpritesAtItsDelay()
    {
        var go = new GameObject("Anim", null, rect: true);
        // Null sprites suffice, because the test reads the index and not the picture.
        var sprites = Enumerable.Range(0, 3).Select(_ => (Sprite?)null).ToArray();
        var anim = go.AddComponent(new AnimationImage { Image = go.AddComponent<UIImage>(), Sprites = sprites, DelaySeconds = 0.2f });
        var seen = new List<int>();
        for (var i = 0; i < 50; i++)
        {
            // At 0.05 s a step, a 0.2 s delay lasts about four steps. Fifty steps make 2.5 s,
            // enough for the ten entries compared below.
            Host.Step(0.05);
            if (seen.Count == 0 || seen[^1] != anim.ShownIndex)
            {
                seen.Add(anim.ShownIndex);
            }
        }

        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1, 2, 0], seen.Take(10));
        GameObject.Destroy(go);
        Host.Step();
    }
}
