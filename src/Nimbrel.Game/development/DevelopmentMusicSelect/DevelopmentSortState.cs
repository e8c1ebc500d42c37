using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;

namespace Nimbrel.DevelopmentMusicSelect;

/// <summary>What the chart browser's list is sorted by (the sort buttons' order; None has no button).</summary>
public enum DevelopmentSortType
{
    None = 0,
    Name = 1,
    Level = 2,
    Music = 3,
    Owner = 4,
    UpdateAt = 5,
}

public enum DevelopmentSortOrderType
{
    None = 0,
    Ascend = 1,
    Descend = 2,
}

/// <summary>The browser's sort and folder, kept as JSON in the preferences store so the browser reopens where it was left.</summary>
public sealed record DevelopmentSortState(
    [property: JsonPropertyName("_sortType")] DevelopmentSortType SortType,
    [property: JsonPropertyName("_sortOrderType")] DevelopmentSortOrderType SortOrderType,
    [property: JsonPropertyName("_currentDirectoryName")] string CurrentDirectoryName)
{
    public const string Key = "DEVELOPMENT_SORT_STATE";

    public static readonly DevelopmentSortState Default = new(DevelopmentSortType.Music, DevelopmentSortOrderType.Ascend, string.Empty);

    /// <summary>The stored state; the default when none is stored or the stored text cannot be read (which is logged).</summary>
    public static DevelopmentSortState Load()
    {
        var text = Preferences.GetString(Key, string.Empty);
        if (text.Length == 0)
        {
            return Default;
        }

        try
        {
            return JsonSerializer.Deserialize<DevelopmentSortState>(text) ?? Default;
        }
        catch (JsonException e)
        {
            Log.Error("[devbrowser] the stored sort state cannot be read and the default is used (" + e.Message + "): " + text);
            return Default;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this);

    public void Save()
    {
        Preferences.SetString(Key, ToJson());
        Preferences.Save();
    }

    /// <summary>
    /// A sort button pressed: the active key flips its order (anything but ascending becomes ascending); another key
    /// starts ascending.
    /// </summary>
    public DevelopmentSortState Next(DevelopmentSortType type) =>
        type == SortType
            ? this with { SortOrderType = SortOrderType == DevelopmentSortOrderType.Ascend ? DevelopmentSortOrderType.Descend : DevelopmentSortOrderType.Ascend }
            : this with { SortType = type, SortOrderType = DevelopmentSortOrderType.Ascend };

    /// <summary>A folder chosen: the same key, ascending, in that folder.</summary>
    public DevelopmentSortState InDirectory(string directoryName) =>
        this with { SortOrderType = DevelopmentSortOrderType.Ascend, CurrentDirectoryName = directoryName };
}
