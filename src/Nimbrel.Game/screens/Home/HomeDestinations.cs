using Nimbrel.Master;

namespace Nimbrel.Home;

/// <summary>
/// Where Home's mode buttons, development buttons and banners lead: one entry per screen, each entering its screen
/// through the scene loader. A screen the game does not have yet has no entry; its button is drawn but cannot be
/// pressed, and a banner leading there does nothing. <see cref="Reset"/> holds the game's own entries.
/// </summary>
public static class HomeDestinations
{
    static HomeDestinations()
    {
        Engine.Hosting.GameHost.EngineReset += Reset;
        Reset();
    }

    /// <summary>Music select, on a song or (null) on the last played chart; Home's music stops once it is set up.</summary>
    public static Func<MusicId?, Task>? MusicSelect { get; set; }

    public static Func<Task>? CourseSelect { get; set; }

    /// <summary>The story screen, which plays its own music.</summary>
    public static Func<Task>? Story { get; set; }

    /// <summary>The coin shop, on the unlock of a song or (null) on its list.</summary>
    public static Func<MusicId?, Task>? CoinShop { get; set; }

    public static Func<Task>? RecordSelect { get; set; }

    // Development environment only.
    public static Func<Task>? Development { get; set; }

    public static Func<Task>? DevelopmentMusicSelect { get; set; }

    public static Func<Task>? Tutorial { get; set; }

    public static Func<Task>? NoteEditor { get; set; }

    /// <summary>Puts the game's own entries back (tests change them).</summary>
    public static void Reset()
    {
        MusicSelect = static musicId => SceneLoader.LoadAsync<MusicSelect.MusicSelectPresenter>(presenter => presenter.InitializeAsync(musicId));
        CourseSelect = null;
        Story = null;
        CoinShop = null;
        RecordSelect = null;
        Development = null;
        DevelopmentMusicSelect = null;
        Tutorial = null;
        NoteEditor = null;
    }
}
