/*
 * Checks the title menu and the dialogs and links reached from it: deleting the user, the handover
 * form, the failure message for a page and the credits. Dialog tests build their content through
 * the fixture, call Initialize and click buttons directly, stepping frames wherever an animation
 * or a pending task has to move on. Link tests steer the host's answer and inspect what was asked.
 * Credit tests compare plain data and the rows built from it.
 */
using Nimbrel.Dialog;

namespace Nimbrel.Game.Tests.UI;

public sealed class TitleMenuTests : UIFixture
{
    /// <summary>
    /// Stands in for the real deletion and counts its calls, so a test can tell a confirmed click
    /// from a cancelled one.
    /// </summary>
    private sealed class Deleter : IDeleteUserUseCase
    {
        public int Runs { get; private set; }

        public Task ExecuteAsync()
        {
            Runs++;
            return Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void DeletionRunsOnlyWhenConfirmedAndTheMenuStaysOpen(bool confirm, int runs)
    {
        var deleter = new Deleter();
        var menu = Create<DialogTitleMenuContent>();
        menu.Initialize(deleter);
        var shown = menu.ShowAsync();
        SettleAnimations();
        menu.DeleteButton.Click();
        SettleAnimations();
        // The menu is itself an active container, so the confirmation is taken from the end of the
        // list. The cast fails the test if something else is on top.
        var confirmDialog = (DialogDeleteUserContent)DialogContainer.ActiveContainers[^1].Content!;
        (confirm ? confirmDialog.OkButton : confirmDialog.CancelButton).Click();
        SettleAnimations();
        Assert.Equal(runs, deleter.Runs);
        Assert.False(menu.IsDestroyed);
        // The task from ShowAsync is still pending here, since neither answer closes the menu.
        // Closing it lets Await finish.
        menu.CloseButton.Click();
        Await(shown);
    }

    private const string Handover = "https://support.nimbrel.app/handover";

    [Fact]
    public void TheHandoverLinkIsOpenedUnderABlockFromTheSettings()
    {
        var opened = new List<(string, bool)>();
        // The address is static and would leak into other tests, so the old value is kept and put
        // back in the finally block, even after a failed assertion.
        var previous = ExternalLinks.HandoverFormUrl;
        ExternalLinks.HandoverFormUrl = Handover;
        Host.Links.Answer = url =>
        {
            // The block is sampled inside the callback because it has already been lifted when
            // Click returns. No frame is stepped between the click and the assertions.
            opened.Add((url, Nimbrel.UI.InputBlocker.IsBlock));
            return true;
        };
        try
        {
            var menu = Create<DialogTitleMenuContent>();
            menu.Initialize(new Deleter());
            Assert.True(menu.HandoverButton.GameObject.ActiveSelf);
            menu.HandoverButton.Click();
            Assert.Equal([(Handover, true)], opened);
            Assert.False(Nimbrel.UI.InputBlocker.IsBlock);
        }
        finally
        {
            ExternalLinks.HandoverFormUrl = previous;
        }
    }

    [Fact]
    public void LinksWithoutARealAddressAreLeftOutAndTheMenuClosesUp()
    {
        var menu = Create<DialogTitleMenuContent>();
        menu.Initialize(new Deleter());

        Assert.False(menu.HandoverButton.GameObject.ActiveSelf);
        Assert.False(menu.ContactButton.GameObject.ActiveSelf, "the contact page would hold no link");
        // The three remaining buttons sit 90 units apart from -280 up to -100, with no gaps for
        // the two hidden ones.
        Assert.Equal(
            [-280f, -190f, -100f],
            new[] { menu.CreditButton, menu.LicenseButton, menu.DeleteButton }.Select(b => b.RectTransform.AnchoredPosition.Y));
        menu.CloseButton.Click();
        SettleAnimations();
    }

    [Fact]
    public void APageThatCannotBeOpenedSaysSoWithItsAddress()
    {
        // A refusal from the host makes OpenAsync show a message dialog, and its task ends after
        // OK is clicked.
        Host.Links.Answer = static _ => false;
        var opening = ExternalLinks.OpenAsync(Handover);
        SettleAnimations();
        var message = Assert.IsType<DialogSimpleContent>(Assert.Single(DialogContainer.ActiveContainers).Content);
        Assert.Equal(ExternalLinks.OpenFailedMessage + "\n" + Handover, message.ConfirmMessage.Text);
        Assert.False(Nimbrel.UI.InputBlocker.IsBlock);
        message.OkButton.Click();
        SettleAnimations();
        Await(opening);
        Assert.Equal([Handover], Host.Links.Opened);
    }

    [Fact]
    public void GroupedCreditsBecomeOneRowPerNameWithTrimmedRoles()
    {
        var data = new CreditData
        {
            Groups =
            [
                new CreditGroup("Music / Sound", [new CreditMember("A", "x"), new CreditMember("B", "y")]),
                new CreditGroup("Art", [new CreditMember("A", "z")]),
            ],
        };
        // A appears in both groups and gets one row with both roles, while "Music / Sound" is cut
        // to "Music" at the slash.
        var rows = data.Temp_GetMembers();
        Assert.Equal(["A", "B"], rows.Select(r => r.Name));
        Assert.Equal(["Music", "Art"], rows[0].Roles);
        Assert.All(rows, r => Assert.Equal("@", r.XUserName));
    }

    [Fact]
    public void AGroupedEntryLabelSeparatesItsLines()
    {
        // One entry for the name, then a separator and a coloured entry per line: two lines give 1
        // + 2 x 2 = 5 entries.
        Assert.Equal(
            ["<size=60>A", "<size=-100>", "<size=32><color=#CCEEFF>one</color>", "<size=-100>", "<size=32><color=#CCEEFF>two</color>"],
            new CreditMember("A", "one\ntwo").ToLabel());
    }

    [Theory]
    [InlineData("", false, "")]
    [InlineData("maker", true, "@maker")]
    public void ACreditRowShowsTheAccountOnlyWhenThereIsOne(string account, bool mark, string text)
    {
        var credits = Create<DialogCreditContent>();
        // The data is set before Initialize, after which the rows are read.
        credits.CreditData = new CreditData { Members = [new CreditMemberV2("Name", account, ["Role1", "Role2"])] };
        credits.Initialize();
        var row = Assert.Single(credits.Rows);
        Assert.Equal((mark, text, "Name"), (row.XIcon.ActiveSelf, row.XUserNameText.Text, row.NameText.Text));
        Assert.Equal(["Role1", "Role2"], row.RolesShown);
    }
}
