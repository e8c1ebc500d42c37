/*
 * Checks the single-line text field: focus, typing, caret and selection, clipboard, and key
 * repeat. Field builds the object tree a field needs, Press plays a key chord and Type sends
 * characters, each running the frames that let the field see the input. Keys and characters are
 * separate channels, so pressing Key.C enters no letter. Nothing is edited until the field has
 * focus, by a tap or by Focus().
 */
using System.Numerics;

namespace Nimbrel.Engine.Tests.UI;

public sealed class InputFieldTests : UITestBase
{
    private UIInputField Field(int limit = 16)
    {
        var rect = Rect(Canvas().Transform, new Vector2(600, 80));
        rect.GameObject.AddComponent<UIImage>();
        var viewport = Rect(rect, Vector2.Zero);
        // The insets leave a border inside the field, and the mask cuts the text off there.
        viewport.Stretch(10, 5, 10, 5);
        viewport.GameObject.AddComponent<RectMask>();
        var textRect = Rect(viewport, new Vector2(4000, 0));
        // Pinned to the viewport's left edge and stretched over its height, so the size's 0 means
        // no extra height. The width of 4000 gives the line room to run on beyond the viewport.
        textRect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        var text = textRect.GameObject.AddComponent<UIText>();
        text.FontSize = 30f;
        return rect.GameObject.AddComponent(new UIInputField { TextComponent = text, CharacterLimit = limit });
    }

    /// <summary>
    /// Holds the keys down together for one frame, as Shift + Right needs, then runs a frame with
    /// them up, so that the next Press of the same key counts as a new one.
    /// </summary>
    private void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Host.Input.SetKey(key, true);
        }

        Host.Step();
        foreach (var key in keys)
        {
            Host.Input.SetKey(key, false);
        }

        Host.Step();
    }

    private void Type(string text)
    {
        Host.Input.Type(text);
        Host.Step();
    }

    [Fact]
    public void TypedTextGoesInAtTheCaretJapaneseIncludedAndOnlyWhileFocused()
    {
        var field = Field(limit: 8);
        Type("ignored");
        Assert.Equal(string.Empty, field.Text);
        Tap(field.RectTransform.GetScreenRect().Center);
        Assert.True(field.IsFocused);
        // The tab is dropped, so three characters go in.
        Type("ab\tc");
        Type("日本語");
        Assert.Equal("abc日本語", field.Text);
        Press(Key.Backspace);
        // Backspace takes the last character and Left puts the caret before 本, where the next text
        // goes in.
        Press(Key.Left);
        Type("の");
        Assert.Equal("abc日の本", field.Text);

        // The limit holds: of "xyz" only what fits goes in.
        Type("xyz");
        Assert.Equal("abc日のxy本", field.Text);
        Assert.Equal(field.Text, field.TextComponent.Text);

        // A press elsewhere ends the editing.
        Tap(new Vector2(20, 20));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ShiftSelectsCopyAndPasteUseTheClipboardAndTypingReplacesTheSelection()
    {
        var field = Field(limit: 64);
        field.Text = "hello world";
        field.Focus();
        Press(Key.Home);
        for (var i = 0; i < 5; i++)
        {
            Press(Key.LeftShift, Key.Right);
        }

        Assert.Equal((0, 5), field.Selection);
        Press(Key.LeftControl, Key.C);
        Assert.Equal("hello", Host.Input.Clipboard);
        // End also drops the selection; otherwise the paste would replace "hello" instead of
        // adding to the end.
        Press(Key.End);
        Press(Key.LeftControl, Key.V);
        Assert.Equal("hello worldhello", field.Text);
        Press(Key.LeftControl, Key.A);
        Type("再");
        Assert.Equal("再", field.Text);

        // A pasted line break or tab does not enter a single-line field.
        Host.Input.Clipboard = "a\nb\tc";
        Press(Key.LeftControl, Key.V);
        Assert.Equal("再abc", field.Text);
    }

    [Fact]
    public void DeletingNeverSplitsACharacterOutsideTheBasicPlane()
    {
        var field = Field();
        field.Text = "a😀b";
        field.Focus();
        // Focus leaves the caret at the end, so Left moves it before "b". The emoji takes two
        // UTF-16 units; removing one of them would leave half a surrogate pair.
        Press(Key.Left);
        Press(Key.Backspace);
        Assert.Equal("ab", field.Text);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal("b", field.Text);
    }

    [Fact]
    public void HoldingBackspaceRepeatsAfterAPause()
    {
        var field = Field(limit: 64);
        field.Text = new string('x', 40);
        field.Focus();
        Host.Input.SetKey(Key.Backspace, true);
        // After 20 frames only the press itself has deleted something, so the pause is longer than
        // that. The next 40 frames must delete at least ten more.
        Host.StepFrames(20);
        Assert.Equal(39, field.Text.Length);
        Host.StepFrames(40);
        Assert.True(field.Text.Length < 30, field.Text.Length.ToString());
        Host.Input.SetKey(Key.Backspace, false);
    }
}
