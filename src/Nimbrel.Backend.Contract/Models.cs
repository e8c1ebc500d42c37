namespace Nimbrel.Backend;

public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetPlayerProfile { get; set; }

    public bool GetPlayerStatistics { get; set; }

    public bool GetUserData { get; set; }
}

public sealed class LoginWithCustomIdRequest
{
    public string CustomId { get; set; } = string.Empty;

    public bool CreateAccount { get; set; }

    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class PlayerProfileModel
{
    public string PlayerId { get; set; } = string.Empty;

    public string? DisplayName { get; set; }

    public string? AvatarUrl { get; set; }
}

public sealed class StatisticValue
{
    public string StatisticName { get; set; } = string.Empty;

    public int Value { get; set; }

    public int Version { get; set; }
}

public sealed class UserDataRecord
{
    public string Value { get; set; } = string.Empty;

    public DateTime LastUpdated { get; set; }

    /// <summary>Grows with every write of the key (0: never written); a conditional write names the version it read.</summary>
    public long Version { get; set; }
}

public sealed class GetPlayerCombinedInfoResultPayload
{
    public PlayerProfileModel? PlayerProfile { get; set; }

    public List<StatisticValue>? PlayerStatistics { get; set; }

    public Dictionary<string, UserDataRecord>? UserData { get; set; }
}

public sealed class LoginResult
{
    public string BackendPlayerId { get; set; } = string.Empty;

    /// <summary>True when this login created the account.</summary>
    public bool NewlyCreated { get; set; }

    /// <summary>The session ticket (the client keeps it; callers need not).</summary>
    public string SessionTicket { get; set; } = string.Empty;

    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; set; } = string.Empty;
}

public sealed class GetPlayerProfileResult
{
    public PlayerProfileModel? PlayerProfile { get; set; }
}

public sealed class GetUserDataResult
{
    public string BackendPlayerId { get; set; } = string.Empty;

    public Dictionary<string, UserDataRecord> Data { get; set; } = new(StringComparer.Ordinal);
}

public sealed class StatisticUpdate
{
    public string StatisticName { get; set; } = string.Empty;

    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsResult
{
}

public sealed class UpdateUserDataResult
{
    /// <summary>Grows with every write of the player's user data.</summary>
    public long DataVersion { get; set; }

    /// <summary>The new version of each key written.</summary>
    public Dictionary<string, long>? Versions { get; set; }
}

public sealed class ExecuteServerFunctionResult
{
    public string FunctionName { get; set; } = string.Empty;

    /// <summary>The function's result as JSON text (null when it returns nothing).</summary>
    public string? FunctionResult { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string BackendPlayerId { get; set; } = string.Empty;

    public string? DisplayName { get; set; }

    /// <summary>0-based place on the board.</summary>
    public int Position { get; set; }

    public int StatValue { get; set; }

    public PlayerProfileModel? Profile { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
}

public sealed class AddFriendResult
{
    /// <summary>False when the player was already a friend.</summary>
    public bool Created { get; set; }
}

public sealed class FriendInfo
{
    public string FriendBackendPlayerId { get; set; } = string.Empty;

    public string? TitleDisplayName { get; set; }

    public PlayerProfileModel? Profile { get; set; }
}

public sealed class GetFriendsListResult
{
    public List<FriendInfo> Friends { get; set; } = new();
}
