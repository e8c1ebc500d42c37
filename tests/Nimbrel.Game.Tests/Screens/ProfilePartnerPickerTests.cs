/*
 * Checks the partner picker that slides in over the profile, using three partners written before
 * the game starts. OpenPicker enters the profile, taps the partner cell and waits for the panel to
 * come to rest, and each test then takes one way out, OK or Cancel. A tap on a cell is a pending
 * choice: the user store and the card change on OK, while Cancel drops it.
 */
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Profile;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>The profile's slide-in partner picker: the default partner, one released, one locked behind a story.</summary>
public sealed class ProfilePartnerPickerTests : ScreenFixture
{
    public ProfilePartnerPickerTests()
    {
        WriteThreePartners();
    }

    private ProfileView View => SceneManager.FindObjectOfType<ProfileView>() ?? throw new InvalidOperationException("no profile");

    private ProfilePresenter Presenter => SceneLoader.ResolvePresenter<ProfilePresenter>();

    private static UserService Users => Engine.Injection.LifetimeScope.Root.Resolve<UserService>();

    private ProfileCharacterSelectView Picker => View.CharacterPicker;

    private void OpenPicker()
    {
        EnterProfileWithTheSecondPartnerSet();
        Assert.False(Picker.IsOpen);
        Tap(View.CharacterCellButton);
        // The panel rests at x 0 when it is in and at PanelWidth when it is out, so reaching 0
        // marks the end of the slide.
        Run(() => !InputBlocker.IsBlock && Picker.ContainerRectTransform.AnchoredPosition.X == 0f);
    }

    [Fact]
    public void ThePartnerCellSlidesThePickerInWithTheReleasedPartnersAndOkStoresTheChosenOne()
    {
        OpenPicker();
        // Of the three partners written, the one locked behind a story must be missing.
        Assert.Equal([1, 2], Presenter.PickerPartners.Select(static m => m.Id.Value));
        Assert.Equal(1f, Picker.BackgroundImage.Color.A, 3);
        Assert.True(Picker.BackgroundBlocker.RaycastTarget);
        Assert.Equal(["EN", "OND\nSEC"], Picker.Cells.Select(static c => c.NameText.Text));
        // The pair is (stored partner, pending choice). On opening, the first cell is marked as
        // stored and none as chosen; tapping the second turns its pair from (false, false) into
        // (false, true), and the first keeps its mark.
        Assert.Equal([(true, false), (false, false)], Picker.Cells.Select(static c => (c.Setting.ActiveSelf, c.Selected.ActiveSelf)));

        // The card below takes no press while the picker is in.
        Assert.NotSame(View.ShareButton.GameObject, UIEventSystem.Raycast(View.ShareButton.RectTransform.GetScreenRect().Center)?.GameObject);

        Tap(Picker.Cells[1].Button);
        Host.StepFrames(2);
        Assert.Equal([(true, false), (false, true)], Picker.Cells.Select(static c => (c.Setting.ActiveSelf, c.Selected.ActiveSelf)));
        // The tap alone must not reach the store.
        Assert.Equal(CharacterId.Default, Users.Load().ProfileCharacterId);
        Tap(Picker.OkButton);
        // Waits for the closed picker and the new name together, because the card is updated as
        // part of the same OK.
        Run(() => !Picker.IsOpen && View.PartnerNameText.Text.StartsWith("【Second】", StringComparison.Ordinal));
        Assert.Equal(new CharacterId(2), Users.Load().ProfileCharacterId);
        // The presenter holds its own user entity, which has to follow the store or the card would
        // work on with the old partner.
        Assert.Equal(new CharacterId(2), Presenter.UserEntity!.ProfileCharacterId);
        Assert.False(Picker.BackgroundBlocker.RaycastTarget);
        Assert.Equal(0f, Picker.BackgroundImage.Color.A, 3);
        Assert.Equal(ProfileCharacterSelectView.PanelWidth, Picker.ContainerRectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void CancelLeavesThePartnerAsSheWasAndTheNextOpeningListsTheCellsAfresh()
    {
        OpenPicker();
        Tap(Picker.Cells[1].Button);
        Tap(Picker.CancelButton);
        Run(() => !Picker.IsOpen);
        Assert.Equal(CharacterId.Default, Users.Load().ProfileCharacterId);
        Assert.StartsWith("【Name】", View.PartnerNameText.Text, StringComparison.Ordinal);

        Tap(View.CharacterCellButton);
        Run(() => !InputBlocker.IsBlock && Picker.IsOpen && Picker.ContainerRectTransform.AnchoredPosition.X == 0f);
        // Two again, not four: the cells of the first opening must not stay beside the new ones.
        Assert.Equal(2, Picker.Cells.Count);
        Assert.Equal([(true, false), (false, false)], Picker.Cells.Select(static c => (c.Setting.ActiveSelf, c.Selected.ActiveSelf)));
    }
}
