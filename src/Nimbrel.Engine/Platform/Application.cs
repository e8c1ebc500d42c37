namespace Nimbrel.Engine;

/// <summary>The application: platform, folders, device and version information, focus and pause notifications.</summary>
public static class Application
{
    public static RuntimePlatformKind Platform { get; internal set; } = RuntimePlatformKind.Headless;

    /// <summary>True on a desktop player (the window is fixed at 1280 x 720 there).</summary>
    public static bool IsDesktopPlayer => Platform is RuntimePlatformKind.LinuxPlayer or RuntimePlatformKind.WindowsPlayer or RuntimePlatformKind.OSXPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatformKind.Android or RuntimePlatformKind.IPhonePlayer;

    public static string Version { get; internal set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The folder for the player's data (preferences, saves, downloaded charts).</summary>
    public static string PersistentDataPath { get; internal set; } = DefaultDataPath();

    /// <summary>The folder that holds the shipped content.</summary>
    public static string ContentPath { get; internal set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static string SystemLanguage => "Japanese";

    public static string DeviceModel => Environment.MachineName;

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    public static int SystemMemoryMegabytes => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static bool IsFocused { get; private set; } = true;

    public static bool IsQuitting { get; private set; }

    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the application is paused (minimised) and false when it resumes.</summary>
    public static event Action<bool>? PauseChanged;

    public static event Action? Quitting;

    /// <summary>Where web pages are opened: the system browser in a window, a recording in a headless host.</summary>
    public static ILinkOpener LinkOpener { get; private set; } = new RecordingLinkOpener();

    internal static void UseLinkOpener(ILinkOpener opener) => LinkOpener = opener ?? throw new ArgumentNullException(nameof(opener));

    internal static void Reset(RuntimePlatformKind platform, string dataPath, string contentPath)
    {
        Platform = platform;
        PersistentDataPath = dataPath;
        ContentPath = contentPath;
        IsFocused = true;
        IsQuitting = false;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
    }

    public static void NotifyFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    public static void NotifyPause(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>Asks the host to end the frame loop after this frame.</summary>
    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>
    /// The player's data folder: NIMBREL_DATA_DIR when set, else the XDG data folder on Linux
    /// (~/.local/share/nimbrel), else the platform's application-data folder.
    /// </summary>
    public static string DefaultDataPath()
    {
        var overridden = Environment.GetEnvironmentVariable("NIMBREL_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }

        if (System.OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var root = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
            return Path.Combine(root, "nimbrel");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Nimbrel");
    }

    /// <summary>
    /// The player's cache folder (pictures the game writes for the player, such as a shared result): "cache" inside
    /// NIMBREL_DATA_DIR when that is set, else $XDG_CACHE_HOME/nimbrel (by default ~/.cache/nimbrel), else the
    /// platform's local application-data folder. Never the shared temporary folder, where another user could have
    /// put a link under a file's name.
    /// </summary>
    public static string DefaultCachePath()
    {
        var overridden = Environment.GetEnvironmentVariable("NIMBREL_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden))
        {
            return Path.Combine(overridden, "cache");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "nimbrel");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "nimbrel", "cache")
            : Path.Combine(home, ".cache", "nimbrel");
    }

    /// <summary>
    /// Runs a full garbage collection (the play does this around, never during, its frames), the large-object heap
    /// compacted too: a song's decoded sound and its file's bytes leave holes there that would otherwise stay resident.
    /// What the finalizers released natively is then handed back to the system too (<see cref="NativeHeap.Trim"/>).
    /// </summary>
    public static void CollectGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the regions the heaps no longer use are decommitted too, not kept for the next allocations.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        NativeHeap.Trim();
    }
}
