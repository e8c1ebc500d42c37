/*
 * Checks the parts of the music select view that follow the selected chart: the info panel with
 * its jacket hold, the blurred backdrop, and the clock with its time editor. The tests build a
 * model and a view from the fixture and pass charts to Render, or song ids to the clock. Time is
 * under test control: the jacket reads info.Now, the clock reads TimeSyncService.DeviceUtcNow, and
 * both are lambdas over a local variable that the test moves forward. Frames advance through
 * Host.Step, and asynchronous backdrop renders finish through Host.Run, so results are read after
 * those calls.
 */
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using R3;

namespace Nimbrel.Game.Tests.MusicSelect;

public sealed class InfoPanelAndClockTests : IDisposable
{
    private readonly MusicSelectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void HoldingSong70sWizardJacketForEightSecondsSwitchesThePlayAndAnyRenderUndoesIt()
    {
        _f.Install(new Song(70) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Wizard, 40)] }, new Song(71));
        var model = _f.Model();
        var info = _f.View().MusicInfoView;
        var now = new DateTime(2026, 4, 1, 12, 0, 0);
        info.Now = () => now;
        // Presses the button, jumps the clock and runs one frame. The hold is measured by info.Now
        // and not by counting frames, so a single step is enough for any length. The button stays
        // down until the caller releases it.
        void HoldFor(double seconds)
        {
            info.JacketButton.Press();
            now = now.AddSeconds(seconds);
            _f.Host.Step();
        }

        // A chart has to be rendered before the hold, because the hold depends on which chart the
        // panel shows.
        info.Render(model.AllChartMap[new ChartId(7004)]);
        HoldFor(5.5);
        Assert.Equal(0.5f, info.JacketTransitionEffect.EffectFactor, 3);
        // The same press goes on to 5.5 + 2.4 = 7.9 seconds, just short of the eight needed.
        // Releasing it then drops the effect from its partial value to 0 and leaves the flag
        // unset.
        now = now.AddSeconds(2.4);
        _f.Host.Step();
        info.JacketButton.Release();
        Assert.Equal(0f, info.JacketTransitionEffect.EffectFactor);
        Assert.False(Temp_Hacking.NeedPlayMinimalismHidden);

        // A new press starts counting from zero, so the 7.9 seconds before it do not help. Once
        // the eight seconds are reached, the effect stays at 1 after the release.
        HoldFor(8);
        info.JacketButton.Release();
        _f.Host.Step();
        Assert.Equal(1f, info.JacketTransitionEffect.EffectFactor);
        Assert.True(Temp_Hacking.NeedPlayMinimalismHidden);

        // Any render clears it; the hold does nothing on song 70's other charts or on other songs.
        foreach (var other in new[] { 7004, 7001, 7104 })
        {
            info.Render(model.AllChartMap[new ChartId(other)]);
            Assert.False(Temp_Hacking.NeedPlayMinimalismHidden);
            if (other != 7004)
            {
                HoldFor(9);
                // Checked while the button is still down, so the 0 cannot come from the release
                // resetting the effect.
                Assert.Equal(0f, info.JacketTransitionEffect.EffectFactor);
                Assert.False(Temp_Hacking.NeedPlayMinimalismHidden);
                info.JacketButton.Release();
            }
        }
    }

    [Fact]
    public void AMaskedSongShowsTheFallbackJacketAndQuestionMarksAndTheBoundaryIconFollowsTheChart()
    {
        // Song 1002 is a Story song in no pack, which makes it unknown and so masked. Song 1001
        // has a Boundary chart, which makes its toggle visible.
        _f.Install(
            new Song(1001) { Charts = [(ChartDifficulty.Wizard, 40), (ChartDifficulty.Boundary, 50)] },
            new Song(1002, MusicReleaseType.Story));
        var model = _f.Model();
        var info = _f.View().MusicInfoView;

        info.Render(model.AllChartMap[new ChartId(100104)]);
        Assert.Equal(("Genre1001", "120", "Artist"), (info.GenreText.Text, info.BpmText.Text, info.ComposerText.Text));
        Assert.True(info.BoundaryToggle.GameObject.ActiveSelf);
        Assert.False(info.BoundaryToggle.IsTurned);
        // Same song, other chart: the toggle's turned state comes from the chart's difficulty and
        // not from the song.
        info.Render(model.AllChartMap[new ChartId(100105)]);
        Assert.True(info.BoundaryToggle.IsTurned);

        info.Render(model.AllChartMap[new ChartId(100201)]);
        Assert.Equal(("？？？？", "？？？？", "？？？？"), (info.GenreText.Text, info.BpmText.Text, info.ComposerText.Text));
        Assert.False(info.BoundaryToggle.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBackdropBlursTheShownJacketIntoOne256PictureBlueForBoundaryAndPulsesOnTheBeat()
    {
        // The fallback SJ0000 is mostly green and the jacket SJ1001 mostly red, so the centre
        // pixel tells which picture was blurred.
        _f.Picture("SJ1001", 250, 60, 40);
        _f.Picture("SJ0000", 20, 200, 60);
        _f.Install(
            new Song(1001, Bpm: "150") { Charts = [(ChartDifficulty.Wizard, 40), (ChartDifficulty.Boundary, 50)] },
            new Song(1002, MusicReleaseType.Story, Bpm: "x"));
        var model = _f.Model();
        var background = _f.View().Background;
        Color Middle() => PixelAt(background, 128, 128);

        background.Render(model.AllChartMap[new ChartId(100104)]);
        // Render only starts the work. The host has to run LastRender to its end before the
        // texture and pixels can be checked.
        _f.Host.Run(background.LastRender);
        Assert.Equal((256, 256), (background.Texture!.Width, background.Texture.Height));
        Assert.Equal([1f, 2f], background.BlurProcessor.LastBlurSizes);
        Assert.True(Middle().R > 0.9f && Middle().B < 0.3f);
        Assert.Equal(ThemeColorsOf(ChartDifficulty.Wizard), background.Material.PulseColor);
        Assert.Equal(150f, background.Material.BpmValue);

        background.Render(model.AllChartMap[new ChartId(100105)]);
        _f.Host.Run(background.LastRender);
        // The source jacket is the same red one as before, so more blue than red can only come
        // from the Boundary colouring.
        Assert.True(Middle().B > Middle().R, Middle().ToString());

        // An unknown song: blurred from the fallback jacket; its unreadable BPM leaves the glow steady.
        background.Render(model.AllChartMap[new ChartId(100201)]);
        _f.Host.Run(background.LastRender);
        Assert.True(Middle().G > 0.7f, Middle().ToString());
        Assert.Equal(-1f, background.Material.BpmValue);
        Assert.Equal(BackdropPulse.Rest, BackdropPulse.Strength(-1f, 3.2));
        // At 120 BPM a beat lasts 0.5 seconds, so 1.0 falls exactly on a beat and gives the peak.
        // 1.25 is half a beat later and must be weaker than 1.05, a tenth of a beat after it.
        Assert.Equal(BackdropPulse.Peak, BackdropPulse.Strength(120f, 1.0), 3);
        Assert.True(BackdropPulse.Strength(120f, 1.25) < BackdropPulse.Strength(120f, 1.05));
    }

    [Fact]
    public void ABackdropShownBeforeComesBackAtOnceWithoutALoadEvenWhenTheCursorHadMovedOnBeforeItArrived()
    {
        _f.Picture("SJ1001", 250, 60, 40);
        _f.Picture("SJ1002", 20, 60, 250);
        _f.Picture("SJ0000", 20, 200, 60);
        _f.Install(new Song(1001, Bpm: "120-180"), new Song(1002, Bpm: "150"));
        var model = _f.Model();
        var background = _f.View().Background;
        var red = model.AllChartMap[new ChartId(100101)];
        var blue = model.AllChartMap[new ChartId(100201)];
        Color Middle() => PixelAt(background, 128, 128);

        // The cursor passes the red song before its picture has arrived: the blue one is shown, the red one kept.
        background.Render(red);
        // Taken before the next Render, which replaces LastRender; otherwise the red render could
        // not be run to its end.
        var passed = background.LastRender;
        background.Render(blue);
        _f.Host.Run(passed);
        _f.Host.Run(background.LastRender);
        var blueTexture = background.Texture;
        Assert.True(Middle().B > 0.8f, Middle().ToString());

        background.Render(red);
        // Nothing has run the host since Render, so a completed task means the picture came from
        // those already kept.
        Assert.True(background.LastRender.IsCompleted);
        Assert.True(Middle().R > 0.8f, Middle().ToString());
        var redTexture = background.Texture;

        // Back and forth between the two: the same pictures, and nothing allocated to show them.
        background.Render(blue);
        background.Render(red);
        // Both directions were shown once just before, so one-time costs fall outside the
        // measurement. The counter covers the current thread only, which is the one calling
        // Render.
        var before = GC.GetAllocatedBytesForCurrentThread();
        background.Render(blue);
        background.Render(red);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(redTexture, background.Texture);
        Assert.False(redTexture!.IsDisposed || blueTexture!.IsDisposed);
        // The red song's range 120-180 is reduced to its mean, 150.
        Assert.Equal(150f, background.Material.BpmValue, 3);
    }

    private static Color ThemeColorsOf(ChartDifficulty d) => d.ToColor();

    /// <summary>
    /// Reads the private _pixels field by reflection. Renaming that field still compiles but makes
    /// these tests fail at run time.
    /// </summary>
    private static Color PixelAt(MusicSelectBackground background, int x, int y)
    {
        var field = typeof(MusicSelectBackground).GetField("_pixels", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var image = (ImageData)field.GetValue(background)!;
        // Rows are stored one after another with four bytes per pixel: in a 256-wide image, (128,
        // 128) starts at (128 * 256 + 128) * 4 = 131584.
        var i = (y * image.Width + x) * 4;
        return Color.FromBytes(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    /// <summary>
    /// Digits stop at their limits and neither wrap nor carry: 30 hour steps up end at 23, 30 down
    /// at -9, the tens of minutes stop at 5 and the units at 9.
    /// </summary>
    public static TheoryData<int, int, string> Steps => new()
    {
        // Which digit, how many steps (negative: down), the time shown.
        { 0, 30, "23:00" },
        { 0, -30, "09:00" },
        { 1, 9, "00:50" },
        { 1, -3, "00:00" },
        { 2, 15, "00:09" },
        { 2, -1, "00:00" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EachDigitStepsWithinItsRange(int digit, int steps, string shown)
    {
        var time = new DigitalClockTime(0, 0, 0);
        for (var i = 0; i < Math.Abs(steps); i++)
        {
            var change = Math.Sign(steps);
            // A step returns a new time, so the result has to be assigned back. Steps are applied
            // one by one, which also tests repeated presses at a limit.
            time = digit switch { 0 => time.AddHour(change), 1 => time.AddMinute1(change), _ => time.AddMinute2(change) };
        }

        Assert.Equal(shown, time.ToString());
        // ToString leaves the sign out, so the -9 hour reads "09:00" and only IsMinus tells it
        // from plus nine.
        Assert.Equal(digit == 0 && steps < 0, time.IsMinus);
    }

    [Fact]
    public void ASavedTimeRunsOnANegativeHourFreezesTheClockAndJumpsOnceAndAnotherSongEndsIt()
    {
        _f.Install(new Song(1001));
        var clock = _f.View().AprilFool2025;
        var device = new DateTime(2026, 4, 1, 10, 15, 30, DateTimeKind.Utc);
        // The lambda captures the variable, so each later assignment to device moves the clock's
        // time.
        TimeSyncService.DeviceUtcNow = () => device;
        var triggers = 0;
        clock.OnTrigger.Subscribe(_ => triggers++);
        var editor = clock.Editor;
        string Small() => clock.SmallClock.Text.Text;

        // 07:30 saved: shown at once, then running with the real clock.
        clock.OpenButton.Click();
        Assert.True(clock.Big.ActiveSelf);
        editor.Open(new DigitalClockTime(7, 3, 0));
        editor.SaveButton.Click();
        Assert.False(clock.Big.ActiveSelf);
        Assert.Equal("07:30", Small());
        device = device.AddMinutes(2);
        // Moving the device time changes nothing on screen until Render. A saved time with a
        // non-negative hour also survives the song change below.
        clock.Render();
        Assert.Equal("07:32", Small());
        clock.HandleUpdateMusic(new MusicId(1001));
        Assert.Equal("07:32", Small());

        // Cancelling keeps the state; a negative hour shows the digits with a minus and asks for the jump.
        clock.OpenButton.Click();
        editor.HourButton.DownButton.Click();
        editor.CancelButton.Click();
        Assert.Equal("07:32", Small());
        clock.OpenButton.Click();
        editor.Open(new DigitalClockTime(-3, 4, 5));
        editor.SaveButton.Click();
        // The trigger fires on saving the negative hour; the earlier save of 07:30 did not fire
        // it.
        Assert.Equal(("03:45", true, 1), (Small(), clock.SmallClock.Minus.ActiveSelf, triggers));
        device = device.AddMinutes(5);
        clock.Render();
        Assert.Equal("03:45", Small());

        // The editor reopens on the override; song 3005 keeps it, any other song goes back to the real time.
        clock.OpenButton.Click();
        Assert.Equal(new DigitalClockTime(-3, 4, 5), editor.Time);
        editor.CancelButton.Click();
        clock.HandleUpdateMusic(new MusicId(3005));
        Assert.Equal("03:45", Small());
        clock.HandleUpdateMusic(new MusicId(1001));
        // The expected text is computed through ToLocalTime, so the test holds in any time zone.
        // The device has moved 2 + 5 minutes by now, to 10:22 UTC.
        Assert.Equal(device.ToLocalTime().ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), Small());
        Assert.False(clock.SmallClock.Minus.ActiveSelf);
        // Rendering, reopening the editor, cancelling and changing songs after the save must not
        // fire the jump again.
        Assert.Equal(1, triggers);
    }
}
