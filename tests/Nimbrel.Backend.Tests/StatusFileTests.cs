/*
 * Puts a bad status file in a temporary folder, points a GameWebDocuments at it and checks that
 * the request for the status document ends in a BackendErrorException. One theory covers the three
 * kinds of file, and xUnit builds a new instance for each, so each has a folder of its own that
 * Dispose removes.
 */
namespace Nimbrel.Backend.Tests;

/// <summary>A status file that is no status document fails its request at once, without being read whole.</summary>
public sealed class StatusFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbrel-status-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("empty")]
    [InlineData("huge")]
    [InlineData("pipe")]
    public async Task AnEmptyHugeOrPipeStatusFileFailsTheRequestAtOnce(string kind)
    {
        var path = Path.Combine(_folder, EmbeddedBackend.StatusFileName);
        switch (kind)
        {
            case "empty":
                await File.WriteAllTextAsync(path, string.Empty);
                break;
            case "huge":
                // About 10 MB of well-formed JSON, so its size is what has to get it refused, not
                // its syntax.
                await File.WriteAllTextAsync(path, "{\"app\":{\"latest\":{\"desktop\":\"1." + new string('9', 10_000_000) + "\"}}}");
                break;
            default:
                // There is no mkfifo on Windows, so the pipe case ends here without checking
                // anything.
                if (OperatingSystem.IsWindows())
                {
                    return;
                }

                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    await mkfifo.WaitForExitAsync();
                }

                break;
        }

        var documents = new GameWebDocuments(new ManualBackendClock(), path);
        var request = documents.StatusDocumentAsync(CancellationToken.None);

        // Reading a pipe that nobody writes to may wait forever. The race against 30 seconds turns
        // such a hang into a failed assertion.
        Assert.Same(request, await Task.WhenAny(request, Task.Delay(TimeSpan.FromSeconds(30))));
        var error = await Assert.ThrowsAsync<BackendErrorException>(() => request);
        Assert.Contains("is empty, not a plain file or larger than", error.Message, StringComparison.Ordinal);
    }
}
