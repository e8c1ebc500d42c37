using Nimbrel.Engine;

namespace Nimbrel.RhythmGameResult;

/// <summary>Hosts the share routine; lives on a scene object named "ShareRunner" (not kept across scene changes).</summary>
public sealed class ShareRunner : Component
{
}

/// <summary>
/// Posts a screenshot and a text. The desktop has no share sheet: the picture is written to "shared img.png" in the
/// temporary folder and the file's path and the text are written to the log instead.
/// </summary>
public static class ShareService
{
    public const string FileName = "shared img.png";

    private static ShareRunner? _runner;

    /// <summary>Where the screenshot goes (the temporary cache folder).</summary>
    public static string TemporaryFolder { get; set; } = Path.Combine(Path.GetTempPath(), "nimbrel");

    public static string SharedImagePath => Path.Combine(TemporaryFolder, FileName);

    /// <summary>What happens to the post once the picture exists (the desktop logs it); replaceable by a platform.</summary>
    public static Action<string, string> OpenShareSheet { get; set; } =
        static (path, text) => Log.Info("[share] wrote " + path + "; text: " + text);

    /// <summary>Starts the share and returns at once; the capture happens at the end of the frame.</summary>
    public static void Share(string text)
    {
        if (_runner is null || _runner.IsDestroyed)
        {
            var go = new GameObject("ShareRunner");
            _runner = go.AddComponent<ShareRunner>();
        }

        RunAsync(_runner, text ?? string.Empty).Forget("sharing");
    }

    private static async Task RunAsync(ShareRunner runner, string text)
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
            return;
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
            Directory.CreateDirectory(TemporaryFolder);
            var path = SharedImagePath;
            if (!Graphics.Backend.CaptureScreen(path))
            {
                Log.Warning("[share] the renderer could not capture the screen");
                return;
            }

            OpenShareSheet(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "writing the shared picture");
        }
    }
}
