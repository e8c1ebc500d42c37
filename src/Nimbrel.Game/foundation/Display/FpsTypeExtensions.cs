/*
 * Maps each frame-rate setting to its plain number, so Fps60 gives 60; an unlisted value throws.
 */
namespace Nimbrel;

public static class FpsTypeExtensions
{
    /// <summary>Frames per second of the setting.</summary>
    public static int GetValue(this FpsType fps) => fps switch
    {
        FpsType.Fps30 => 30,
        FpsType.Fps60 => 60,
        FpsType.Fps120 => 120,
        _ => throw new ArgumentOutOfRangeException(nameof(fps), fps, null),
    };
}
