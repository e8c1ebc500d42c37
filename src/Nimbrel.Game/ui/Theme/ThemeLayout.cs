using System.Numerics;

namespace Nimbrel.UI;

/// <summary>Type sizes in design pixels (1920 x 1080), smallest first.</summary>
public static class ThemeType
{
    /// <summary>Fine print: credits, version text, units.</summary>
    public const float Caption = 20f;

    /// <summary>Small labels on chips, badges and table headers.</summary>
    public const float Label = 24f;

    /// <summary>Running text, list rows, dialog messages.</summary>
    public const float Body = 28f;

    /// <summary>Emphasised body text, button captions.</summary>
    public const float BodyLarge = 32f;

    /// <summary>Panel titles, song titles in rows.</summary>
    public const float Subtitle = 40f;

    /// <summary>Screen titles, the selected song's title.</summary>
    public const float Title = 52f;

    /// <summary>Big figures: best score, result counts.</summary>
    public const float Headline = 72f;

    /// <summary>The result score and other hero figures.</summary>
    public const float Display = 104f;

    /// <summary>The play's score counter.</summary>
    public const float PlayScore = 64f;

    /// <summary>Line height as a multiple of the type size.</summary>
    public const float LineHeight = 1.3f;
}

/// <summary>Spacing, corner radii and stroke widths in design pixels; everything sits on an 8-pixel grid.</summary>
public static class ThemeSpacing
{
    public const float Unit = 8f;
    public const float XXS = 4f;
    public const float XS = 8f;
    public const float S = 12f;
    public const float M = 16f;
    public const float L = 24f;
    public const float XL = 32f;
    public const float XXL = 48f;
    public const float XXXL = 64f;

    /// <summary>Distance of screen content from the left and right edges.</summary>
    public const float ScreenMarginX = 64f;

    /// <summary>Distance of screen content from the top and bottom edges.</summary>
    public const float ScreenMarginY = 40f;

    /// <summary>Height of the header bar.</summary>
    public const float HeaderHeight = 110f;

    public const float RadiusSmall = 8f;
    public const float RadiusMedium = 16f;
    public const float RadiusLarge = 28f;

    /// <summary>Fully round ends (pills, chips).</summary>
    public const float RadiusPill = 999f;

    public const float StrokeHairline = 2f;
    public const float StrokeBorder = 3f;
    public const float StrokeFocus = 4f;

    /// <summary>Height of a standard button and of a tap target at least.</summary>
    public const float ButtonHeight = 88f;
}

/// <summary>The design size every screen is laid out at.</summary>
public static class ThemeLayout
{
    public const float DesignWidth = 1920f;
    public const float DesignHeight = 1080f;

    public static Vector2 DesignSize => new(DesignWidth, DesignHeight);

    /// <summary>
    /// Where the title's emblem and word mark sit in each logo layout: the emblem's centre in design pixels from the
    /// top left (y down) and the scale of emblem and word mark. The title backgrounds leave this place calm.
    /// </summary>
    public static readonly IReadOnlyList<(Vector2 Centre, float Scale)> TitleLogoLayouts =
        [(new Vector2(960f, 450f), 1f), (new Vector2(620f, 480f), 0.9f), (new Vector2(1300f, 430f), 0.9f)];

    /// <summary>The word mark's centre relative to the emblem's centre (at scale 1).</summary>
    public static readonly Vector2 TitleLogoOffset = new(0f, 20f);
}
