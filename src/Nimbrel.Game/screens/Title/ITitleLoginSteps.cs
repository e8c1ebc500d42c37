using Nimbrel.Dialog;

namespace Nimbrel.Title;

/// <summary>How a login came out, as far as the title is concerned: which message it shows, if any.</summary>
public enum TitleLoginResult
{
    Success = 0,

    /// <summary>The service is under maintenance.</summary>
    Maintenance = 1,

    /// <summary>The service wants a newer game; <see cref="TitleLoginOutcome.LatestVersion"/> says which.</summary>
    NeedAppUpdate = 2,

    /// <summary>No status could be fetched, or the backend login or the account creation failed.</summary>
    Failed = 3,
}

/// <param name="LatestVersion">The newest version of the game the service names; null when the status is missing.</param>
public sealed record TitleLoginOutcome(TitleLoginResult Result, string? LatestVersion = null)
{
    public static readonly TitleLoginOutcome Success = new(TitleLoginResult.Success);
}

/// <summary>
/// What the title's login road asks of the player's account and records, one call per step of the road, in the
/// order the road makes them. The title owns the order, the messages and the recovery from failures; the steps
/// belong to the player-data services.
/// </summary>
public interface ITitleLoginSteps
{
    /// <summary>Whether this device holds a login id (a new player is asked to agree to the terms first).</summary>
    bool HasAccount { get; }

    /// <summary>Fetches the server time; false when it could not be had.</summary>
    Task<bool> SyncTimeAsync();

    /// <summary>Checks the service status, then logs in with the stored id or creates an account.</summary>
    Task<TitleLoginOutcome> LoginAsync();

    /// <summary>Sends the device report without waiting; its outcome does not matter.</summary>
    void UploadSystemInformation();

    /// <summary>Runs the save-data migrations.</summary>
    Task MigrateAsync();

    /// <summary>Recomputes and publishes the player's rate.</summary>
    void UpdateRate();

    /// <summary>Catches up on achievements met before this version.</summary>
    Task MigrateAchievementsAsync();

    /// <summary>Decides the special-song mode of this run (first title after start only).</summary>
    void CheckSpecialSong();

    /// <summary>Deletes the account from the title menu.</summary>
    IDeleteUserUseCase DeleteUserUseCase { get; }
}
