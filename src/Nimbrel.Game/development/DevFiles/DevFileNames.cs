namespace Nimbrel;

/// <summary>
/// Where a file named by the development file server may be kept. A name is a relative path of "/"-separated
/// segments, none empty, "." or "..", none with ":" or "\", beginning with one of the folders the sync manages
/// ("Charts" or "Images"); anything else is refused, so a server can never make the game write or delete a file
/// elsewhere (its own save data included).
/// </summary>
public static class DevFileNames
{
    public const string ChartFolderName = "Charts";
    public const string ImageFolderName = "Images";

    /// <summary>The full path of a server file under <paramref name="dataFolder"/>; false with the reason for a name that is refused.</summary>
    public static bool TryResolve(string dataFolder, string? name, out string path, out string reason)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        path = string.Empty;
        reason = Check(name);
        if (reason.Length > 0)
        {
            return false;
        }

        var root = Path.GetFullPath(dataFolder);
        var full = Path.GetFullPath(Path.Combine([root, .. name!.Split('/')]));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            reason = "it leads out of the data folder";
            return false;
        }

        path = full;
        return true;
    }

    /// <summary>Why a name is refused; empty for a name that may be kept.</summary>
    public static string Check(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }

        if (name.IndexOfAny([':', '\\', '\0']) >= 0)
        {
            return "it holds \":\", \"\\\" or a null character";
        }

        if (name.StartsWith('/'))
        {
            return "it is not relative";
        }

        var segments = name.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0)
            {
                return "it has an empty segment";
            }

            if (segment is "." or "..")
            {
                return "it has a \".\" or \"..\" segment";
            }
        }

        if (segments.Length < 2 || segments[0] is not (ChartFolderName or ImageFolderName))
        {
            return "it lies outside the " + ChartFolderName + " and " + ImageFolderName + " folders";
        }

        return string.Empty;
    }
}
