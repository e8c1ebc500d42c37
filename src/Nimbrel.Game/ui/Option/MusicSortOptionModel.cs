using Nimbrel.Engine;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The player's sort choice for the song lists, kept in the preferences store. Saving writes the two keys without
/// saving the store (they reach the disk with the store's next save by any writer).
/// </summary>
public sealed class MusicSortOptionModel
{
    public const string TypeKey = "MusicSortOptionType";
    public const string CategoryKey = "MusicSortOptionCategory";

    public enum OrderType
    {
        Asc = 0,
        Dsc = 1,
    }

    public enum OrderCategory
    {
        New = 0,
        MusicName = 1,
        Level = 2,
        BPM = 3,
        Artist = 4,
        BestScore = 5,
    }

    /// <summary>A model read from the preferences store.</summary>
    public MusicSortOptionModel() => Load();

    /// <summary>A copy (the sort dialog edits one).</summary>
    public MusicSortOptionModel(MusicSortOptionModel baseModel)
    {
        ArgumentNullException.ThrowIfNull(baseModel);
        Type = baseModel.Type;
        Category = baseModel.Category;
    }

    public OrderType Type { get; set; }

    public OrderCategory Category { get; set; }

    public void Load()
    {
        Type = (OrderType)Preferences.GetInt(TypeKey, (int)OrderType.Asc);
        Category = (OrderCategory)Preferences.GetInt(CategoryKey, (int)OrderCategory.New);
    }

    public void Save()
    {
        Preferences.SetInt(TypeKey, (int)Type);
        Preferences.SetInt(CategoryKey, (int)Category);
    }
}
