using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbrel.Backend.Http;

/// <summary>
/// The backend over HTTP: every call is a POST of a JSON body to "/api/client/" + its name, with the session
/// ticket as a bearer token. A success answers 200 with the result; an error answers its HTTP status with the
/// <see cref="BackendError"/> record as the body.
/// </summary>
public static class BackendProtocol
{
    public const string ClientPrefix = "/api/client/";
    public const string TimePath = "/api/v3/time/now";
    public const string StatusPath = "/resource/status.json";

    public const string Login = "login";
    public const string UpdateDisplayName = "updateDisplayName";
    public const string GetPlayerProfile = "getPlayerProfile";
    public const string GetUserData = "getUserData";
    public const string UpdateStatistics = "updateStatistics";
    public const string UpdateAvatarUrl = "updateAvatarUrl";
    public const string UpdateUserData = "updateUserData";
    public const string ExecuteFunction = "executeFunction";
    public const string GetLeaderboard = "getLeaderboard";
    public const string AddFriend = "addFriend";
    public const string GetFriends = "getFriends";

    /// <summary>Largest request body the server reads.</summary>
    public const long MaxRequestBodyBytes = 256 * 1024;

    public static JsonSerializerOptions Json { get; } = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter() },
        MaxDepth = 16,

        // Numbers only as JSON numbers: "5" is not 5.
        NumberHandling = JsonNumberHandling.Strict,
    };
}

public sealed record DisplayNameBody(string? DisplayName);

public sealed record PlayerBody(string? BackendPlayerId);

public sealed record StatisticsBody(List<StatisticUpdate>? Statistics);

public sealed record AvatarUrlBody(string? ImageUrl);

public sealed record UserDataBody(Dictionary<string, string>? Data, Dictionary<string, long>? ExpectedVersions = null);

public sealed record FunctionBody(string? FunctionName);

public sealed record LeaderboardBody(string? StatisticName, int StartPosition, int MaxResultsCount);

public sealed record FriendBody(string? FriendBackendPlayerId);

public sealed record EmptyBody;
