using System.Diagnostics.CodeAnalysis;
using System.Text;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// Where the custom id that logs this device in is kept. It is the account's only credential, so it lives in its
/// own file beside the preferences store, readable and writable by the user alone, and is never logged or shown.
/// A store kept only in memory (tests) keeps it under "USER_ID" there. An id an older version left in the
/// preferences store moves to the file the first time it is read.
/// </summary>
internal static class CustomIdStore
{
    public const string PreferencesKey = "USER_ID";
    public const string FileName = "user_id";

    public static bool Exists => TryGet(out _);

    public static string? FilePath => Preferences.FilePath is { } store ? Path.Combine(Path.GetDirectoryName(store)!, FileName) : null;

    public static bool TryGet([NotNullWhen(true)] out string? customId)
    {
        var path = FilePath;
        if (path is null)
        {
            return Valid(Preferences.HasKey(PreferencesKey) ? Preferences.GetString(PreferencesKey) : null, out customId);
        }

        if (Preferences.HasKey(PreferencesKey))
        {
            MoveFromPreferences(path);
        }

        string? text = null;
        try
        {
            if (File.Exists(path))
            {
                text = File.ReadAllText(path, Encoding.UTF8);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[user] the login id file cannot be read: " + e.Message);
        }

        return Valid(text, out customId);
    }

    public static void Save(string customId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(customId);
        var path = FilePath;
        if (path is null)
        {
            Preferences.SetString(PreferencesKey, customId);
            Preferences.Save();
            return;
        }

        WriteOwnerOnly(path, customId);
    }

    public static void Delete()
    {
        if (FilePath is { } path && File.Exists(path))
        {
            File.Delete(path);
        }

        if (Preferences.HasKey(PreferencesKey))
        {
            Preferences.DeleteKey(PreferencesKey);
            Preferences.Save();
        }
    }

    private static bool Valid(string? text, [NotNullWhen(true)] out string? customId)
    {
        customId = text?.Trim();
        if (string.IsNullOrEmpty(customId))
        {
            if (text is not null)
            {
                Log.Warning("[user] the stored login id is empty and is ignored");
            }

            customId = null;
            return false;
        }

        return true;
    }

    private static void MoveFromPreferences(string path)
    {
        var legacy = Preferences.GetString(PreferencesKey);
        if (!string.IsNullOrWhiteSpace(legacy) && !File.Exists(path))
        {
            WriteOwnerOnly(path, legacy.Trim());
        }

        Preferences.DeleteKey(PreferencesKey);
        Preferences.Save();
    }

    /// <summary>Writes a temporary file created owner-only, flushes it and renames it over the old one.</summary>
    private static void WriteOwnerOnly(string path, string text)
    {
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = FileOptions.WriteThrough,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
