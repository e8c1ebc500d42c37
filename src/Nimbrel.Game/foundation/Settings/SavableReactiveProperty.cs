using Nimbrel.Engine;
using R3;

namespace Nimbrel.Option;

/// <summary>
/// An observable setting bound to one preferences key: it reads the stored value (or the default) when built,
/// and <c>Save</c> sets the value, writes it and flushes the store.
/// </summary>
public abstract class SavableReactiveProperty<T> : ReactiveProperty<T>
{
    protected SavableReactiveProperty(string key, T value)
        : base(value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
    }

    public string Key { get; }

    public void Save(T value)
    {
        Validate(value);
        Value = value;
        Write(value);
        Preferences.Save();
    }

    protected abstract void Write(T value);

    protected virtual void Validate(T value)
    {
    }
}

/// <summary>A flag stored as an integer: 1 for true, 0 for false; any stored integer above 0 reads as true.</summary>
public sealed class SavableBoolReactiveProperty(string key, bool initialValue)
    : SavableReactiveProperty<bool>(key, Preferences.GetInt(key, initialValue ? 1 : 0) > 0)
{
    protected override void Write(bool value) => Preferences.SetInt(Key, value ? 1 : 0);
}

public sealed class SavableFloatReactiveProperty(string key, float initialValue)
    : SavableReactiveProperty<float>(key, Preferences.GetFloat(key, initialValue))
{
    protected override void Write(float value) => Preferences.SetFloat(Key, value);

    protected override void Validate(float value) => SettingValues.ThrowIfNotFinite(value, Key);
}

internal static class SettingValues
{
    /// <summary>
    /// The store cannot write NaN or an infinity, and one such entry would make every later save of the store fail,
    /// so a setting refuses them before anything changes.
    /// </summary>
    public static void ThrowIfNotFinite(float value, string key)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The setting {key} must be a finite number.");
        }
    }
}

public sealed class SavableIntReactiveProperty : SavableReactiveProperty<int>
{
    public SavableIntReactiveProperty(string key, int initialValue)
        : base(key, Preferences.GetInt(key, initialValue))
    {
    }

    /// <summary>
    /// A setting that holds a member of <typeparamref name="TEnum"/>: a stored integer outside the enumeration
    /// (a damaged or foreign store) reads as the default, so no consumer ever sees an unknown member.
    /// </summary>
    internal static SavableIntReactiveProperty ForEnum<TEnum>(string key, TEnum initialValue)
        where TEnum : struct, Enum
    {
        var property = new SavableIntReactiveProperty(key, (int)(object)initialValue);
        if (!Enum.IsDefined(typeof(TEnum), property.Value))
        {
            property.Value = (int)(object)initialValue;
        }

        return property;
    }

    protected override void Write(int value) => Preferences.SetInt(Key, value);
}
