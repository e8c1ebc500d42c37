/*
 * Exercises the option dialog from opening to saving or closing, and compares its widgets with
 * OptionModel and the stored preferences. Open creates and initializes the dialog, starts
 * ShowAsync and lets the animation settle, and the returned task ends when the dialog is closed by
 * Save or Close. Panels are fetched by type from the tab group, whether or not their tab is
 * showing. OptionModel.Instance and Preferences are static, so what a test saves is read back
 * through them.
 */
using Nimbrel.Engine;
using Nimbrel.UI;
using Nimbrel.Option;

namespace Nimbrel.Game.Tests.UI;

public sealed class OptionDialogTests : UIFixture
{
    /// <summary>
    /// The playing flag is handed to Initialize and decides whether the play-only objects are
    /// shown. The task has to be awaited after a button click, since the click alone does not
    /// finish the closing.
    /// </summary>
    private (DialogOptionContent Dialog, Task Shown) Open(bool playing = false)
    {
        var dialog = Create<DialogOptionContent>();
        dialog.Initialize(playing);
        var shown = dialog.ShowAsync();
        SettleAnimations();
        return (dialog, shown);
    }

    private static T Panel<T>(DialogOptionContent dialog) where T : PanelBase => dialog.TabGroup.GetPanels<PanelBase>().OfType<T>().Single();

    [Fact]
    public void SaveWritesEveryPanelAndClosesEvenPanelsNeverShown()
    {
        var (dialog, shown) = Open();
        var game = Panel<OptionContentRhythmGamePanel>(dialog);
        var screen = Panel<ScreenOptionPanel>(dialog);
        var volume = Panel<VolumePanelController>(dialog);
        Assert.True(game.GameObject.ActiveSelf);
        // The screen panel has never been shown, yet its edits below must still be saved, so
        // saving cannot depend on a panel having been active.
        Assert.False(screen.GameObject.ActiveSelf);

        game.NoteSpeedNumericStepper.Value = 11.5f;
        game.NoteSpeedNumericStepper.MorePositiveButton.Click();
        game.DelayNumericStepper.Value = 995;
        game.DelayNumericStepper.MorePositiveButton.Click();
        game.MirrorToggle.Click();
        // A click on the combo choice moves it one option forward, which is how it reaches the
        // value checked after saving.
        game.ComboHighlightDropdown.Click();
        game.LaneGlowTypeToggleGroup.Toggles[1].Click();
        // Set takes the number of the enum value, so the groups here are keyed by value and not by
        // toggle position.
        screen.FpsToggleGroup.Set((int)FpsType.Fps30);
        screen.ScreenOrientationGroup.Set((int)ScreenOrientationType.Left);
        volume.SeSlider.Value = 0.25f;
        dialog.SaveButton.Click();
        Await(shown);

        var m = OptionModel.Instance;
        // One press carries the speed from 11.5 to 12 and the delay from 995 to 999.
        Assert.Equal(12f, m.HighSpeed.CurrentValue);
        Assert.Equal(999, m.DelayMilliseconds.CurrentValue);
        Assert.True(m.Mirror.CurrentValue);
        Assert.Equal(ComboHighlightType.Quorvane, m.ComboHighlightType);
        Assert.Equal(LaneGlowType.High, m.LaneGlowTypeValue);
        Assert.Equal(FpsType.Fps30, m.Fps.CurrentValue);
        Assert.Equal(ScreenOrientationType.Left, m.ScreenOrientation.CurrentValue);
        Assert.Equal(0.25f, m.SeVolume.CurrentValue);
        // Reads the stored key as well as the model, with 0 as a fallback that would make a
        // missing key fail.
        Assert.Equal(999, Preferences.GetInt(OptionModel.NotesDelayKey, 0));
    }

    [Fact]
    public void CloseDiscardsEveryChange()
    {
        var (dialog, shown) = Open();
        var game = Panel<OptionContentRhythmGamePanel>(dialog);
        game.ReverseLagTypeToggle.Click();
        game.NoteSpeedNumericStepper.PositiveButton.Click();
        dialog.CloseButton.Click();
        Await(shown);
        Assert.False(OptionModel.Instance.ReverseLagType.CurrentValue);
        Assert.Equal(3f, OptionModel.Instance.HighSpeed.CurrentValue);
        // A missing key shows that closing wrote nothing, which a value equal to the default could
        // not tell apart.
        Assert.False(Preferences.HasKey(OptionModel.ReverseLagTypeKey));
    }

