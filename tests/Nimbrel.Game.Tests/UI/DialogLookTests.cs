/*
 * Sorts buttons into looks by the colour of their plate and compares them with what each dialog
 * should show. LookOf does the sorting, and one local function per larger dialog lists its buttons
 * with the expected look. The dialogs are only created, not shown, so the colours are those of the
 * templates before any animation or press.
 */
using Nimbrel.Dialog;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.UI;

/// <summary>The shared dialogs speak one visual language: the way on stands out, a destroying action is marked.</summary>
public sealed class DialogLookTests : UIFixture
{
    private enum Look
    {
        Plain,
        Lit,
        Danger,
    }

    /// <summary>
    /// The rename dialog needs a name service to initialize; this one has a fixed name and accepts
    /// each update without storing it.
    /// </summary>
    private sealed class Names : IUserNameService
    {
        public string CurrentName => "Mika";

        public Task UpdateUserNameAsync(string name) => Task.CompletedTask;
    }

    // What a player sees of a button: a red plate, a plate lit with the accent, or a plain one like the panel.
    private static Look LookOf(UIButton button)
    {
        var fill = Assert.IsType<UIImage>(button.TargetGraphic).Color;
        // Red has to lead both other channels clearly: (0.8, 0.3, 0.3) passes with 0.8 over 0.54
        // and 0.45. This test comes first, so a plate that passes it is never judged as lit.
        if (fill.R > fill.G * 1.8f && fill.R > fill.B * 1.5f)
        {
            return Look.Danger;
        }

        // Lit needs a strong blue that is also over three times the red: (0.2, 0.7, 0.9) passes,
        // while a dark panel tone such as (0.2, 0.2, 0.3) stays plain.
        return fill.B > 0.6f && fill.B > fill.R * 3f ? Look.Lit : Look.Plain;
    }

    /// <summary>
    /// The names have to match the arms of the switch in the test, where any name it does not know
    /// ends up as the start over dialog.
    /// </summary>
    public static TheoryData<string> Dialogs => new() { "terms", "delete", "first name", "rename", "message", "start over" };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void TheWayOnStandsOutAndDeletingIsMarked(string dialog)
    {
        (UIButton Button, Look Expected)[] buttons = dialog switch
        {
            "terms" => Terms(),
            "delete" => Delete(),
            "first name" => [(Create<DialogInitialUserNameContent>().OkButton, Look.Lit)],
            "rename" => Rename(),
            "message" => [(Create<DialogSimpleContent>().OkButton, Look.Lit)],
            _ => StartOver(),
        };

        foreach (var (button, expected) in buttons)
        {
            // The name stands on both sides of the comparison only so that a failure says which
            // button is wrong.
            Assert.Equal((button.GameObject.Name, expected), (button.GameObject.Name, LookOf(button)));
            Assert.True(button.RectTransform.SizeDelta.Y >= Nimbrel.UI.ThemeSpacing.ButtonHeight, button.GameObject.Name + " is shorter than a tap target");
        }

        (UIButton, Look)[] Terms()
        {
            var d = Create<DialogTermsOfServiceContent>();
            return [(d.OkButton, Look.Lit), (d.CancelButton, Look.Plain), (d.TermsOfServiceButton, Look.Plain)];
        }

        (UIButton, Look)[] Delete()
        {
            var d = Create<DialogDeleteUserContent>();
            return [(d.OkButton, Look.Danger), (d.CancelButton, Look.Plain)];
        }

        (UIButton, Look)[] Rename()
        {
            var d = Create<DialogUserNameContent>();
            d.Initialize(new Names());
            return [(d.OkButton, Look.Lit), (d.CancelButton, Look.Plain)];
        }

        (UIButton, Look)[] StartOver()
        {
            var d = Create<DialogStartOverContent>();
            return [(d.OkButton, Look.Lit), (d.CancelButton, Look.Plain)];
        }
    }

    [Fact]
    public void TheMenuEntryThatLeadsToDeletingIsMarkedAndTheOthersAreNot()
    {
        var menu = Create<DialogTitleMenuContent>();
        // The menu marks its entry by the colour of the caption, not of the plate, so LookOf would
        // not see it. The theme's danger colour is compared exactly.
        static Color Caption(UIButton b) => b.GameObject.GetComponentInChildren<UIText>()!.Color;
        Assert.Equal(Nimbrel.UI.ThemeColors.Danger, Caption(menu.DeleteButton));
        Assert.All([menu.CreditButton, menu.LicenseButton, menu.CloseButton], b => Assert.NotEqual(Nimbrel.UI.ThemeColors.Danger, Caption(b)));
    }
}
