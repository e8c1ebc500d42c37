namespace Nimbrel.Backend.Tests;

public sealed class BackendChoiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbrel-choice-").FullName;

    public static TheoryData<string?, string?, string?> Settings => new()
    {
        { null, null, null },
        { "http://127.0.0.1:7340", null, "http://127.0.0.1:7340" },
        { " http://game.example:7340/ ", """{"serverUrl":"http://other:1"}""", "http://game.example:7340/" },
        { null, """{"serverUrl":"https://scores.example"}""", "https://scores.example" },
        { null, """{"serverUrl":""}""", null },
        { null, """{"serverUrl":null}""", null },
        { null, "{}", null },
    };

    /// <summary>Settings files that must stop the start rather than quietly play on the embedded backend.</summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "[\"http://game.example\"]", "array" },
        { "\"http://game.example\"", "string" },
        { """{"serverURL":"http://game.example"}""", "unknown member \"serverURL\"" },
        { """{"other":1}""", "unknown member \"other\"" },
        { """{"serverUrl":7340}""", "is a number" },
        { """{"serverUrl":{"host":"game.example"}}""", "is a object" },
        { "{ broken", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void TheVariableComesFirstThenTheSettingsFile(string? variable, string? settingsFile, string? expected)
    {
        if (settingsFile is not null)
        {
            File.WriteAllText(Path.Combine(_folder, BackendChoice.SettingsFileName), settingsFile);
        }

        Assert.Equal(expected, BackendChoice.ReadServerUrl(_folder, name => name == BackendChoice.UrlVariable ? variable : null));
    }

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void AWrongShapedSettingsFileStopsTheStartWithItsReason(string settingsFile, string reason)
    {
        File.WriteAllText(Path.Combine(_folder, BackendChoice.SettingsFileName), settingsFile);

        var error = Assert.Throws<InvalidDataException>(() => BackendChoice.ReadServerUrl(_folder, _ => null));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains(BackendChoice.SettingsFileName, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("empty", "is empty or not a plain file")]
    [InlineData("pipe", "is empty or not a plain file")]
    public void SomethingOtherThanASettingsFileStopsTheStartWithoutBeingRead(string kind, string reason)
    {
        var path = Path.Combine(_folder, BackendChoice.SettingsFileName);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "empty":
                File.WriteAllText(path, string.Empty);
                break;
            default:
                if (OperatingSystem.IsWindows())
                {
                    return;
                }

                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }

                break;
        }

        var read = Task.Run(() => BackendChoice.ReadServerUrl(_folder, _ => null));
        Assert.Same(read, Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))).Result);
        var error = Assert.IsType<InvalidDataException>(read.Exception?.InnerException);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOversizedSettingsFileOrAddressIsRefusedAndNeverQuotedWhole()
    {
        var huge = "http://game.example/" + new string('a', 5_000_000);
        File.WriteAllText(Path.Combine(_folder, BackendChoice.SettingsFileName), "{\"serverUrl\":\"" + huge + "\"}");
        var tooLargeFile = Assert.Throws<InvalidDataException>(() => BackendChoice.ReadServerUrl(_folder, _ => null));
        Assert.True(tooLargeFile.Message.Length < 1_000, "the message quotes the file");

        var tooLong = Assert.Throws<ArgumentException>(() => BackendChoice.ReadServerUrl(_folder, _ => huge));
        Assert.True(tooLong.Message.Length < 1_000, "the message quotes the address whole");
        Assert.Contains(BackendChoice.UrlVariable, tooLong.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://rin:hunter2@game.example:7340/api", "http://***@game.example:7340/api")]
    [InlineData("https://token-only@game.example", "https://***@game.example")]
    [InlineData("http://a@b:c@game.example/x@y", "http://***@game.example/x@y")]
    [InlineData("ftp://rin:hunter2@files", "ftp://***@files")]
    [InlineData("rin:hunter2@game.example", "***@game.example")]
    [InlineData("http://game.example:7340/", "http://game.example:7340/")]
    public void TheUserAndPasswordOfAnAddressAreNeverShown(string address, string shown)
    {
        Assert.Equal(shown, BackendChoice.Describe(address));
    }

    [Fact]
    public void ABadOrAGoodAddressWithAPasswordNamesNeitherUserNorPassword()
    {
        var bad = Assert.Throws<ArgumentException>(() => BackendChoice.Open(_folder, "ftp://rin:hunter2@somewhere"));
        Assert.DoesNotContain("hunter2", bad.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("rin", bad.Message, StringComparison.Ordinal);

        var (_, _, description) = BackendChoice.Open(_folder, "http://rin:hunter2@127.0.0.1:7340/");
        Assert.Equal("the server at http://***@127.0.0.1:7340", description);
    }

    [Fact]
    public void EmbeddedByDefaultAServerWhenNamedAndABadAddressIsAClearError()
    {
        var (embedded, embeddedWeb, description) = BackendChoice.Open(_folder, null);
        _embedded = Assert.IsType<EmbeddedBackendClient>(embedded);
        Assert.IsType<EmbeddedGameWebService>(embeddedWeb);
        Assert.Contains("backend.db", description);

        var (network, networkWeb, _) = BackendChoice.Open(_folder, "http://127.0.0.1:7340");
        Assert.IsType<HttpBackendClient>(network);
        Assert.IsType<HttpGameWebService>(networkWeb);

        Assert.Contains("NIMBREL_BACKEND_URL", Assert.Throws<ArgumentException>(() => BackendChoice.Open(_folder, "ftp://somewhere")).Message);
        File.WriteAllText(Path.Combine(_folder, BackendChoice.SettingsFileName), "{ broken");
        Assert.Throws<InvalidDataException>(() => BackendChoice.ReadServerUrl(_folder, _ => null));
    }

    private EmbeddedBackendClient? _embedded;

    public void Dispose()
    {
        // The embedded store opens in the background: close it before its folder goes, or its opening may
        // create the folder again.
        if (_embedded is not null)
        {
            try
            {
                _embedded.Service.InitializeAsync().Wait(TimeSpan.FromSeconds(30));
            }
            catch (AggregateException)
            {
            }

            _embedded.Service.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30));
        }

        Directory.Delete(_folder, recursive: true);
    }
}
