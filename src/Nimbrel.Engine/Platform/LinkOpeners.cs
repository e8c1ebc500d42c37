using System.Diagnostics;

namespace Nimbrel.Engine;

/// <summary>Opens a web page outside the game; true when the page was handed over.</summary>
public interface ILinkOpener
{
    Task<bool> OpenAsync(Uri page);
}

/// <summary>
/// The system browser. On Linux the shell's opener (xdg-open) is a process of its own that ends with an error when
/// no browser takes the page; elsewhere the system hands the page over and no process comes back.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    /// <summary>How long the system's opener may take to say it could not open the page.</summary>
    private static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(15);

    public async Task<bool> OpenAsync(Uri page)
    {
        ArgumentNullException.ThrowIfNull(page);
        try
        {
            using var process = Process.Start(new ProcessStartInfo(page.AbsoluteUri) { UseShellExecute = true });
            if (process is null)
            {
                return true;
            }

            using var wait = new CancellationTokenSource(OpenerWait);
            try
            {
                await process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                // Still running: a browser took the page in that process.
                return true;
            }

            if (process.ExitCode != 0)
            {
                Log.Error("[link] " + page.AbsoluteUri + " could not be opened: the opener ended with " + process.ExitCode);
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("[link] " + page.AbsoluteUri + " could not be opened: " + e.Message);
            return false;
        }
    }
}

/// <summary>The headless host's opener: it opens nothing, keeps each page asked for and answers as told.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>The answer for a page (true when unset), asked when the page is opened.</summary>
    public Func<string, bool>? Answer { get; set; }

    public Task<bool> OpenAsync(Uri page)
    {
        ArgumentNullException.ThrowIfNull(page);
        Opened.Add(page.OriginalString);
        return Task.FromResult(Answer?.Invoke(page.OriginalString) ?? true);
    }
}
