using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Nimbrel.Backend.Store;

/// <summary>
/// Looks at a SQLite store file before the backend opens it. A file that is damaged, cut short, not a database or
/// written by a newer version of the program is never repaired or written over in place: it is moved aside, with
/// its journal files, as "name.corrupt-(time)", and the backend starts on a new file. The old one stays for
/// whoever can mend or read it.
/// </summary>
public static class SqliteStoreCheck
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Journal files that belong to a store file and move with it.</summary>
    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Why the store at <paramref name="path"/> cannot be used, or null when it can (or is not there yet). A
    /// failure that says nothing about the file itself (busy, no rights) is not a reason: the backend meets it and
    /// reports it itself.
    /// </summary>
    public static string? FindProblem(string path, int latestSchemaVersion)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            return null;
        }

        // Read only: a connection that may write would fold the journal into the file when it closes, changing the
        // very file that is to be kept as it was.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check(1)";
                var verdict = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
                {
                    return "it is damaged (" + Cut(verdict) + ")";
                }
            }

            using (var tables = connection.CreateCommand())
            {
                tables.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_migrations'";
                if (Convert.ToInt64(tables.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                {
                    return null;
                }
            }

            using var version = connection.CreateCommand();
            version.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations";
            var schema = Convert.ToInt64(version.ExecuteScalar(), CultureInfo.InvariantCulture);
            return schema > latestSchemaVersion
                ? string.Create(CultureInfo.InvariantCulture, $"it was written by a newer version of the program (schema {schema}; this one knows up to {latestSchemaVersion})")
                : null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return "it is damaged or not a database (" + Cut(e.Message) + ")";
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return "its schema table is damaged (" + Cut(e.Message) + ")";
        }
    }

    /// <summary>
    /// Moves the store at <paramref name="path"/> aside when it cannot be used (see <see cref="FindProblem"/>); gives
    /// the new name, or null when the file stays.
    /// </summary>
    public static string? SetAsideIfUnusable(string path, int latestSchemaVersion, DateTimeOffset now, Action<string>? report = null)
    {
        if (FindProblem(path, latestSchemaVersion) is not { } problem)
        {
            return null;
        }

        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside) || JournalSuffixes.Any(s => File.Exists(aside + s)); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        // The journals keep their pairing with the file (SQLite finds "name-wal" beside "name"), so the moved copy
        // opens with everything it had.
        File.Move(path, aside);
        foreach (var suffix in JournalSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }
        report?.Invoke("The store " + Path.GetFileName(path) + " cannot be read: " + problem + "; it was moved aside as " + Path.GetFileName(aside) + " and a new one is started");
        return aside;
    }

    /// <summary>The store file moved aside last from <paramref name="path"/> (by its time in the name), or null.</summary>
    public static string? LatestSetAside(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder))
        {
            return null;
        }

        return Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".corrupt-*")
            .Where(f => !JournalSuffixes.Any(s => f.EndsWith(s, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .LastOrDefault();
    }

    private static string Cut(string? text) => text is null ? string.Empty : text.Length <= 200 ? text : text[..200] + "…";
}
