using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// The device report sent at every successful login (backend user data "SYSTEM_INFORMATION"). Only the server
/// keeps it; other players never see it.
/// </summary>
public sealed record SystemInformation(
    string OperatingSystem,
    string DeviceType,
    string DeviceModel,
    string CPUType,
    int CPUCount,
    string SystemMemory,
    string SystemLanguage,
    string Platform,
    string ApplicationVersion)
{
    public const string UserDataKey = "SYSTEM_INFORMATION";

    private static readonly string[] Units = ["KB", "MB", "GB", "TB", "PB", "EB"];

    /// <summary>This device as the engine reports it.</summary>
    public static SystemInformation Create() => new(
        Application.OperatingSystem,
        Application.IsMobilePlatform ? "Handheld" : "Desktop",
        Application.DeviceModel,
        System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(),
        Application.ProcessorCount,
        FormatBytes(Application.SystemMemoryMegabytes * 1_048_576L),
        Application.SystemLanguage,
        Application.Platform.ToString(),
        Application.Version);

    /// <summary>
    /// A byte count in readable form: below 1,024 the count and " B"; otherwise in the largest unit (steps of 1,024)
    /// that keeps the value at 1 or more, with at most three decimals ("512 MB", "3.653 GB").
    /// </summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes < 1024)
        {
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        }

        var value = (double)bytes;
        var unit = -1;
        while (value >= 1024 && unit < Units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return Math.Round(value, 3, MidpointRounding.AwayFromZero).ToString("0.###", CultureInfo.InvariantCulture) + " " + Units[unit];
    }

    /// <summary>The record as JSON, fields in their declared order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, SystemInformationJsonContext.Default.SystemInformation);
}

[JsonSerializable(typeof(SystemInformation))]
internal sealed partial class SystemInformationJsonContext : JsonSerializerContext
{
}
