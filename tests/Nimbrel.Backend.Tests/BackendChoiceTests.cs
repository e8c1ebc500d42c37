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
        { null, """{"other":1}""", null },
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
