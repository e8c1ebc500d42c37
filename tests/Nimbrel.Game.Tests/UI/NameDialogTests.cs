/*
 * Types into the first user name dialog and checks the length counter and the name that ShowAsync
 * finally returns. Open gives back the dialog once its animation has settled, with the pending
 * result as an out parameter that completes after the OK button is tapped.
 */
using Nimbrel.Dialog;

namespace Nimbrel.Game.Tests.UI;

public sealed class NameDialogTests : UIFixture
{
    private DialogInitialUserNameContent Open(out Task<string> shown)
    {
        var dialog = Create<DialogInitialUserNameContent>();
        dialog.Initialize();
        shown = dialog.ShowAsync();
        SettleAnimations();
        return dialog;
    }

    private void Type(string text)
    {
        Host.Input.Type(text);
        Host.Step();
    }

    [Fact]
    public void ThePrefilledNameIsSelectedAtTheFirstPressSoTypingReplacesIt()
    {
        var dialog = Open(out var shown);
        // The field opens with a name of six characters already in it.
        Assert.Equal("6/10", dialog.LengthText.Text);

        Tap(dialog.InputField);
        Type("Rin");
        Assert.Equal("3/10", dialog.LengthText.Text);

        // A later press only places the caret: typing adds.
        Tap(dialog.InputField);
        Type("!");
        Tap(dialog.OkButton);

        Assert.Equal("Rin!", Await(shown));
    }

    /// <summary>
    /// Length counts visible characters: each emoji is one although it takes two UTF-16 units, and
    /// e with a combining accent is one, so that row keeps eleven units and drops only the x.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmn", "abcdefghij")]
    [InlineData("😀😁😂🤣😃😄😅😆😉😊😋", "😀😁😂🤣😃😄😅😆😉😊")]
    [InlineData("abcdefghie\u0301x", "abcdefghie\u0301")]
    public void TypingStopsAtTenCharactersNeverInsideOne(string typed, string kept)
    {
        var dialog = Open(out var shown);
        Tap(dialog.InputField);
        Type(typed);

        Assert.Equal(kept, dialog.InputField.Text);
        Assert.Equal("10/10", dialog.LengthText.Text);
        Tap(dialog.OkButton);
        Assert.Equal(kept, Await(shown));
    }
}
