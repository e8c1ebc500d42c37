using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Nimbrel.AssetLoader;
using Nimbrel.Development;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.DevelopmentMusicSelect;

/// <summary>
/// Turns the development charts held in the data folder into the browser's songs: for each held chart file its dummy
/// rows, its jacket (the song's own for a chart of one of the game's songs, else a picture of the image folder named
/// like its audio, else the fallback), its hash and its folder.
/// </summary>
public sealed class DevMusicViewModelCreator
{
    public const string RootDirectoryName = "ルート";

    private readonly DevFileResourceService _files;

    public DevMusicViewModelCreator(DevFileResourceService files)
    {
        _files = files ?? throw new ArgumentNullException(nameof(files));
    }

    /// <summary>The MD5 of the chart's text as UTF-8, in 32 lower-case hexadecimal digits.</summary>
    public static string ChartHash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The folder of a held file's name below "Charts/" ("Charts/a/b/x.json" is "a/b"); "ルート" for the chart folder itself.</summary>
    public static string DirectoryNameOf(string fileName)
    {
        var relative = fileName[(DevFileNames.ChartFolderName.Length + 1)..];
        var slash = relative.LastIndexOf('/');
        return slash < 0 ? RootDirectoryName : relative[..slash];
    }

    /// <summary>The held file's server time as local time.</summary>
    public static DateTime UpdateAtOf(DevFile file) => DateTimeOffset.FromUnixTimeMilliseconds(file.LastUpdated).LocalDateTime;

    /// <summary>
    /// The songs (in the default order: audio, then difficulty, then title) and their folders. With
    /// <paramref name="update"/> a sync with the server runs first; a sync that fails or is cancelled leaves the
    /// files held so far, which are listed. A chart that cannot be read, parsed or given a jacket is left out.
    /// </summary>
    public async Task<DevChartList> CreateAsync(bool update)
    {
        _files.EnsureDevelopment();
        if (update)
        {
            try
            {
                await _files.UpdateAsync();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("[devbrowser] the sync did not finish (" + e.Message + "); the charts held so far are listed");
            }
        }

        var images = LoadImages();
        var songs = new List<DevMusicViewModel>();
        foreach (var file in _files.GetFiles())
        {
            if (!file.Name.StartsWith(DevFileNames.ChartFolderName + "/", StringComparison.Ordinal) || !_files.TryGetSavePath(file, out var path))
            {
                continue;
            }

            try
            {
                songs.Add(await CreateSongAsync(file, path, images));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("[devbrowser] \"" + file.Name + "\" is left out: " + e.Message);
            }
        }

        var ordered = DefaultOrder(songs).ToArray();
        var directories = ordered.Select(s => s.DirectoryName).Distinct(StringComparer.Ordinal).ToList();
        return new DevChartList(ordered, directories);
    }

    /// <summary>Audio source, then the chart's difficulty, then title, ascending (stable).</summary>
    public static IEnumerable<DevMusicViewModel> DefaultOrder(IEnumerable<DevMusicViewModel> songs) =>
        songs.OrderBy(s => s.MusicMaster.AudioSource, StringComparer.CurrentCulture)
            .ThenBy(s => s.ChartJsonData.Difficulty)
            .ThenBy(s => s.MusicMaster.Title, StringComparer.CurrentCulture);

    private static async Task<DevMusicViewModel> CreateSongAsync(DevFile file, string path, Dictionary<string, Sprite> images)
    {
        var text = await File.ReadAllTextAsync(path);
        var chart = DevChartJsonData.Create(text, path);
        var hash = ChartHash(text);
        JacketSprite jacket;
        if (chart.IsOfficialMusic)
        {
            jacket = await JacketSprite.LoadAsync(chart.MusicMasterId);
        }
        else if (images.TryGetValue(chart.AudioSource, out var sprite))
        {
            jacket = JacketSprite.CreateDummy(MusicId.None, sprite);
        }
        else
        {
            jacket = await JacketSprite.LoadAsync(MusicId.None);
        }

        var music = DevelopmentMusicMasterFactory.CreateDummyFromChartJsonData(chart);
        var chartMaster = DevelopmentChartMasterFactory.CreateDummy(music, chart);
        return new DevMusicViewModel(music, chartMaster, jacket, chart, hash, UpdateAtOf(file), DirectoryNameOf(file.Name));
    }

    /// <summary>The pictures directly in the image folder, by file name without extension.</summary>
    private Dictionary<string, Sprite> LoadImages()
    {
        var images = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (!Directory.Exists(_files.ImageFolder))
        {
            return images;
        }

        foreach (var path in Directory.EnumerateFiles(_files.ImageFolder, "*.png").Order(StringComparer.Ordinal))
        {
            var texture = Graphics.LoadTexture(File.ReadAllBytes(path));
            images[Path.GetFileNameWithoutExtension(path)] = new Sprite(texture, name: Path.GetFileName(path));
        }

        return images;
    }

    internal static string Describe(DevChartList list) =>
        string.Create(CultureInfo.InvariantCulture, $"{list.ViewModels.Length} charts in {list.DirectoryNames.Count} folders");
}
