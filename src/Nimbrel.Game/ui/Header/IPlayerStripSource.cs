using Nimbrel.Master;
using R3;

namespace Nimbrel.UI;

/// <summary>What a player strip shows of a player's public card.</summary>
public interface IPlayerCard
{
    Rate Rate { get; }

    IconId IconId { get; }

    AchievementId AchievementId { get; }

    AchievementRarity AchievementRarity { get; }

    /// <summary>The title text of the card's achievement at its rarity.</summary>
    string GetAchievementName();
}

/// <summary>
/// The player's data the header follows. The player's side implements it; the persistent root hands it to the header.
/// </summary>
public interface IPlayerStripSource
{
    /// <summary>Completes once the tables and the device's records are loaded; fails when loading them failed.</summary>
    Task WaitForLoadedAsync();

    /// <summary>The player's name at every change of the profile.</summary>
    Observable<string> ProfileChanged { get; }

    /// <summary>The strip as it is now: the name given, the current coins and the card of the live profile.</summary>
    UserHeaderDto CreateStrip(string userName);

    Observable<Rate> Rate { get; }

    Observable<int> Coin { get; }
}
