/*
 * Checks the rename dialog, the colouring of the fast and slow texts and the position formula of a
 * slide. The rename tests pass a recording service to the dialog and wait on the task from
 * ShowAsync, which must end for OK and Cancel alike. The colour test changes the shared option
 * model and expects the texts to follow without a frame being stepped.
 */
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Option;

namespace Nimbrel.Game.Tests.UI;

public sealed class UserNameAndLagColourTests : UIFixture
{
    private sealed class Names(bool fail) : IUserNameService
    {
        public List<string> Renames { get; } = new();

        public string CurrentName => "Old";

        /// <summary>
        /// Records the name before failing, so an attempt counts even when it is rejected. The
        /// error arrives through the returned task and is not thrown by the call.
        /// </summary>
        public Task UpdateUserNameAsync(string name)
        {
            Renames.Add(name);
            return fail ? Task.FromException(new InvalidOperationException("rejected")) : Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OkRenamesAndClosesWhetherTheRenameWorkedOrNot(bool fail)
    {
        var names = new Names(fail);
        var dialog = Create<DialogUserNameContent>();
        dialog.Initialize(names);
        Assert.Equal("Old", dialog.InputField.Text);
        var shown = dialog.ShowAsync();
        dialog.InputField.Text = "New";
        dialog.OkButton.Click();
        // Await rethrows a task's exception, so the failing case also proves that the rejected
        // rename does not surface through ShowAsync.
        Await(shown);
        Assert.Equal(["New"], names.Renames);
    }

    [Fact]
    public void CancelClosesWithoutRenaming()
    {
        var names = new Names(false);
        var dialog = Create<DialogUserNameContent>();
        dialog.Initialize(names);
        var shown = dialog.ShowAsync();
        dialog.CancelButton.Click();
        Await(shown);
        Assert.Empty(names.Renames);
    }

    [Fact]
    public void FastAndSlowColoursFollowTheReverseSetting()
    {
        var go = new GameObject("Lag", null, rect: true);
        var fast = go.AddComponent<UIText>();
        var slowObject = new GameObject("Slow", go.Transform, rect: true);
        var slow = slowObject.AddComponent<UIText>();
        var setter = go.AddComponent(new LagTypeColorSetter { FastTexts = [fast], SlowTexts = [slow], FastColor = Color.Red, SlowColor = Color.Blue });
        // The colours are already applied when AddComponent returns.
        Assert.Equal((Color.Red, Color.Blue), (fast.Color, slow.Color));
        var m = OptionModel.Instance;
        m.SaveRhythmGameOption(3, 0, false, ComboHighlightType.FullCombo, 3, 3, 1, true, ScoreDisplayType.Add, true, false,
            reverseLagType: true, true, true, true, true, LaneGlowType.Default);
        Assert.Equal((Color.Blue, Color.Red), (fast.Color, slow.Color));
        GameObject.Destroy(setter.GameObject);
    }

    /// <summary>
    /// The travel is canvas plus content height, 1080 + 120 = 1200. Value 0 gives -600, 0.5 gives 0
    /// and 1 gives 600, where the content's centre is half of both heights away and it lies just
    /// outside the canvas.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0.5f)]
    public void TheSlideSpansFromBelowToAboveTheCanvas(float value, float factor) =>
        Assert.Equal((1080f + 120f) * factor, ScrollAnimation.PositionFor(1080f, 120f, value));
}
