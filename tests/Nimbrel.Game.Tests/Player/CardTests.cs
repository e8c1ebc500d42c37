/*
 * Checks what is shown for a player: the BackendAvatarUrl card, the achievement names filled in
 * from it, and the names and values of score rankings. Cards are parsed from JSON text, so a bad
 * or partial text must still yield a usable card with defaults in place. The card's clear counts
 * are indexed by difficulty, and achievement names read them for their placeholders.
 */
using Nimbrel.Dialog;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Player;

public sealed class CardTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Absent, empty, non-JSON and cut-off texts all lead to the same default card, without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Null")]
    [InlineData("{\"rate\":")]
    public void NoCardOrAnUnreadableOneReadsAsTheDefaultCard(string? text)
    {
        var card = BackendAvatarUrl.Parse(text);

        Assert.Equal("00.00", card.Rate.ToString());
        Assert.Equal((AchievementId.Default, AchievementRarity.R1, IconId.Default), (card.AchievementId, card.AchievementRarity, card.IconId));
        Assert.Equal(0, card.GetRhythmGameClearCount(ChartDifficulty.Wizard));
    }

    [Fact]
    public void ZeroIdsAndRarityReadAsTheDefaultsAndAnOldCardCountsNoClears()
    {
        var card = BackendAvatarUrl.Parse("{\"rate\":1234,\"achievementId\":0,\"achievementRarity\":0,\"iconId\":0}");

        Assert.Equal(1234, card.Rate.X100IntValue);
        Assert.Equal(AchievementId.Default, card.AchievementId);
        Assert.Equal(AchievementRarity.R1, card.AchievementRarity);
        Assert.Equal(IconId.Default, card.IconId);
        // A card without the count list gets seven zeros, and a difficulty outside the list reads
        // as 0 instead of throwing.
        Assert.Equal(new int[7], card.RhythmGameClearCount);
        Assert.Equal(0, card.GetRhythmGameClearCount((ChartDifficulty)42));
    }

    /// <summary>
    /// Rarity is clamped to R1 through R5, so 9 gives R5 and -4 gives R1, and a count of -3 becomes
    /// 0. The list itself holds the corrected count, not just the getter.
    /// </summary>
    [Theory]
    [InlineData(9, -3, AchievementRarity.R5, 0)]
    [InlineData(-4, 2, AchievementRarity.R1, 2)]
    public void AnotherPlayersCardIsReadWithinTheLadderAndNoCountBelowZero(int rarity, int wizardClears, AchievementRarity shown, int clears)
    {
        var card = BackendAvatarUrl.Parse("{\"achievementRarity\":" + rarity + ",\"rhythmGameClearCount\":[0,0,0,0," + wizardClears + "]}");

        Assert.Equal(shown, card.AchievementRarity);
        Assert.Equal(clears, card.GetRhythmGameClearCount(ChartDifficulty.Wizard));
        Assert.Equal(clears, card.RhythmGameClearCount[4]);
    }

    [Fact]
    public void ACardRoundTripsWithItsKeysInOrder()
    {
        var card = new BackendAvatarUrl(Rate.FromX100Int(1550), 105, 3, 1000704, [0, 1, 2, 3, 4, 5, 6]);

        var text = card.ToJson();
        var back = BackendAvatarUrl.Parse(text);

        Assert.Equal("{\"rate\":1550,\"achievementId\":105,\"achievementRarity\":3,\"iconId\":1000704,\"rhythmGameClearCount\":[0,1,2,3,4,5,6]}", text);
        Assert.Equal((105, AchievementRarity.R3, 4), (back.AchievementId.Value, back.AchievementRarity, back.GetRhythmGameClearCount(ChartDifficulty.Wizard)));
    }

    /// <summary>
    /// The name array is indexed by rarity, with None at 0. An empty entry falls back to the base
    /// name, whose {wizClear} takes the count at index 4, here 12.
    /// </summary>
    [Fact]
    public void AchievementNamesUseTheRarityStepAndFillInTheClearCounts()
    {
        var master = new AchievementMaster(new AchievementId(5), true, "{wizClear} Wizard clears", false, false, ["", "R1 name", "", "", "", ""]);
        var card = new BackendAvatarUrl(Rate.Zero, 5, 3, 1, [0, 0, 0, 0, 12, 0, 0]);

        Assert.Equal("R1 name", master.GetName(AchievementRarity.R1, card));
        Assert.Equal("12 Wizard clears", master.GetName(AchievementRarity.R3, card));
        Assert.Equal("12 Wizard clears", master.GetName(AchievementRarity.None, card));
    }

    /// <summary>
    /// Wizard boards use the song id padded to four digits, so 12 becomes 0012; Boundary boards use
    /// the chart id.
    /// </summary>
    [Theory]
    [InlineData(12, 1204, ChartDifficulty.Wizard, "SCORE_0012")]
    [InlineData(3014, 301405, ChartDifficulty.Boundary, "SCORE_301405")]
    public void ScoreBoardsAreNamedAfterTheWizardSongOrTheBoundaryChart(int music, int chart, ChartDifficulty difficulty, string name) =>
        Assert.Equal(name, ScoreRankingSpecification.GetStatisticName(new MusicId(music), new ChartId(chart), difficulty));

    [Fact]
    public void OtherDifficultiesHaveNoBoardAndTheValueKeepsTheExScoresTenths()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ScoreRankingSpecification.GetStatisticName(new MusicId(1), new ChartId(103), ChartDifficulty.Professional));
        // (998,500 + 1234.5) x 10 = 9,997,345; the factor of ten turns the EX score's tenth into a
        // whole number.
        Assert.Equal(9_997_345, ScoreRankingSpecification.GetRankingValue(1234.5f, 998_500));
    }
}
