namespace Nimbrel.RhythmGame;

/// <summary>
/// The player's settings a play and its result read. The settings model implements it; until it is wired,
/// <see cref="PlaySettings.Provider"/> serves fixed defaults.
/// </summary>
public interface IPlaySettings
{
    /// <summary>Charts are loaded mirrored.</summary>
    bool Mirror { get; }

    /// <summary>Fast/slow is also shown (and counted) for HiTech judgments.</summary>
    bool ShowLagTypeIfHiTech { get; }
}

/// <summary>Where the process-wide settings come from, and the separate copy the tutorial plays with.</summary>
public interface IPlaySettingsProvider
{
    IPlaySettings Instance { get; }

    IPlaySettings CreateTutorialOption();
}

public static class PlaySettings
{
    private static IPlaySettingsProvider _provider = new FixedPlaySettingsProvider();

    /// <summary>Set once at start-up by whoever owns the settings model.</summary>
    public static IPlaySettingsProvider Provider
    {
        get => _provider;
        set => _provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IPlaySettings Current => _provider.Instance;
}

/// <summary>Settings held in memory; used headless and until the settings model is wired.</summary>
public sealed class FixedPlaySettings : IPlaySettings
{
    public bool Mirror { get; set; }

    public bool ShowLagTypeIfHiTech { get; set; }
}

public sealed class FixedPlaySettingsProvider : IPlaySettingsProvider
{
    public FixedPlaySettings Settings { get; } = new();

    public IPlaySettings Instance => Settings;

    public IPlaySettings CreateTutorialOption()
        => new FixedPlaySettings { Mirror = Settings.Mirror, ShowLagTypeIfHiTech = Settings.ShowLagTypeIfHiTech };
}
