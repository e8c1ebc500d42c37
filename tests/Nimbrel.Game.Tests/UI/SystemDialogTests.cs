/*
 * Drives the system dialogs as a player would: create one through the fixture, initialize it, show
 * it, click its buttons and await the task from ShowAsync, which carries the answer. The last test
 * needs no dialog and checks how the text data behind the list panel is ordered.
 */
using Nimbrel.Dialog;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.UI;

public sealed class SystemDialogTests : UIFixture
{
    private DialogTutorialContent Tutorial(int pages)
    {
        var dialog = Create<DialogTutorialContent>();
        dialog.TutorialPages = Enumerable.Range(1, pages).Select(i => new TutorialPage(null, "p" + i)).ToArray();
        dialog.Initialize();
        return dialog;
    }

    [Fact]
    public void TheTutorialPagesOnAndClosesPastItsLastPage()
    {
        var dialog = Tutorial(3);
        var shown = dialog.ShowAsync();
        SettleAnimations();
        Assert.Equal(("p1", false, "次へ"), (dialog.Text.Text, dialog.LeftButton.Interactable, dialog.NextButtonText.Text));
        // The button is disabled on the first page; enabling it by force lets the click through,
        // to prove that the page index stops at 0 and does not go to -1.
        dialog.LeftButton.Interactable = true;
        dialog.LeftButton.Click();
        Assert.Equal(0, dialog.PageIndex);
        dialog.RightButton.Click();
        dialog.RightButton.Click();
        Assert.Equal(("p3", true, "完了"), (dialog.Text.Text, dialog.LeftButton.Interactable, dialog.NextButtonText.Text));
        Assert.False(shown.IsCompleted);
        dialog.RightButton.Click();
        Await(shown);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void AOnePageTutorialOpensOnItsDoneButton()
    {
        var dialog = Tutorial(1);
        Assert.Equal(("完了", false), (dialog.NextButtonText.Text, dialog.LeftButton.Interactable));
        var shown = dialog.ShowAsync();
        dialog.RightButton.Click();
        Await(shown);
    }

    [Theory]
    [InlineData(null, "エージェント")]
    [InlineData("", "")]
    [InlineData("Rin", "Rin")]
    public void TheInitialNameIsTheFieldsTextAtTheClick(string? typed, string expected)
    {
        var dialog = Create<DialogInitialUserNameContent>();
        dialog.Initialize();
        var shown = dialog.ShowAsync();
        // A null leaves the field untouched, so the answer is the name it opened with. An empty
        // string is a typed value and comes back empty, not replaced by that name.
        if (typed is not null)
        {
            dialog.InputField.Text = typed;
        }

        dialog.OkButton.Click();
        Assert.Equal(expected, Await(shown));
    }

    [Fact]
    public void TheTermsTextOpensAboveTheTermsAndTheTermsStillAnswer()
    {
        var terms = Create<DialogTermsOfServiceContent>();
        terms.TermsOfServiceTextData = new DialogAutoLayoutTextData { TextElementsRaw = [new TextElement(0, "第1条", "本文")] };
        terms.Initialize();
        var shown = terms.ShowAsync();
        SettleAnimations();
        terms.TermsOfServiceButton.Click();
        SettleAnimations();
        var containers = DialogContainer.ActiveContainers;
        Assert.Equal(2, containers.Count);
        var list = Assert.IsType<DialogAutoLayoutTextListContent>(containers[1].Content);
        Assert.Equal("利用規約", list.TitleText.Text);
        // The terms are answered while the text list still lies above them: their task completes
        // with true, and the list stays until its own close button is clicked.
        terms.OkButton.Click();
        Assert.True(Await(shown));
        Assert.False(list.IsDestroyed);
        list.CloseButton.Click();
        Host.StepFrames(30);
        Assert.True(list.IsDestroyed);
    }

    [Fact]
    public void TextEntriesSortByOrderWithFileEntriesFirstAtEqualOrder()
    {
        var file = Path.Combine(Path.GetTempPath(), "nimbrel-terms-test.txt");
        File.WriteAllText(file, "file body");
        var data = new DialogAutoLayoutTextData
        {
            TextElementsRaw = [new TextElement(1, "plain1", "a"), new TextElement(0, "plain0", "b")],
            TextAssetElementsRaw = [new TextAssetElement(1, "file1", file)],
        };
        // Order 0 comes first. At order 1 the file entry precedes the plain one, although the
        // plain one is first in the raw data.
        Assert.Equal(["plain0", "file1", "plain1"], data.TextAssetElements.Select(e => e.Header));
        Assert.Equal("file body", data.TextAssetElements[1].Text);
    }
}
