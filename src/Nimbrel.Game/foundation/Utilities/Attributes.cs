namespace Nimbrel.Attributes;

/// <summary>
/// Marks an array whose elements stand, in order, for the members of an enumeration (one per member, in declaration
/// order), so that tools can label each element with its member's name.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumIndexAttribute : Attribute
{
    private readonly string[] _names;
    private readonly int[] _values;

    public EnumIndexAttribute(Type enumType)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum)
        {
            throw new ArgumentException($"{enumType.Name} is not an enumeration.", nameof(enumType));
        }

        var fields = enumType.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        _names = new string[fields.Length];
        _values = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            _names[i] = fields[i].Name;
            _values[i] = Convert.ToInt32(fields[i].GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Member names in declaration order.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Member values in declaration order.</summary>
    public IReadOnlyList<int> Values => _values;
}

/// <summary>Marks members that exist only for development; it changes no behaviour.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class DevelopmentAttribute : Attribute
{
}
