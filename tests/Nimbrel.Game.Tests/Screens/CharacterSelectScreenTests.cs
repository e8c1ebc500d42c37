/*
 * Runs partner select inside the whole game, entering from the profile screen and leaving through
 * the header's back button. The tests separate three states: the partner stored by UserService,
 * the one marked as set in the list, and the one merely chosen. Tapping a cell changes the choice
 * alone, and the set button writes it to storage. Taps are made after waiting for the expected
 * scene with input unblocked, because a transition blocks input.
 */
using Autofac;
using Nimbrel.CharacterSelect;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Profile;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

public sealed class CharacterSelectScreenTests : ScreenFixture
{
    /// <summary>
    /// The partner tables have to exist before a test starts the game, which reads them.
    /// </summary>
    public CharacterSelectScreenTests()
    {
        WriteThreePartners();
    }

    /// <summary>
    /// Looked up again at each use, so a test does not hold a view from a scene it has left. A
    /// missing view fails with a clear message.
    /// </summary>
    private CharacterSelectView View => SceneManager.FindObjectOfType<CharacterSelectView>() ?? throw new InvalidOperationException("no partner select");

    private CharacterSelectPresenter Presenter => SceneLoader.ResolvePresenter<CharacterSelectPresenter>();

    private static UserService Users => Engine.Injection.LifetimeScope.Root.Resolve<UserService>();

    private void EnterPartnerSelect()
    {
        EnterProfileWithTheSecondPartnerSet();
        Tap(SceneManager.FindObjectOfType<ProfileView>()!.CharacterChangeButton);
        Run(() => ActiveScene == "CharacterSelect" && !InputBlocker.IsBlock);
    }

    /// <summary>
    /// Three partners are written but the list holds ids 1 and 2. The stored partner is shown at
    /// once, with the configured mark in place of the set button.
    /// </summary>
    [Fact]
    public void OnlyReleasedPartnersAreListedWithTheStoredOneSet()
    {
        EnterPartnerSelect();
        Assert.Equal(CharacterSelectPresenter.HeaderTitle, Header.Instance!.Title);
        Assert.Equal([1, 2], Presenter.Model!.CharacterMasters.Select(m => m.Id.Value));
        var cells = View.CharacterSelectListView.Cells;
        Assert.Equal(2, cells.Count);
        Assert.True(cells[0].Setting.ActiveSelf);
        Assert.False(cells[0].Selected.ActiveSelf);
        Assert.False(View.SettableButton.GameObject.ActiveSelf);
        Assert.True(View.ConfiguredImage.ActiveSelf);
        Assert.Equal("【Name】", View.NameText.Text);
        Assert.Equal("Default partner", View.DetailText.Text);
        Assert.Equal("OND\nSEC", cells[1].NameText.Text);
        Assert.Equal(1f, View.CanvasGroup.Alpha);
    }

    [Fact]
    public void ChoosingShowsTheSetButtonAndSettingStoresTheChoice()
    {
        EnterPartnerSelect();
        var cells = View.CharacterSelectListView.Cells;
        Tap(cells[1].Button);
        Assert.True(View.SettableButton.GameObject.ActiveSelf);
        Assert.True(cells[1].Selected.ActiveSelf);
        Assert.Equal("【Second】", View.NameText.Text);
        // Choosing has not stored anything yet: the user data still holds the default partner.
        Assert.Equal(CharacterId.Default, Users.Load().ProfileCharacterId);

        // Going back to the stored partner hides the set button, since there is nothing to change.
        Tap(cells[0].Button);
        Assert.False(View.SettableButton.GameObject.ActiveSelf);
        Assert.Equal(CharacterId.Default, Users.Load().ProfileCharacterId);

        Tap(cells[1].Button);
        // Storing moves the set mark from the first cell to the second and ends the choice, so the
        // button gives way to the configured mark.
        Tap(View.SettableButton);
        Assert.Equal(new CharacterId(2), Users.Load().ProfileCharacterId);
        Assert.True(cells[1].Setting.ActiveSelf);
        Assert.False(cells[1].Selected.ActiveSelf);
        Assert.False(cells[0].Setting.ActiveSelf);
        Assert.False(View.SettableButton.GameObject.ActiveSelf);
        Assert.True(View.ConfiguredImage.ActiveSelf);

        // Back through the profile and record select: Home shows her.
        Tap(Header.Instance!.BackButton);
        Run(() => ActiveScene == "Profile" && !InputBlocker.IsBlock && !Fader.Instance.IsShown);
        Assert.Equal("【Second】\nSEC OND", SceneManager.FindObjectOfType<ProfileView>()!.PartnerNameText.Text);
        Tap(Header.Instance.BackButton);
        // Leaving the profile raises a message dialog, which must be confirmed before record
        // select opens.
        var message = WaitForDialog<Dialog.DialogSimpleContent>();
        Tap(OkOf(message));
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
        Tap(Header.Instance.BackButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Assert.Equal(new CharacterId(2), SceneLoader.ResolvePresenter<Home.HomePresenter>().Partner!.Id);
    }

    [Fact]
    public void LeavingWithoutSettingKeepsTheStoredPartnerAndReleasesThePictures()
    {
        EnterPartnerSelect();
        Tap(View.CharacterSelectListView.Cells[1].Button);
        Tap(Header.Instance!.BackButton);
        Run(() => ActiveScene == "Profile" && !InputBlocker.IsBlock && !Fader.Instance.IsShown);
        Assert.Equal(CharacterId.Default, Users.Load().ProfileCharacterId);
        // The picture of the partner who was chosen but not set must have no reference left once
        // the screen is gone, or its texture would stay loaded.
        Assert.Equal(0, AssetLoader.CharacterTextureLoader.Loader.GetReferenceCount(CharacterMaster.Get(new CharacterId(2)).GetAddressableKey(CharacterCostumeId.Default, CharacterFaceId.Default)));
    }
}
