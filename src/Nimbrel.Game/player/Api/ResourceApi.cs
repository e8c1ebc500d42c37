using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;

namespace Nimbrel.Api;

/// <summary>
/// The service status document "/resource/status.json": app and content versions per platform and the
/// maintenance flag. Absent members keep their defaults (no text, false).
/// </summary>
public sealed record ResourceApiStatus
{
    [JsonPropertyName("app")]
    public AppModel? App { get; init; }

    [JsonPropertyName("asset")]
    public AssetModel? Asset { get; init; }

    [JsonPropertyName("maintenance")]
    public MaintenanceModel? Maintenance { get; init; }

    /// <summary>One version text per store platform; the desktop build reads "desktop", else the "android" text.</summary>
    public sealed record VersionModel
    {
        [JsonPropertyName("ios")]
        public string? Ios { get; init; }

        [JsonPropertyName("android")]
        public string? Android { get; init; }

        [JsonPropertyName("desktop")]
        public string? Desktop { get; init; }

        public string? Get(RuntimePlatformKind platform) => platform switch
        {
            RuntimePlatformKind.IPhonePlayer => Ios,
            RuntimePlatformKind.Android => Android,
            _ => string.IsNullOrEmpty(Desktop) ? Android : Desktop,
        };
    }

    public sealed record AppModel
    {
        [JsonPropertyName("latest")]
        public VersionModel? LatestVersions { get; init; }

        [JsonPropertyName("minimum")]
        public VersionModel? MinimumVersions { get; init; }

        /// <summary>The newest released version of this build's platform (as text), if the document names one.</summary>
        [JsonIgnore]
        public string? Latest => LatestVersions?.Get(Application.Platform);

        /// <summary>The oldest version of this build's platform still allowed to log in, if the document names one.</summary>
        [JsonIgnore]
        public string? Minimum => MinimumVersions?.Get(Application.Platform);
    }

    /// <summary>Content versions: carried, not used by any decision.</summary>
    public sealed record AssetModel
    {
        [JsonPropertyName("latest")]
        public VersionModel? Latest { get; init; }

        [JsonPropertyName("minimum")]
        public VersionModel? Minimum { get; init; }
    }

    public sealed record MaintenanceModel
    {
        [JsonPropertyName("is_maintenance")]
        public bool IsMaintenance { get; init; }

        [JsonPropertyName("message")]
        public MessageModel? Message { get; init; }

        [JsonPropertyName("duration")]
        public DurationModel? Duration { get; init; }
    }

    /// <summary>The maintenance text per language (the screen shows its own message).</summary>
    public sealed record MessageModel
    {
        [JsonPropertyName("ja")]
        public string? Ja { get; init; }

        [JsonPropertyName("en")]
        public string? En { get; init; }
    }

    /// <summary>The maintenance window as written in the document (carried, not used).</summary>
    public sealed record DurationModel
    {
        [JsonPropertyName("start")]
        public string? Start { get; init; }

        [JsonPropertyName("end")]
        public string? End { get; init; }
    }
}

/// <summary>Reads the service status document.</summary>
public static class ResourceApi
{
    public const string StatusPath = "/resource/status.json";

    /// <summary>The status document; false (logged) when it cannot be fetched or read.</summary>
    public static Task<(bool IsSuccess, ResourceApiStatus? Status)> GetStatusAsync() => FetchAsync();

