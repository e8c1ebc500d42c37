using System.Text.Json;

namespace Nimbrel.DevFileServer;

/// <summary>
/// The served folder: its files under "Charts/" and "Images/" as the list the game's sync reads (name relative to the
/// folder, "/"-separated, and the last change in milliseconds since 1970 UTC), and one file's content as Base64. A
/// requested name is served only when it is one of the listed files, so no request reads outside the folder.
/// </summary>
public sealed class DevFileFolder
{
    public static readonly string[] ServedFolders = ["Charts", "Images"];

    public DevFileFolder(string root)
    {
        Root = Path.GetFullPath(root ?? throw new ArgumentNullException(nameof(root)));
    }

    public string Root { get; }

    public sealed record Entry(string name, long lastUpdated);

    /// <summary>Every served file, in ordinal name order.</summary>
    public IReadOnlyList<Entry> List()
    {
        var entries = new List<Entry>();
        foreach (var folder in ServedFolders)
        {
            var path = Path.Combine(Root, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
                entries.Add(new Entry(name, new DateTimeOffset(File.GetLastWriteTimeUtc(file)).ToUnixTimeMilliseconds()));
            }
        }

        entries.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return entries;
    }

    public string ListJson() => JsonSerializer.Serialize(List());

    /// <summary>The file's content as Base64; null when the name is not one of the listed files.</summary>
    public string? ReadBase64(string? name)
    {
        if (string.IsNullOrEmpty(name) || !List().Any(e => e.name == name))
        {
            return null;
        }

        return Convert.ToBase64String(File.ReadAllBytes(Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar))));
    }
}
