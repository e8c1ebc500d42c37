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

/// <summary>
/// A number setting with the range the options dialog offers: a stored value outside it (a damaged or foreign store)
/// reads as the default, and a value outside it is refused when saved.
/// </summary>
public abstract class RangedSavableReactiveProperty<T> : SavableReactiveProperty<T>
    where T : IComparable<T>
{
    private readonly T _min;
    private readonly T _max;

    protected RangedSavableReactiveProperty(string key, T stored, T initialValue, T min, T max)
        : base(key, SettingValues.InRange(key, stored, initialValue, min, max))
    {
        _min = min;
        _max = max;
    }

    protected override void Validate(T value) => SettingValues.ThrowIfOutOfRange(value, _min, _max, Key);
}

public sealed class SavableFloatReactiveProperty(string key, float initialValue, float min = float.MinValue, float max = float.MaxValue)
    : RangedSavableReactiveProperty<float>(key, Preferences.GetFloat(key, initialValue), initialValue, min, max)
{
    protected override void Write(float value) => Preferences.SetFloat(Key, value);

    protected override void Validate(float value)
    {
        SettingValues.ThrowIfNotFinite(value, Key);
        base.Validate(value);
    }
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

    public static void ThrowIfOutOfRange<T>(T value, T min, T max, string key)
        where T : IComparable<T>
    {
        if (value.CompareTo(min) < 0 || value.CompareTo(max) > 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The setting {key} runs from {min} to {max}.");
        }
    }

    /// <summary>The stored value when it lies in the setting's range; otherwise the default, with a line in the log.</summary>
    public static T InRange<T>(string key, T stored, T defaultValue, T min, T max)
        where T : IComparable<T>
    {
        if (stored.CompareTo(min) >= 0 && stored.CompareTo(max) <= 0)
        {
            return stored;
        }

        Log.Warning($"The stored setting {key} is {stored}, outside {min} to {max}; it reads as its default {defaultValue}.");
        return defaultValue;
    }
}

/// <summary>A whole-number setting; with a range, a stored value outside it reads as the default.</summary>
public sealed class SavableIntReactiveProperty(string key, int initialValue, int min = int.MinValue, int max = int.MaxValue)
    : RangedSavableReactiveProperty<int>(key, Preferences.GetInt(key, initialValue), initialValue, min, max)
{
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
