using Nimbrel.Engine;

namespace Nimbrel.MusicSelect;

// A stand-in for the sort choice the interface framework ships with its sort dialog. It has the same name and the
// members music select uses; when the framework's model is in the build, delete this file.

/// <summary>The player's sort choice, kept in the preferences store.</summary>
public sealed class MusicSortOptionModel
{
    public const string TypeKey = "MusicSortOptionType";
    public const string CategoryKey = "MusicSortOptionCategory";

    public MusicSortOptionModel() => Load();

    public MusicSortOptionModel(MusicSortOptionModel baseModel)
    {
        ArgumentNullException.ThrowIfNull(baseModel);
        Type = baseModel.Type;
        Category = baseModel.Category;
    }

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

    public OrderType Type { get; set; }

    public OrderCategory Category { get; set; }

    public void Load()
    {
        Type = (OrderType)Preferences.GetInt(TypeKey, (int)OrderType.Asc);
        Category = (OrderCategory)Preferences.GetInt(CategoryKey, (int)OrderCategory.New);
    }

    /// <summary>Writes both keys; the store reaches the disk with its next save.</summary>
    public void Save()
    {
        Preferences.SetInt(TypeKey, (int)Type);
        Preferences.SetInt(CategoryKey, (int)Category);
    }
}
