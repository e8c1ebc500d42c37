using System.Text;
using System.Text.Json;
using Nimbrel.Engine;

namespace Nimbrel.SaveData;

/// <summary>
/// A record stored whole as one JSON text in the preferences store, under a key derived from its full type name
/// (renaming or moving the type changes the key). Derive as <c>class MyRecord : SaveData&lt;MyRecord&gt;</c>.
/// </summary>
public abstract class SaveData<T>
    where T : SaveData<T>, new()
{
    /// <summary>Public fields and properties are written and read.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>The Base64 of the UTF-8 bytes of the record type's full name.</summary>
    public static string SaveDataKey { get; } = Convert.ToBase64String(Encoding.UTF8.GetBytes(typeof(T).FullName ?? typeof(T).Name));

    public static bool IsExist => Preferences.HasKey(SaveDataKey);

    /// <summary>The stored record; nothing or an empty text gives a new record. Malformed text fails with the JSON error.</summary>
    public static T Load()
    {
        var text = Preferences.GetString(SaveDataKey, string.Empty);
        return string.IsNullOrEmpty(text) ? new T() : JsonSerializer.Deserialize<T>(text, JsonOptions) ?? new T();
    }

    public static void Delete()
    {
        Preferences.DeleteKey(SaveDataKey);
        Preferences.Save();
    }

    /// <summary>Stores the record and saves the store at once; a failure carries the key as its message.</summary>
    public void Save()
    {
        try
        {
            var text = JsonSerializer.Serialize((T)this, JsonOptions);
            Preferences.SetString(SaveDataKey, text);
            Preferences.Save();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(SaveDataKey, e);
        }
    }
}
