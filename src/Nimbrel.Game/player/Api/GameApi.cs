using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.DebugOption;
using Nimbrel.Engine;

namespace Nimbrel.Api
{
    public enum GameApiResponseType
    {
        Ok = 0,
        Error = 1,
    }

    /// <summary>The envelope of every answer of the game's web service.</summary>
    public record GameApiResponse
    {
        [JsonPropertyName("status")]
        public string? StatusText { get; init; }

        /// <summary>The service's result code (not acted upon).</summary>
        [JsonPropertyName("code")]
        public int Code { get; init; }

        /// <summary>Ok exactly when the status text is "ok".</summary>
        [JsonIgnore]
        public GameApiResponseType Status => string.Equals(StatusText, "ok", StringComparison.Ordinal) ? GameApiResponseType.Ok : GameApiResponseType.Error;
    }

    /// <summary>The answer of "/api/v3/time/now".</summary>
    public sealed record GameApiTimeResponse : GameApiResponse
    {
        [JsonPropertyName("payload")]
        public PayloadModel? Payload { get; init; }

        [JsonIgnore]
        public long Unix => Payload?.Unix ?? 0;

        [JsonIgnore]
        public string? Iso => Payload?.Iso;

        public sealed record PayloadModel
        {
            /// <summary>Milliseconds since 1970-01-01T00:00:00 UTC.</summary>
            [JsonPropertyName("unix")]
            public long Unix { get; init; }

            [JsonPropertyName("iso")]
            public string? Iso { get; init; }
        }
    }

    /// <summary>The server time of the game's web service.</summary>
    public static class GameApi
    {
        public const string TimePath = "/api/v3/time/now";

        /// <summary>The server's UTC time; false (logged) when the service cannot be reached or answers anything but "ok".</summary>
        public static Task<(bool IsSuccess, DateTime UtcNow)> GetUtcNow() => GetUtcNowAsync();

        private static async Task<(bool IsSuccess, DateTime UtcNow)> GetUtcNowAsync()
        {
            string body;
            try
            {
                body = await BackendConnection.WebService.GetTextAsync(TimePath);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[time] " + Log.Clip(e.Message));
                return (false, default);
            }

            try
            {
                var response = JsonSerializer.Deserialize<GameApiTimeResponse>(body) ?? throw new JsonException("empty answer");
                if (response.Status != GameApiResponseType.Ok || response.Payload is null)
                {
                    throw new InvalidOperationException("Failed to get server time");
                }

                return (true, DateTime.UnixEpoch.AddMilliseconds(response.Unix));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentOutOfRangeException)
            {
                Log.Error("[time] " + Log.Clip(e.Message));
                return (false, default);
            }
        }
    }
}

namespace Nimbrel
{
    using Nimbrel.Api;

    /// <summary>
    /// The server-corrected clock: the device's UTC time plus the offset measured at the last successful sync.
    /// Day keys (daily bonuses, login days) are the date of that time plus 5 hours, so a day starts at 19:00 UTC.
    /// </summary>
    public static class TimeSyncService
    {
        public const int JstOffset = 9;
        public const int JstDateLine = 4;

        private static TimeSpan _diff;

        /// <summary>The device's clock (tests stand in for it).</summary>
        internal static Func<DateTime> DeviceUtcNow { get; set; } = static () => DateTime.UtcNow;

        public static DateTime UtcNow => DeviceUtcNow() + _diff;

        public static DateTime LocalNow => DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc).ToLocalTime();

        /// <summary>Measures the offset to the server's clock; on failure the previous offset stays.</summary>
        public static async Task<bool> SyncAsync()
        {
            var (ok, serverUtc) = await GameApi.GetUtcNow();
            if (!ok)
            {
                return false;
            }

            _diff = serverUtc - DeviceUtcNow() + TimeSpan.FromHours(TuningOptions.Current.ServerTimeOffsetHours);
            return true;
        }

        /// <summary>The game day of a UTC time, as month/day/year ("12/20/2026").</summary>
        public static string UtcToDayKey(DateTime utc) =>
            utc.AddHours(JstOffset - JstDateLine).ToString("d", CultureInfo.InvariantCulture);

        /// <summary>Reads a day key back as a date; false for a text that is not one.</summary>
        public static bool TryParseDayKey(string? dayKey, out DateTime day) =>
            DateTime.TryParseExact(dayKey, "d", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

        /// <summary>Forgets the measured offset (tests).</summary>
        internal static void Reset()
        {
            _diff = TimeSpan.Zero;
            DeviceUtcNow = static () => DateTime.UtcNow;
        }
    }
}
