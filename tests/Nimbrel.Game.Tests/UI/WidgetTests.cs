/*
 * Checks the reusable widgets: toggle group, tab bar, numeric stepper, slider label, lag label and
 * button. Widgets are built under a stretched root object and driven in two ways: Tap sends a
 * press through the host's input and so depends on screen position, while Click calls the button
 * directly. Value changes are collected in lists by subscribing to the widget's observable, and
 * label formatting is tested through static functions without a scene.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Game.Tests.UI;

public sealed class WidgetTests : UIFixture
{
    private static Transform Root()
    {
        var root = new GameObject("Root", null, rect: true);
        root.RectTransform.Stretch();
        return root.Transform;
    }

    /// <summary>
    /// Toggles are 100 wide and placed 150 apart from x = -300, so they do not overlap and a tap
    /// reaches just one of them. Index 2 of three lies at x = 0.
    /// </summary>
    private static ReactiveToggleGroup Group(int count)
    {
        var root = Root();
        var toggles = new UIToggle[count];
        for (var i = 0; i < count; i++)
        {
            toggles[i] = UIBuild.Button<UIToggle>("T" + i, root, string.Empty, new Vector2(100, 50), new Vector2(i * 150 - 300, 0));
        }

        var group = root.GameObject.AddComponent<ReactiveToggleGroup>();
        group.SetToggles(toggles);
        return group;
    }

    [Fact]
    public void ClickingAnotherToggleMovesTheSelectionAndReportsItOnce()
    {
        var group = Group(3);
        group.Set(2);
        var reports = new List<int>();
        // Subscribing delivers the current value at once, which is why the reports begin with 2
        // although it was set earlier.
        group.OnValueChanged.Subscribe(reports.Add);
        Tap(group.Toggles[0]);
        Assert.Equal([2, 0], reports);
        Assert.True(group.Toggles[0].IsOn);
        Assert.False(group.Toggles[2].IsOn);

        // The selected toggle cannot be clicked off; setting the same index reports nothing.
        Tap(group.Toggles[0]);
        group.Set(0);
        Assert.Equal([2, 0], reports);
        Assert.True(group.Toggles[0].IsOn);
    }

    [Fact]
    public void AnIndexOutsideTheTogglesTurnsAllOffAndIsStillStored()
    {
        var group = Group(2);
        // With two toggles the valid indices are 0 and 1. Index 5 matches neither, yet it is kept
        // as the current value and not clamped.
        group.Set(5);
        Assert.All(group.Toggles, t => Assert.False(t.IsOn));
        Assert.Equal(5, group.CurrentValue);
    }

    [Fact]
    public void ATabBarShowsOnePanelAndTheSelectedTabCannotBeClicked()
    {
        var root = Root();
        var tabs = new Tab[3];
        for (var i = 0; i < 3; i++)
        {
            tabs[i] = new Tab(UIBuild.Button("Tab" + i, root, "t", new Vector2(100, 50), new Vector2(i * 150 - 300, -300)),
                new GameObject("Panel" + i, root, rect: true));
        }

        var group = root.GameObject.AddComponent<TabGroup>();
        group.SetTabs(tabs);
        group.Render(1);
        Assert.Equal([false, true, false], tabs.Select(t => t.Panel.ActiveSelf));
        Assert.Equal([true, false, true], tabs.Select(t => t.Button.Interactable));
        // Tab 2 is interactable while tab 1 is selected, so a real press reaches it and switches
        // the panels.
        Tap(tabs[2].Button);
        Assert.Equal([false, false, true], tabs.Select(t => t.Panel.ActiveSelf));
        // An index of -1 matches no tab and hides all three panels.
        group.Render(-1);
        Assert.All(tabs, t => Assert.False(t.Panel.ActiveSelf));
    }

    /// <summary>
    /// A step past a limit stops at it: 11.5 + 1 = 12.5 becomes 12, and 995 + 10 becomes 999. At 12
    /// a further plus leaves the value unchanged but is still reported.
    /// </summary>
    [Theory]
    [InlineData(1f, 12f, 0.1f, 1f, 12f, "plus", 12f)]
    [InlineData(1f, 12f, 0.1f, 1f, 11.5f, "morePlus", 12f)]
    [InlineData(1f, 12f, 0.1f, 1f, 1f, "minus", 1f)]
    [InlineData(-999f, 999f, 1f, 10f, 995f, "morePlus", 999f)]
    [InlineData(-999f, 999f, 1f, 10f, 0f, "moreMinus", -10f)]
    public void TheStepperClampsWithoutSnappingAndReportsEvenAtALimit(float min, float max, float step, float more, float start, string button, float expected)
    {
        var stepper = NumericStepper.Create("S", Root(), Vector2.Zero);
        stepper.Min = min;
        stepper.Max = max;
        stepper.Step = step;
        stepper.MoreStep = more;
        stepper.Value = start;
        var reports = new List<float>();
        // Subscribing after the start value is set keeps it out of the list, so the one expected
        // report comes from the click.
        stepper.OnValueChanged.Subscribe(reports.Add);
        var target = button switch
        {
            "plus" => stepper.PositiveButton,
            "morePlus" => stepper.MorePositiveButton,
            "minus" => stepper.NegativeButton,
            _ => stepper.MoreNegativeButton,
        };
        target.Click();
        Assert.Equal([expected], reports);
        Assert.Equal(expected, stepper.Value);
    }

    [Fact]
    public void TheLargeStepWritesItsCaptionsAndTheValueFollowsTheFormat()
    {
        var stepper = NumericStepper.Create("S", Root(), Vector2.Zero);
        stepper.MoreStep = 10;
        stepper.Value = 3.25f;
        Assert.Equal("+10", stepper.MorePositiveText.Text);
        Assert.Equal("-10", stepper.MoreNegativeText.Text);
        // One decimal is shown, and the midpoint 3.25 comes out as 3.2, not 3.3.
        Assert.Equal("3.2", stepper.ValueText.Text);
    }

    /// <summary>
    /// The value is multiplied before rounding: 0.456 x 100 = 45.6 gives 46. The midpoint 0.5 gives
    /// 1, so halves go up here where rounding to even would give 0.
    /// </summary>
    [Theory]
    [InlineData(0.456f, 100f, "", "46")]
    [InlineData(1f, 100f, "%", "100%")]
    [InlineData(0.5f, 1f, "", "1")]
    public void TheSliderLabelRoundsTheScaledValue(float value, float scale, string suffix, string expected) =>
        Assert.Equal(expected, SliderLabel.Format(value, scale, suffix));

    /// <summary>
    /// Reversing exchanges the colours while the words keep their order. The pair replaces the {0}
    /// in the format.
    /// </summary>
    [Theory]
    [InlineData(false, "<color=#FF0000>FAST</color>/<color=#0000FF>SLOW</color>")]
    [InlineData(true, "<color=#0000FF>FAST</color>/<color=#FF0000>SLOW</color>")]
    public void TheLagLabelSwapsItsColoursWhenReversed(bool reverse, string expected) =>
        Assert.Equal(expected, LagTypeText.Label("{0}", Color.Red, Color.Blue, reverse));

    [Fact]
    public void ANonInteractableButtonIgnoresPresses()
    {
        var button = UIBuild.Button("B", Root(), "b", new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        button.Interactable = false;
        // The first tap falls while the button is disabled and the second after it is enabled
        // again, so a count of 1 also shows that the ignored press is not delivered late.
        Tap(button);
        button.Interactable = true;
        Tap(button);
        Assert.Equal(1, clicks);
    }
}
