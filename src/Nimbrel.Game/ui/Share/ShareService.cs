using Nimbrel.Engine;

namespace Nimbrel.RhythmGameResult;

/// <summary>Hosts the share routine; lives on a scene object named "ShareRunner" (not kept across scene changes).</summary>
public sealed class ShareRunner : Component
{
}

/// <summary>
/// Posts a screenshot and a text. The desktop has no share sheet: the picture is written into the player's own
/// cache folder and the file's path and the text are written to the log instead.
/// </summary>
public static class ShareService
{
    public const string FileName = "shared img.png";

    private static ShareRunner? _runner;

    /// <summary>Where the screenshot goes: the player's cache folder (<see cref="Application.DefaultCachePath"/>).</summary>
    public static string CacheFolder { get; set; } = Application.DefaultCachePath();

    public static string SharedImagePath => Path.Combine(CacheFolder, FileName);


    /// <summary>
    /// Starts the share and returns at once; the capture happens at the end of the frame. The task gives the path of
    /// the written picture, or null when none was written (the capture failed, the folder cannot be written, or the
    /// screen went away first).
    /// </summary>
    public static Task<string?> Share(string text)
    {
        if (_runner is null || _runner.IsDestroyed)
        {
            var go = new GameObject("ShareRunner");
            _runner = go.AddComponent<ShareRunner>();
        }

        return RunAsync(_runner, text ?? string.Empty);
    }

    private static async Task<string?> RunAsync(ShareRunner runner, string text)
    {
        using var cancel = new CancellationTokenSource();
        void OnDestroyed() => cancel.Cancel();
        runner.GameObject.Destroyed += OnDestroyed;
        try
        {
            await FrameScheduler.EndOfFrameAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        finally
        {
            if (!runner.IsDestroyed)
            {
                runner.GameObject.Destroyed -= OnDestroyed;
            }
        }

        try
        {
            var path = SharedImagePath;
            PrepareFolder(CacheFolder);

            // Whatever lies under the name (an old picture, or a link someone left) goes; the new file is ours.
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                File.Delete(path);
            }

            if (!Graphics.Backend.CaptureScreen(path) || !File.Exists(path))
            {
                Log.Warning("[share] the renderer could not capture the screen into " + path);
                return null;
            }

            // The desktop has no share sheet: the post is the written picture and its text in the log.
            Log.Info("[share] wrote " + path + "; text: " + text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Failure(e, "writing the shared picture");
            return null;
        }
    }

    /// <summary>Creates the folder readable by its owner only (on Unix) and refuses one that is a link.</summary>
    private static void PrepareFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.Exists && info.LinkTarget is not null)
        {
            throw new IOException("the share folder " + folder + " is a link; nothing is written there");
        }

        if (!info.Exists)
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }
}
