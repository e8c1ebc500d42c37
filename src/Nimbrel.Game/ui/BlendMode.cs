namespace Nimbrel.UI;

/// <summary>How an interface image layer is drawn over the layers below it.</summary>
public enum BlendMode
{
    Normal = 0,
    Multiply = 1,
    Add = 2,
    Subtract = 3,
    Screen = 4,
    Overlay = 5,
    HardLight = 6,
    SoftLight = 7,
    ColorDodge = 8,
    LinearBurn = 9,
    Difference = 10,
    DarkerColor = 11,
    LighterColor = 12,
    Hue = 13,
    Saturation = 14,
    Color = 15,
    Luminosity = 16,
}