    [Fact]
    public void TheSampleLabelsRecolourAtOnceWhenReverseIsToggled()
    {
        var (dialog, _) = Open();
        var game = Panel<OptionContentRhythmGamePanel>(dialog);
        var label = game.LagTypeTexts[0];
        var before = label.Text.Text;
        var palette = ColorPalette.Instance;
        // Only the start of the label is compared: the colour tag and the word that follows it.
        Assert.StartsWith("<color=#" + LagTypeText.ToHex(palette.GetJudgmentLagTypeColor(RhythmGame.JudgmentLagType.Fast)) + ">FAST", before);
        game.ReverseLagTypeToggle.Click();
        // The word stays FAST while its colour becomes the one the palette gives for Slow, without
        // saving and without a frame being stepped.
        Assert.StartsWith("<color=#" + LagTypeText.ToHex(palette.GetJudgmentLagTypeColor(RhythmGame.JudgmentLagType.Slow)) + ">FAST", label.Text.Text);
        dialog.CloseButton.Click();
        Host.StepFrames(20);
    }

    /// <summary>
    /// The model holds opacity from 0 to 1 and the slider shows it times ten, so 0.3 sits at 3 and
    /// is divided back to 0.3 on saving. The last check allows for rounding to five decimals.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3f)]
    [InlineData(1f, 10f)]
    [InlineData(0f, 0f)]
    public void SlideOpacityShowsTenthsOnTheSliderAndSavesThemBack(float stored, float position)
    {
        // The model is filled before the dialog opens, because the slider takes its position from
        // the stored value. Only the opacity argument varies between rows.
        OptionModel.Instance.SaveRhythmGameOption(3, 0, false, ComboHighlightType.FullCombo, 3, 3, stored, true, ScoreDisplayType.Add,
            true, false, false, true, true, true, true, LaneGlowType.Default);
        var (dialog, shown) = Open();
        var game = Panel<OptionContentRhythmGamePanel>(dialog);
        Assert.Equal(position, game.SlideOpacitySlider.Value);
        dialog.SaveButton.Click();
        Await(shown);
        Assert.Equal(stored, OptionModel.Instance.SlideOpacity.CurrentValue, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayOnlyObjectsShowOnlyWhenOpenedDuringAPlay(bool playing)
    {
        var (dialog, shown) = Open(playing);
        var game = Panel<OptionContentRhythmGamePanel>(dialog);
        Assert.All(game.RhythmGameObjects, o => Assert.Equal(playing, o.ActiveSelf));
        dialog.CloseButton.Click();
        Await(shown);
    }
    [Fact]
    public void EveryOptionReadsInThePlayersWordsAndTheComboChoiceStepsBothWays()
    {
        var (dialog, shown) = Open();
        var shownTexts = new List<string>();
        // Each tab is opened in turn so that the texts of its panel are collected while it is
        // showing.
        foreach (var tab in dialog.TabGroup.Tabs)
        {
            tab.Button.Click();
            Host.StepFrames(3);
            shownTexts.AddRange(dialog.GameObject.GetComponentsInChildren<UIText>().Select(t => t.Text));
        }

        var game = Panel<OptionContentRhythmGamePanel>(dialog);
        // The combo options are added from the list itself, so choices that are not selected are
        // checked too.
        shownTexts.AddRange(game.ComboHighlightDropdown.Options);

        // No setting shows the program's own name of a value ("FullCombo", "EX SCORE MAX", "Fps30").
        Type[] settings = [typeof(ComboHighlightType), typeof(ScoreDisplayType), typeof(FpsType), typeof(ScreenResolutionType), typeof(ScreenOrientationType), typeof(LaneGlowType)];
        // Names are compared without case, and spaces are removed from the shown text, so "EX
        // SCORE MAX" would still match an enum name written as one word. Only a whole text counts
        // as a match, not a part of it.
        var identifiers = settings.SelectMany(Enum.GetNames).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.DoesNotContain(shownTexts, t => identifiers.Contains(t.Replace(" ", string.Empty, StringComparison.Ordinal)));

        // The combo choice is a stepper: the body goes on, its left arrow back, both round the ends.
        dialog.TabGroup.Tabs[0].Button.Click();
        Host.StepFrames(1);
        var combo = game.ComboHighlightDropdown;
        Assert.Equal(4, combo.Options.Count);
        // From 1 the left arrow gives 0 and then wraps to 3, the last of four options, and a click
        // on the body wraps from 3 back to 0.
        combo.Value = 1;
        combo.PreviousButton!.Click();
        Host.StepFrames(1);
        Assert.Equal((0, "なし"), (combo.Value, combo.Caption!.Text));
        combo.PreviousButton.Click();
        Assert.Equal(3, combo.Value);
        combo.Click();
        Assert.Equal(0, combo.Value);
        dialog.CloseButton.Click();
        Await(shown);
    }
}
