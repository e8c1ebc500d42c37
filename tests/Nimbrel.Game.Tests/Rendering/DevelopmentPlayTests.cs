/*
 * Checks which strings ParseChartId accepts as a chart id, and that TryStartAsync returns false
 * without the development flag or a usable id.
 */
using Nimbrel.Boot;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Rendering;

public sealed class DevelopmentPlayTests
{
    /// <summary>
    /// Outer spaces and a leading C are dropped, and the rest must be digits that fit an int, so
    /// C9999999999 gives null.
    /// </summary>
    [Theory]
    [InlineData("C100101", 100101)]
    [InlineData(" c100505 ", 100505)]
    [InlineData("8004", 8004)]
    [InlineData("", null)]
    [InlineData("C", null)]
    [InlineData("C10x", null)]
    [InlineData("../C100101", null)]
    [InlineData("-1", null)]
    [InlineData("C9999999999", null)]
    public void OnlyAChartIdIsAccepted(string value, int? id) =>
        Assert.Equal(id is { } v ? new ChartId(v) : null, DevelopmentPlayStarter.ParseChartId(value));

    /// <summary>
    /// The first case has a valid id, so only the flag can stop it.
    /// </summary>
    [Theory]
    [InlineData(false, "C100101")]
    [InlineData(true, null)]
    [InlineData(true, "nonsense")]
    public async Task NothingStartsOutsideDevelopmentOrWithoutAValidId(bool development, string? value) =>
        Assert.False(await DevelopmentPlayStarter.TryStartAsync(development, value));
}
