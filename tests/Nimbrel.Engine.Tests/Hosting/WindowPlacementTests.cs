/*
 * Checks how the window's size and full-screen state are stored, loaded, fitted to a display and
 * switched by keys. Load and Store go through the static Preferences, and the key test feeds the
 * host's input and steps it, so each test runs with a headless host that Dispose ends.
 */
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APlacementStoredIsTheOneTheNextStartOpensWith()
    {
        Assert.Equal(new WindowPlacement(1280, 720, false), WindowPlacement.Load(1280, 720));

        new WindowPlacement(1920, 1080, true).Store();

        Assert.Equal(new WindowPlacement(1920, 1080, true), WindowPlacement.Load(1280, 720));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(300, 720)]
    [InlineData(1280, -5)]
    public void AStoredSizeTooSmallToUseGivesTheDefaultSize(int width, int height)
    {
        Preferences.SetInt(WindowPlacement.WidthKey, width);
        Preferences.SetInt(WindowPlacement.HeightKey, height);

        Assert.Equal(new WindowPlacement(1280, 720, false), WindowPlacement.Load(1280, 720));
    }

    /// <summary>
    /// A side larger than the display is cut to it and a smaller one is kept. A display of 0 by 0
    /// leaves the size alone, and one below the minimum gives the minimum, not 320 by 200. Full
    /// screen passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 1920, 1080, 1920, 1080)]
    [InlineData(1024, 768, 1920, 1080, 1024, 768)]
    [InlineData(1024, 768, 0, 0, 1024, 768)]
    [InlineData(1024, 768, 320, 200, WindowPlacement.MinWidth, WindowPlacement.MinHeight)]
    public void APlacementFitsTheDisplayItOpensOn(int width, int height, int displayWidth, int displayHeight, int fittedWidth, int fittedHeight)
    {
        var fitted = new WindowPlacement(width, height, true).FitTo(displayWidth, displayHeight);

        Assert.Equal(new WindowPlacement(fittedWidth, fittedHeight, true), fitted);
    }

    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.LeftAlt }, false)]
    public void F11OrAltEnterSwitchFullScreen(Key[] keys, bool toggles)
    {
        foreach (var key in keys)
        {
            _host.Input.SetKey(key, true);
        }

        _host.Step();

        Assert.Equal(toggles, WindowPlacement.FullScreenToggleAsked());
        // The keys are still held in this frame, so only the frame of the press may ask for the
        // switch.
        _host.Step();
        Assert.False(WindowPlacement.FullScreenToggleAsked());
    }
}
