namespace Nimbrel.Backend.Store;

/// <summary>
/// A store that keeps the players' call budgets (token buckets), so that every server process on one database
/// spends from the same budget: behind n processes a player still has one budget, not n.
/// </summary>
public interface ICallBudgetStore
{
    /// <summary>
    /// Takes one call from the player's budget of <paramref name="burst"/> calls refilled at
    /// <paramref name="ratePerSecond"/>; the budget is checked and spent in one statement. False when it is spent.
    /// </summary>
    Task<bool> TryTakeCallAsync(string playerId, long nowMs, int burst, double ratePerSecond, CancellationToken cancellationToken);

    /// <summary>Forgets the budgets that are full again (a player who called nothing for a while); returns how many.</summary>
    Task<int> DeleteFullCallBudgetsAsync(long nowMs, int burst, double ratePerSecond, CancellationToken cancellationToken);
}
