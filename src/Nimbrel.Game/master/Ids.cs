/*
 * Wraps plain integers in one type per key space, so that a chart id cannot be passed where a song
 * id is wanted. Record equality and hashing let them serve as dictionary keys: a new MusicId(2009)
 * finds the row stored under another instance with that value. Nothing checks the range of a
 * value, and ToString gives the bare digits in the invariant culture, which the tables' error
 * messages rely on.
 */
using System.Globalization;

namespace Nimbrel.Master;

// Id records: one small immutable record per key space, equal by type and value.

public sealed record MusicId(int Value)
{
    public static readonly MusicId None = new(0);

    /// <summary>
    /// Compares by value, so a separately built MusicId(0) is also not enabled, while a negative
    /// value is.
    /// </summary>
    public bool Enabled => this != None;
    /// <summary>
    /// The bound is inclusive: 3999 is not temporary, 4000 is.
    /// </summary>
    public bool IsTemporary => Value >= 4000;

    /// <summary>
    /// Replaces the record's own format, which would print the type and property names around the
    /// number.
    /// </summary>
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record ChartId(int Value)
{
    public static readonly ChartId None = new(0);

    public bool IsTemporary => Value >= 400000;

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record CharacterId(int Value)
{
    public static readonly CharacterId None = new(0);
    public static readonly CharacterId Default = new(1);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record CharacterCostumeId(int Value)
{
    /// <summary>
    /// Zero is a usable default here, whereas CharacterId keeps 0 for None and starts its default
    /// at 1.
    /// </summary>
    public static readonly CharacterCostumeId Default = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record CharacterFaceId(int Value)
{
    public static readonly CharacterFaceId Default = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record CharacterMessageId(int Value)
{
    public static readonly CharacterMessageId None = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record IconId(int Value)
{
    public static readonly IconId None = new(0);
    public static readonly IconId Default = new(1);
    /// <summary>
    /// Base of the generated song icons; a file row whose id equals one of theirs makes the icon
    /// load fail as a duplicate.
    /// </summary>
    public static readonly IconId MusicIcon = new(1000000);

    /// <summary>The icon id that many steps above this one (song icons are <see cref="MusicIcon"/> plus a chart id).</summary>
    public static IconId operator +(IconId id, int offset)
    {
        ArgumentNullException.ThrowIfNull(id);
        // Checked, so a sum past int.MaxValue throws an OverflowException instead of wrapping to a
        // negative id. From MusicIcon the largest offset that fits is 2146483647.
        return new IconId(checked(id.Value + offset));
    }

    public static IconId Add(IconId id, int offset) => id + offset;

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record BackgroundId(int Value)
{
    public static readonly BackgroundId None = new(0);
    public static readonly BackgroundId Default = new(1);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record BannerId(int Value)
{
    public static readonly BannerId None = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record AchievementId(int Value)
{
    public static readonly AchievementId None = new(0);
    public static readonly AchievementId Default = new(1);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record AchievementConditionId(int Value)
{
    public static readonly AchievementConditionId None = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record MusicGroupId(int Value)
{
    /// <summary>
    /// Also what a song gets when its group cell is missing or malformed, since that column reads
    /// as 0.
    /// </summary>
    public static readonly MusicGroupId None = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record MusicPackId(int Value)
{
    public static readonly MusicPackId None = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed record ContestId(int Value)
{
    public static readonly ContestId None = new(0);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
