using Nimbrel.AssetLoader;

namespace Nimbrel.MusicSelect;

/// <summary>
/// Two process-wide values of the song screens: the jacket drawn for hidden and unknown songs (song 0's fallback
/// artwork, loaded at every entry of music select and of the coin shop) and the flag the jacket hold sets.
/// </summary>
#pragma warning disable CA1707 // The class is named as the screens know it.
public static class Temp_Hacking
#pragma warning restore CA1707
{
    private static readonly JacketSprite NoJacket = JacketSprite.CreateDummy(Master.MusicId.None, null);
    private static JacketSprite? _missingJacket;

    public static JacketSprite MissingJacket
    {
        get => _missingJacket ?? NoJacket;
        set
        {
            ArgumentNullException.ThrowIfNull(value);

            // The previous entry's jacket is given back: every entry loads its own.
            if (_missingJacket is not null && !ReferenceEquals(_missingJacket, value))
            {
                _missingJacket.Dispose();
            }

            _missingJacket = value;
        }
    }

    /// <summary>Set when the jacket hold on song 70's Wizard chart completes; cleared by every render of the info panel.</summary>
    public static bool NeedPlayMinimalismHidden { get; set; }
}
