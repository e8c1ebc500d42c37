namespace Nimbrel;

/// <summary>One day's bonus counter (play or share coin bonus), handed by value to a play.</summary>
public readonly record struct CoinBonusCountInfo(string DayKey, int TodayCount, int Max, int TotalCount);