    private static async Task<(bool IsSuccess, ResourceApiStatus? Status)> FetchAsync()
    {
        try
        {
            var body = await BackendConnection.WebService.GetTextAsync(StatusPath);
            var status = JsonSerializer.Deserialize<ResourceApiStatus>(body) ?? throw new JsonException("empty document");
            return (true, status);
        }
        catch (Backend.BackendErrorException e)
        {
            Log.Error("[status] " + e.Error.HttpCode.ToString(CultureInfo.InvariantCulture) + " " + Log.Clip(e.Error.ErrorMessage));
            return (false, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[status] " + Log.Clip(e.Message));
            return (false, null);
        }
    }
}

public enum CheckStatusAsyncResultType
{
    Success = 0,
    ConnectionError = 1,
    NeedAppUpdate = 2,
    Maintenance = 3,
}

/// <summary>The outcome of the status check; <see cref="Status"/> is absent for a connection error.</summary>
/// <summary>The status document lacks a version the login check needs, or names one that is not a version.</summary>
public sealed class StatusDocumentException(string message) : FormatException(message);

public sealed record CheckStatusAsyncResult(CheckStatusAsyncResultType Type, ResourceApiStatus? Status);

/// <summary>A dotted version of one to four numbers; missing components count as 0 (1.2 equals 1.2.0).</summary>
public readonly record struct AppVersion : IComparable<AppVersion>
{
    private readonly int _major;
    private readonly int _minor;
    private readonly int _build;
    private readonly int _revision;

    private AppVersion(int major, int minor, int build, int revision)
    {
        _major = major;
        _minor = minor;
        _build = build;
        _revision = revision;
    }

    public static bool TryParse(string? text, out AppVersion version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var parts = text.Trim().Split('.');
        if (parts.Length > 4)
        {
            return false;
        }

        Span<int> values = stackalloc int[4];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return false;
            }
        }

        version = new AppVersion(values[0], values[1], values[2], values[3]);
        return true;
    }

    public int CompareTo(AppVersion other)
    {
        var c = _major.CompareTo(other._major);
        if (c == 0)
        {
            c = _minor.CompareTo(other._minor);
        }

        if (c == 0)
        {
            c = _build.CompareTo(other._build);
        }

        return c != 0 ? c : _revision.CompareTo(other._revision);
    }

    public static bool operator <(AppVersion left, AppVersion right) => left.CompareTo(right) < 0;

    public static bool operator >(AppVersion left, AppVersion right) => left.CompareTo(right) > 0;

    public static bool operator <=(AppVersion left, AppVersion right) => left.CompareTo(right) <= 0;

    public static bool operator >=(AppVersion left, AppVersion right) => left.CompareTo(right) >= 0;
}

/// <summary>The gate before every login: may this app log in now?</summary>
public static class ResourceApiUseCase
{
    /// <summary>
    /// Connection error when the status document cannot be had; an update when this app is older than the minimum or
    /// the latest version (checked before maintenance); maintenance; otherwise success. A document whose minimum or
    /// latest version of this platform is missing or not a version fails with <see cref="StatusDocumentException"/>:
    /// the check cannot be made, and letting the app in would take a broken document for an open service.
    /// </summary>
    public static Task<CheckStatusAsyncResult> CheckStatusAsync() => CheckStatusAsync(Application.Version, Application.Platform);

    internal static async Task<CheckStatusAsyncResult> CheckStatusAsync(string appVersion, RuntimePlatformKind platform)
    {
        var (ok, status) = await ResourceApi.GetStatusAsync();
        if (!ok || status is null)
        {
            return new CheckStatusAsyncResult(CheckStatusAsyncResultType.ConnectionError, null);
        }

        if (!AppVersion.TryParse(appVersion, out var app))
        {
            throw new FormatException("This build's version is not a version: " + appVersion);
        }

        var minimum = Bound(status.App?.MinimumVersions, platform, "minimum");
        var latest = Bound(status.App?.LatestVersions, platform, "latest");
        if (app < minimum || app < latest)
        {
            return new CheckStatusAsyncResult(CheckStatusAsyncResultType.NeedAppUpdate, status);
        }

        return status.Maintenance?.IsMaintenance == true
            ? new CheckStatusAsyncResult(CheckStatusAsyncResultType.Maintenance, status)
            : new CheckStatusAsyncResult(CheckStatusAsyncResultType.Success, status);
    }

    private static AppVersion Bound(ResourceApiStatus.VersionModel? versions, RuntimePlatformKind platform, string member)
    {
        // The document's form: two to four numbers (a lone number is not a version there).
        var text = versions?.Get(platform);
        if (text is not null && text.Contains('.', StringComparison.Ordinal) && AppVersion.TryParse(text, out var version))
        {
            return version;
        }

        var problem = string.IsNullOrEmpty(text)
            ? "the status document names no " + member + " app version for this platform"
            : "the status document's " + member + " app version is not a version: " + Log.Clip(text);
        Log.Error("[status] " + problem);
        throw new StatusDocumentException(problem);
    }
}
