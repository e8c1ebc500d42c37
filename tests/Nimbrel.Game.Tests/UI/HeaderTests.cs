/*
 * Drives the shared header through its show variants, its back and option buttons, and its place
 * on screen beside the snackbar, and also covers the rarity background rule and the sound button.
 * Tests that need a header call NewHeader, which installs the overlays under a fresh root and
 * reads the static instance, and end with RemoveHeader. Taps go through the fixture's input, while
 * Click calls the button directly. Dialogs opened from the header are found through the static
 * list of active containers.
 */
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Game.Tests.UI;

public sealed class HeaderTests : UIFixture
{
    /// <summary>
    /// Collects the roots made by NewHeader so that RemoveHeader can destroy them with everything
    /// installed beneath.
    /// </summary>
    private readonly List<GameObject> _roots = new();

    // The header's option subscription keeps a worker alive until the header is gone; every test ends by removing it.
    private Header NewHeader()
    {
        var root = new GameObject("Root", null, rect: true);
        root.RectTransform.Stretch();
        _roots.Add(root);
        // Installing the overlays is what sets Header.Instance, so the instance can only be read
        // after this call.
        UIOverlays.Install(root.Transform);
        return Header.Instance!;
    }

    private void RemoveHeader()
    {
        foreach (var root in _roots)
        {
            GameObject.Destroy(root);
        }

        Host.StepFrames(2);
    }

    [Theory]
    [InlineData("Show", true, true, Header.DefaultAnchorPositionX)]
    [InlineData("ShowWithoutStatus", true, false, Header.DefaultAnchorPositionX)]
    [InlineData("ShowWithoutBackButton", false, true, Header.HideBackButtonAnchorPositionX)]
    [InlineData("ShowWithoutBackButtonAndStatus", false, false, Header.HideBackButtonAnchorPositionX)]
    public void EveryVariantStartsFromTheFullHeader(string variant, bool back, bool status, float titleX)
    {
        var header = NewHeader();
        Assert.False(header.IsShown);
        // The barest variant is shown first, so the variant under test has to switch back on
        // whatever this one hid.
        header.SetTitle("楽曲選択").ShowWithoutBackButtonAndStatus();
        switch (variant)
        {
            case "Show": header.Show(); break;
            case "ShowWithoutStatus": header.ShowWithoutStatus(); break;
            case "ShowWithoutBackButton": header.ShowWithoutBackButton(); break;
            default: header.ShowWithoutBackButtonAndStatus(); break;
        }

        Assert.Equal((true, back, status), (header.IsShown, header.BackButton.GameObject.ActiveSelf, header.Status.ActiveSelf));
        // TitleX is 250 above the anchor constant of the variant, so the offset is taken off
        // before comparing.
        Assert.Equal(titleX, header.TitleX - 250f);
        Assert.Equal("楽曲選択", header.Title);
        RemoveHeader();
    }

    [Fact]
    public void AHiddenHeaderTakesNoTouches()
    {
        var header = NewHeader();
        var backs = 0;
        header.OnBack.Subscribe(_ => backs++);
        // This tap comes before Show and must not count, which leaves one back event from the two
        // taps.
        Tap(header.BackButton);
        header.Show();
        Tap(header.BackButton);
        Assert.Equal(1, backs);
        RemoveHeader();
    }

    [Fact]
    public void TheOptionButtonOpensTheOptionsAndReleasesTheBlockBeforeWaiting()
    {
        var header = NewHeader();
        header.Show();
        Tap(header.OptionButton);
        SettleAnimations();
        var dialog = Assert.IsType<DialogOptionContent>(Assert.Single(DialogContainer.ActiveContainers).Content);
        // The dialog is still open at this point, so the block must end once opening is done and
        // not last until the dialog closes, or the dialog itself could not be used.
        Assert.False(InputBlocker.IsBlock);
        // Opened from the header, outside a play, the dialog keeps its play-only objects hidden.
        Assert.False(dialog.Panel().RhythmGameObjects[0].ActiveSelf);
        dialog.CloseButton.Click();
        Host.StepFrames(20);
        Assert.Empty(DialogContainer.ActiveContainers);
        RemoveHeader();
    }

    [Fact]
    public void AMissingOptionsTemplateReleasesTheBlockAndLaterClicksWorkAgain()
    {
        var header = NewHeader();
        header.Show();
        // With the template gone the dialog cannot be created, which makes the click handler take
        // its failure path.
        UIResources.Unregister(DialogCreator.ContentPathPrefix + nameof(DialogOptionContent));
        Tap(header.OptionButton);
        Assert.False(InputBlocker.IsBlock);
        // The template is registered again, so the second tap shows that the button's subscription
        // survived the failure.
        UIResources.RegisterDefaults();
        Tap(header.OptionButton);
        SettleAnimations();
        var dialog = (DialogOptionContent)Assert.Single(DialogContainer.ActiveContainers).Content!;
        dialog.CloseButton.Click();
        Host.StepFrames(20);
        RemoveHeader();
    }

    /// <summary>
    /// Backgrounds start at 1, so rarity 0 is raised to 1 while 1, 2 and 5 map to themselves.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    public void RarityZeroAndOneShareTheFirstBackground(int rarity, int shown) => Assert.Equal(shown, UserHeader.BackgroundRarity(rarity));

    /// <summary>
    /// Of the four clicks below one falls inside the block, so three sounds play, or only the first
    /// when the button is limited to a single sound.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void ASoundButtonPlaysOnUnblockedClicks(bool single, int played)
    {
        var button = UIBuild.Button("B", new GameObject("Root", null, rect: true).Transform, "b", new(10, 10));
        var se = button.GameObject.AddComponent(new CommonSeButton { Button = button, Se = Sound.CommonSe.None, UseSingleSe = single });
        button.Click();
        using (InputBlocker.Block())
        {
            button.Click();
        }

        button.Click();
        button.Click();
        Assert.Equal(played, se.PlayedCount);
    }

    [Fact]
    public void AnUnlockNoticeSitsClearOfTheHeadersPlayerStrip()
    {
        var header = NewHeader();
        header.Show();
        var snackbar = Snackbar.Instance!;
        snackbar.Notify(new TextNotice("称号条件を達成しました", "Morning Relay を FULL COMBO でクリア"));
        Host.StepFrames(40);
        Assert.True(snackbar.IsBannerShown);

        var banner = snackbar.Content.RectTransform.GetScreenRect();
        var strip = header.UserHeader.RectTransform.GetScreenRect();
        // Confirms that the strip has a real size and lies near the top, since an empty rectangle
        // would make the next check pass without meaning.
        Assert.True(strip.Height > 0f && strip.Y < 110f, "the strip is in the header's bar: " + strip);
        // Y grows downwards in screen rectangles, so a banner clear of the strip starts at or
        // below the strip's bottom edge.
        Assert.True(banner.Y >= strip.Bottom, $"the banner ({banner}) covers the player strip ({strip})");
        RemoveHeader();
    }

    private sealed record TextNotice(string SummaryText, string Text) : ITextSnackbarEntity;
}

internal static class OptionDialogExtensions
{
    /// <summary>
    /// Single throws unless the dialog holds exactly one panel of this type.
    /// </summary>
    public static OptionContentRhythmGamePanel Panel(this DialogOptionContent dialog) =>
        dialog.TabGroup.GetPanels<PanelBase>().OfType<OptionContentRhythmGamePanel>().Single();
}
