/*
 * Checks how the player's display settings reach the screen, using a FixedScreen that remembers
 * the last request made to it. StartOn creates the host for a platform, which decides the path: on
 * mobile a setting changes the resolution in full screen, on desktop only the height the content
 * is rendered at. It has to run before a setting is applied, since the settings act on the screen
 * given to the host. Further tests cover orientation, frame rate, undefined values and the
 * environment service.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Game.Tests.Foundation;

public sealed class DisplaySettingsTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that need no screen, which is why Dispose allows for it. It holds one
    /// host, so StartOn is meant to be called once per test.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    private FixedScreen StartOn(RuntimePlatformKind platform, FixedScreen screen)
    {
        _host = new HeadlessHost(new HostOptions { Platform = platform }, screen);
        return screen;
    }

    /// <summary>
    /// The width follows from the native 2400 by 1080: 576 * 2400 / 1080 = 1280, and 720 gives
    /// 1600. The current size of 1200 by 540 must not enter into it, and Device gives back the
    /// native size.
    /// </summary>
    [Theory]
    [InlineData(ScreenResolutionType.H576, 1280, 576)]
    [InlineData(ScreenResolutionType.H720, 1600, 720)]
    [InlineData(ScreenResolutionType.H1080, 2400, 1080)]
    [InlineData(ScreenResolutionType.Device, 2400, 1080)]
    public void DeviceResolutionKeepsTheNativeAspectRatioFullScreen(ScreenResolutionType type, int width, int height)
    {
        var screen = StartOn(RuntimePlatformKind.Android, new FixedScreen(1200, 540, 2400, 1080));

        ScreenResolution.UpdateResolution(type);

        Assert.Equal((width, height, true), screen.LastResolution);
    }

    [Fact]
    public void NativeSizeIsCapturedOnceSoLaterChangesStartFromTheDevice()
    {
        var screen = StartOn(RuntimePlatformKind.IPhonePlayer, new FixedScreen(2400, 1080));

        ScreenResolution.UpdateResolution(ScreenResolutionType.H576);
        ScreenResolution.UpdateResolution(ScreenResolutionType.Device);

        // Without a native size the first screen size counts; the shrunk screen after the first change does not.
        Assert.Equal((2400, 1080, true), screen.LastResolution);
    }

    [Theory]
    [InlineData(RuntimePlatformKind.WindowsPlayer)]
    [InlineData(RuntimePlatformKind.OSXPlayer)]
    [InlineData(RuntimePlatformKind.LinuxPlayer)]
    public void DesktopSettingIsTheContentsRenderHeightAndLeavesTheWindowAlone(RuntimePlatformKind platform)
    {
        var screen = StartOn(platform, new FixedScreen(1920, 1080, 3840, 2160));

        // On desktop the resolution counts as invalid even though the screen size is known,
        // because no device resolution is taken there.
        Assert.True(ScreenResolution.IsInvalid());
        // Device maps to 0 here, not to the native height of 2160.
        foreach (var (type, height) in new[] { (ScreenResolutionType.H576, 576), (ScreenResolutionType.H720, 720), (ScreenResolutionType.H1080, 1080), (ScreenResolutionType.Device, 0) })
        {
            ScreenResolution.UpdateResolution(type);
            Assert.Equal(height, screen.LastRenderHeight);
            Assert.Equal(height, Screen.RenderHeight);
        }

        // Asks for a height directly; the check of LastResolution below covers this call too, so
        // it must not resize the window either.
        ScreenResolution.UpdateResolutionFromHeight(300);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ScreenResolution.UpdateResolution((ScreenResolutionType)9)).ParamName);

        // The player sizes the window: no setting resizes it or makes it full screen.
        Assert.Null(screen.LastResolution);
        Assert.Equal(0, ScreenResolution.DefaultResolutionWidth);
    }

    [Fact]
    public void UnknownScreenSizeMakesResolutionChangesNoOps()
    {
        // A screen of 0 by 0 offers no aspect ratio to work out a width from, so the change is
        // dropped without an exception and nothing is requested from the screen.
        var screen = StartOn(RuntimePlatformKind.Android, new FixedScreen(0, 0));

        ScreenResolution.UpdateResolution(ScreenResolutionType.H720);

        Assert.True(ScreenResolution.IsInvalid());
        Assert.Null(screen.LastResolution);
    }

    /// <summary>
    /// Casts produce numbers that no member has. The parameter name is checked so that the
    /// exception is known to come from the refusal of that argument.
    /// </summary>
    [Fact]
    public void ValuesOutsideTheEnumerationsAreRefusedByName()
    {
        StartOn(RuntimePlatformKind.Android, new FixedScreen(2400, 1080));

        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ScreenResolution.UpdateResolution((ScreenResolutionType)4)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ScreenOrientation.UpdateOrientation((ScreenOrientationType)3)).ParamName);
        Assert.Equal("fps", Assert.Throws<ArgumentOutOfRangeException>(() => ((FpsType)3).GetValue()).ParamName);
    }

    [Theory]
    [InlineData(ScreenOrientationType.Auto, ScreenOrientationMode.AutoRotation)]
    [InlineData(ScreenOrientationType.Right, ScreenOrientationMode.LandscapeRight)]
    [InlineData(ScreenOrientationType.Left, ScreenOrientationMode.LandscapeLeft)]
    public void OrientationMapsToTheEngineMode(ScreenOrientationType type, ScreenOrientationMode mode)
    {
        var screen = StartOn(RuntimePlatformKind.Android, new FixedScreen(2400, 1080));

        ScreenOrientation.UpdateOrientation(type);

        Assert.Equal(mode, screen.LastOrientation);
        // Setting and engine number run in opposite directions and add up to 5 in all three cases,
        // so renumbering either enumeration breaks this line.
        Assert.Equal(5 - (int)type, (int)mode);
    }

    [Theory]
    [InlineData(FpsType.Fps30, 30)]
    [InlineData(FpsType.Fps60, 60)]
    [InlineData(FpsType.Fps120, 120)]
    public void FrameRateSettingGivesFramesPerSecond(FpsType fps, int expected) => Assert.Equal(expected, fps.GetValue());

    [Fact]
    public void EnvironmentServiceAgreesWithTheBuild()
    {
        var service = new EnvironmentService();

        // Constructing a service makes it the shared Instance, so the one created last is what
        // other code sees.
        Assert.Same(service, EnvironmentService.Instance);
        Assert.Equal(NimbrelEnvironment.IsDevelopment, service.IsDevelopment);
        // Development and production exclude each other: exactly one of the two is true.
        Assert.NotEqual(service.IsDevelopment, service.IsProduction);
    }
}
