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
/// <remarks>
/// The file is read only when it is a plain file of an id's size: a link, a folder, a pipe or a device in its place
/// is never opened (a pipe would hang the game, a link could make it send another file as its login). Anything in
/// its place that is not a well-formed id is "unreadable", which is not the same as no id at all: the login then
/// asks the player before anything starts afresh, so an account is never left behind unasked.
/// </remarks>
internal static class CustomIdStore
{
    public const string PreferencesKey = "USER_ID";
    public const string FileName = "user_id";

    /// <summary>The longest id the backend takes.</summary>
    public const int MaxIdLength = 128;

    /// <summary>The largest file read as an id (the id and some white space around it).</summary>
    public const int MaxFileBytes = 256;

    /// <summary>What is stored in the id's place.</summary>
    public enum State
    {
        None,
        Found,
        Unreadable,
    }

    /// <summary>True when something is stored in the id's place, readable or not.</summary>
    public static bool Exists => Read(out _, report: false) != State.None;

    public static string? FilePath => Preferences.FilePath is { } store ? Path.Combine(Path.GetDirectoryName(store)!, FileName) : null;

    public static bool TryGet([NotNullWhen(true)] out string? customId) => Read(out customId) == State.Found;

    /// <summary>The stored id, or why there is none (said in the log when <paramref name="report"/>).</summary>
    public static State Read(out string? customId, bool report = true)
    {
        Action<string> problemSink = report ? Log.Error : static _ => { };
        customId = null;
        var path = FilePath;
        if (path is null)
        {
            return Preferences.HasKey(PreferencesKey) ? Check(Preferences.GetString(PreferencesKey), out customId, problemSink) : State.None;
        }

        if (Preferences.HasKey(PreferencesKey))
        {
            MoveFromPreferences(path);
        }

        try
        {
            if (Problem(path) is { } problem)
            {
                problemSink("[user] the login id file cannot be read: it is " + problem);
                return State.Unreadable;
            }

            if (!File.Exists(path))
            {
                return State.None;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var buffer = new byte[MaxFileBytes + 1];
            var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (length > MaxFileBytes)
            {
                problemSink("[user] the login id file cannot be read: it is larger than an id");
                return State.Unreadable;
            }

            string text;
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
            }
            catch (DecoderFallbackException)
            {
                problemSink("[user] the login id file cannot be read: it is not text");
                return State.Unreadable;
            }

            return Check(text, out customId, problemSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problemSink("[user] the login id file cannot be read: " + Log.Clip(e.Message));
            return State.Unreadable;
        }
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

    /// <summary>
    /// Forgets the id. A well-formed id file is deleted; anything else in its place (a link, a folder, a damaged
    /// file) is only moved aside as "user_id.unreadable-(time)", so nothing it points to or holds is touched.
    /// </summary>
    public static void Delete()
    {
        if (FilePath is { } path)
        {
            var unreadable = Problem(path) is not null;
            if (!unreadable && File.Exists(path))
            {
                unreadable = Read(out _, report: false) == State.Unreadable;
            }

            if (unreadable)
            {
                var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
                // A folder, or a link to one (renaming moves the link itself, never what it points to).
                if (Directory.Exists(path))
                {
                    Directory.Move(path, aside);
                }
                else
                {
                    File.Move(path, aside);
                }

                Log.Warning("[user] the unreadable login id file was moved aside as " + Path.GetFileName(aside));
            }
            else if (File.Exists(path))
            {
                File.Delete(path);
            }
        }

        if (Preferences.HasKey(PreferencesKey))
        {
            Preferences.DeleteKey(PreferencesKey);
            Preferences.Save();
        }
    }

    /// <summary>Why what is at <paramref name="path"/> is not a plain id file (looked at without opening it), or null.</summary>
    private static string? Problem(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return "a link";
        }

        if (Directory.Exists(path))
        {
            return "a folder";
        }

        if (!info.Exists)
        {
            return null;
        }

        // A pipe or a device has no size: it is never opened (reading a pipe would wait for ever).
        if (info.Length == 0)
        {
            return "empty or not a plain file";
        }

        return info.Length > MaxFileBytes ? "larger than an id" : null;
    }

    /// <summary>An id is 1 to <see cref="MaxIdLength"/> printable ASCII characters (white space around it is ignored).</summary>
    private static State Check(string? text, out string? customId, Action<string> problemSink)
    {
        customId = null;
        var id = text?.Trim();
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength || id.Any(c => c is < '!' or > '~'))
        {
            problemSink("[user] the stored login id is not a well-formed id");
            return State.Unreadable;
        }

        customId = id;
        return State.Found;
    }

    private static void MoveFromPreferences(string path)
    {
        var legacy = Preferences.GetString(PreferencesKey);
        if (!string.IsNullOrWhiteSpace(legacy) && Problem(path) is null && !File.Exists(path))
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
