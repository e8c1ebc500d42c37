using Nimbrel.Engine;

namespace Nimbrel.UI;

/// <summary>
/// Durations (seconds) and easings of the interface's motion. Things arrive fast and settle softly (out-curves),
/// leave quicker than they came (in-curves), and a press answers within a frame or two.
/// </summary>
public static class ThemeMotion
{
    /// <summary>A button pressed: scale to <see cref="PressScale"/>.</summary>
    public const float Press = 0.08f;
    public const Ease PressEase = Ease.OutQuad;
    public const float PressScale = 0.94f;

    /// <summary>A button released: back to full size with a small overshoot.</summary>
    public const float Release = 0.16f;
    public const Ease ReleaseEase = Ease.OutBack;

    /// <summary>A panel, dialog or overlay shows (fade and rise by <see cref="ShowRise"/> pixels).</summary>
    public const float Show = 0.25f;
    public const Ease ShowEase = Ease.OutCubic;
    public const float ShowRise = 24f;

    /// <summary>A panel, dialog or overlay hides.</summary>
    public const float Hide = 0.18f;
    public const Ease HideEase = Ease.InCubic;

    /// <summary>A speech box pops in from half size.</summary>
    public const float PopIn = 0.2f;
    public const float PopInFromScale = 0.5f;

    /// <summary>A page or list moves to a new place (tabs, carousel, list scroll to a row).</summary>
    public const float PageChange = 0.35f;
    public const Ease PageChangeEase = Ease.OutCubic;

    /// <summary>Delay between items of a list that come in one after another.</summary>
    public const float Stagger = 0.04f;

    /// <summary>The black fade between screens.</summary>
    public const float ScreenFade = 0.5f;

    /// <summary>A number counting up to its value (result counts, coins).</summary>
    public const float CountUp = 1f;

    /// <summary>One half-cycle of a blinking prompt ("tap to start").</summary>
    public const float Blink = 0.9f;
    public const Ease BlinkEase = Ease.InCubic;

    /// <summary>One cycle of a soft breathing glow (selected cell, play button).</summary>
    public const float Pulse = 1.6f;
    public const Ease PulseEase = Ease.InOutSine;

    /// <summary>One full turn of the title emblem.</summary>
    public const float LogoTurn = 40f;

    /// <summary>Seconds between two streaks across the title screen.</summary>
    public const float StreakInterval = 0.3f;

    /// <summary>
    /// Frames a second enough for the title's slow ambient motion (the turning emblem, the streaks, the blinking
    /// prompt) while nobody touches it; kept only under a renderer that draws on the CPU, where each frame's changed
    /// parts (the emblem's box, every streak) cost tens of milliseconds of processor time even drawn in parts. The
    /// motion follows the clock, so the picture at a given moment is the same at any rate; a touch brings the full
    /// rate back at once.
    /// </summary>
    public const int AmbientFrameRate = 12;

    /// <summary>How long a banner stays before the carousel moves on.</summary>
    public const float BannerInterval = 5f;
}
