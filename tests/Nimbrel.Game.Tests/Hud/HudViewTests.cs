/*
 * Hands values to the play's view and reads back the text, colours, active flags and scales it
 * ends up with. The score, combo and song panel tests use the view that the fixture built for the
 * default kind of play, while tests that depend on the kind build another one through ViewOf in
 * the same scene. Rendering shows at once, so only the combo punch, which runs over time, needs
 * frames stepped. The fixture resets the options before and after each test, so a test may change
 * them.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Play;
using Nimbrel.Option;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Hud;

public sealed class HudViewTests : HudFixture
{
    private static ChartModel Model(ChartDifficulty difficulty = ChartDifficulty.Wizard)
    {
        var chart = new Master.ChartMaster(new Master.ChartId(100104), true, new Master.MusicId(1001), difficulty,
            new ChartLevel(125), "Illustrator", "Designer", null, null);
        return new ChartModel(PlayFixture.Music(1001, "S1001"), chart, JacketSprite.CreateDummy(new Master.MusicId(1001), null));
    }

    /// <summary>
    /// Builds a second view beside the fixture's own and runs its initialisation to the end on the
    /// host, so the panels exist when it returns.
    /// </summary>
    private RhythmGameView ViewOf(RhythmGameType type)
    {
        var view = RhythmGameView.Create();
        Host.Run(view.InitializeAsync(type));
        return view;
    }

    /// <summary>
    /// The cast holds because the fixture's view is made for the default kind of play; with another
    /// kind it could throw.
    /// </summary>
    private ScoreView Score => ((RhythmGameDefaultPlayInfoView)View.PlayInfoView).ScoreView;

    [Fact]
    public void TheScoreShowsSevenDigitsBehindTheMonospaceTagAndCountsDownWhenSubtracting()
    {
        Assert.Equal("<mspace=0.62rem>0000000", Score.Text);
        var result = new RhythmGameResultModel(Model(), 100, RhythmGameGaugeType.Default);
        // No judgment has been added to the result, so subtracting starts from the full 1000000
        // while adding starts from 0.
        View.RenderScore(result, ScoreDisplayType.Subtract);
        Assert.Equal("<mspace=0.62rem>1000000", Score.Text);
        View.RenderScore(result, ScoreDisplayType.Add);
        Assert.Equal("0000000", Score.ScoreText.Digits);
        Score.RenderScore(123456);
        Assert.Equal("0123456", Score.ScoreText.Digits);

        // 7 is no display type. It must be refused by parameter name instead of falling back to
        // one of the two modes.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => View.RenderScore(result, (ScoreDisplayType)7));
        Assert.Equal("displayType", error.ParamName);
    }

    [Fact]
    public void TheCurvedScoreDrawsItsDigitsAlongAnArc()
    {
        // Giving the renderer a list makes it record each glyph. The shadow is made clear before
        // drawing, and the record must then hold exactly the seven digits.
        Host.Renderer.Glyphs = new List<(int Codepoint, Vector2 Origin, float Size, Color Color)>();
        Score.RenderScore(1234567);
        Score.ScoreText.ShadowColor = Color.Clear;
        Score.ScoreText.Draw(Host.Renderer);
        var glyphs = Host.Renderer.Glyphs;
        Assert.Equal("1234567", new string(glyphs.Select(g => (char)g.Codepoint).ToArray()));

        // Arched up: the middle digit sits highest, the ends lower, left to right in even steps.
        Assert.True(glyphs[3].Origin.Y < glyphs[0].Origin.Y && glyphs[3].Origin.Y < glyphs[6].Origin.Y);
        // Compares each digit with its right neighbour, so it proves the left-to-right order. In
        // the height check above, a smaller Y is higher on screen.
        Assert.All(glyphs.Zip(glyphs.Skip(1)), p => Assert.True(p.Second.Origin.X > p.First.Origin.X));
    }

    /// <summary>
    /// Zero and negative combos show no digit at all. 1203 gives 3, 0, 2, 1 because the first image
    /// holds the ones. 123456 needs six digits but there are five images, so it shows 99999 rather
    /// than dropping a digit.
    /// </summary>
    public static TheoryData<int, int[]> Combos => new()
    {
        { 0, [] },
        { 10, [0, 1] },
        { 1203, [3, 0, 2, 1] },
        { 123456, [9, 9, 9, 9, 9] },
        { -4, [] },
    };

    [Theory]
    [MemberData(nameof(Combos))]
    public void TheComboShowsItsDigitsLeastSignificantFirstAndClampsToItsImages(int combo, int[] digits)
    {
        var art = new PlayArtwork();
        for (var d = 0; d < 10; d++)
        {
            // Each picture is named after its digit, so the test can read the number back from the
            // sprites on show.
            art.ComboDigits[(int)ComboColorType.FullCombo][d] = Picture(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var counter = View.SpriteComboView;
        counter.SetArtwork(art);
        counter.Render(combo, ComboColorType.FullCombo);

        // Hidden images are filtered out first, since those past the last digit may hold no sprite
        // to read a name from.
        var shown = counter.Images.Where(i => i.Visible).Select(i => int.Parse(i.Sprite!.Name, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(digits, shown);
        Assert.Equal(digits.Length, counter.DigitCount);
    }

    [Fact]
    public void EveryComboPunchesTheCounterOnInterfaceTimeAndABadColourIsRefused()
    {
        var counter = View.SpriteComboView;
        // With game time stopped, the punch can only finish if it runs on unscaled time.
        Time.TimeScale = 0f;
        // A combo of zero shows no digits but still starts the punch.
        counter.Render(0, ComboColorType.Default);
        // Six frames in, the scale is still under 0.9; after twelve it must be exactly 1, not
        // merely close, and the punch over.
        Host.StepFrames(6);
        Assert.True(counter.Transform.LocalScale.X < 0.9f);
        Host.StepFrames(6);
        Assert.Equal(1f, counter.Transform.LocalScale.X);
        Assert.False(counter.IsPunching);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => counter.Render(3, (ComboColorType)3));
        Assert.Equal("type", error.ParamName);
        // The refused call must leave the counter as the earlier zero left it; showing 3 would
        // have made this 1.
        Assert.Equal(0, counter.DigitCount);
    }

    public static TheoryData<RhythmGameType, bool> GaugeShown => new()
    {
        { RhythmGameType.Default, true },
        { RhythmGameType.Course, true },
        { RhythmGameType.Story, true },
        { RhythmGameType.Roduzadura, true },
        { RhythmGameType.Development, true },
        { RhythmGameType.Tutorial, false },
        { RhythmGameType.NoteEditor, false },
    };

    [Theory]
    [MemberData(nameof(GaugeShown))]
    public void EachKindOfPlayShowsItsOwnPanelAndOnlyTheGaugeKindsDrawTheRing(RhythmGameType type, bool ring)
    {
        var view = ViewOf(type);
        for (var i = 0; i < view.PlayInfoViews.Count; i++)
        {
            // Panels are found by the number of the play kind, so the order of PlayInfoViews must
            // match the enum, with one panel active at a time.
            Assert.Equal(i == (int)type, view.PlayInfoViews[i].GameObject.ActiveSelf);
        }

        view.RenderGauge(new RhythmGameGaugeState(25f, 100f));
        // Kinds whose panel does not derive from the default one give null here, which counts as
        // no ring.
        var gauge = (view.PlayInfoView as RhythmGameDefaultPlayInfoView)?.Gauge;
        Assert.Equal(ring, gauge is not null && gauge.CircleGraphic.GameObject.ActiveInHierarchy && gauge.CircleGraphic.VisibleRate == 0.25f);
        if (type == RhythmGameType.Development)
        {
            // Its gauge is never set up for the play's kind: it keeps the default kind it was made with.
            Assert.Equal(RhythmGameType.Default, gauge!.CurrentType);
        }
    }

    [Theory]
    [InlineData(RhythmGameType.Story, 0.3f, 1f)]
    [InlineData(RhythmGameType.Story, 0.31f, 0f)]
    [InlineData(RhythmGameType.Roduzadura, 0.1f, 1f)]
    public void StoryAndReleaseGaugesWarnAtThirtyPercentOrLess(RhythmGameType type, float fill, float alpha)
    {
        var view = ViewOf(type);
        // The fill is scaled to a maximum of 50 to show that the warning follows the ratio, not
        // the raw value: 15 of 50 still warns, 15.5 of 50 does not.
        view.RenderGauge(new RhythmGameGaugeState(fill * 50f, 50f));
        Assert.Equal(alpha, ((RhythmGameStoryPlayInfoView)view.PlayInfoView).WarningCanvasGroup.Alpha);
    }

    /// <summary>
    /// 12.5 tells the rounding modes apart: half away from zero gives 13, while the .NET default of
    /// half to even would give 12.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 30f, "13 / 30")]
    [InlineData(0f, 30f, "0 / 30")]
    [InlineData(29.49f, 30f, "29 / 30")]
    public void TheCourseTextShowsTheAllowanceLeftRoundedHalfAwayFromZero(float current, float max, string text)
    {
        var view = ViewOf(RhythmGameType.Course);
        view.RenderGauge(new RhythmGameGaugeState(current, max));
        Assert.Equal(text, ((RhythmGameCoursePlayInfoView)view.PlayInfoView).Text.Text);
    }

    [Fact]
    public void ADifficultyOutsideItsTableTakesTheLastColourInsteadOfFailing()
    {
        // Unlike the score mode and the combo colour, an unknown difficulty does not throw; the
        // lookup ends at the last entry, Hidden.
        View.Render(Model((ChartDifficulty)9));
        Assert.Equal(Nimbrel.UI.ThemeColors.Hidden, View.MusicInfoView.DifficultyImage.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSongPanelShowsOnlyWithThePlaysInterfaceSwitchedOn(bool showUi)
    {
        // Must be set before Render, which reads it to decide whether to fill and show the panel.
        RenderTuningOptions.Current.ShowRhythmGameUI = showUi;
        View.Render(Model());

        var panel = View.MusicInfoView;
        Assert.Equal(showUi, panel.GameObject.ActiveSelf);
        Assert.Equal(showUi ? "Song 1001" : string.Empty, panel.TitleText.Text);
        // The model's level of 125 is shown as 12, without its last digit.
        Assert.Equal(showUi ? "12" : string.Empty, panel.LevelText.Text);
        if (showUi)
        {
            Assert.Equal(Nimbrel.UI.ThemeColors.Wizard, panel.DifficultyImage.Color);
        }
    }
}
