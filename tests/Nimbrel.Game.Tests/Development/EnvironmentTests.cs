/*
 * Pins how the environment is chosen from a variable and the build's own setting, and how
 * development tools are guarded. Blank values fall back to the build, names match regardless of
 * case and surrounding spaces, and anything else is an error.
 */
namespace Nimbrel.Game.Tests.Development;

public sealed class EnvironmentTests
{
    [Theory]
    [InlineData(null, EnvironmentType.Production, EnvironmentType.Production)]
    [InlineData("", EnvironmentType.Development, EnvironmentType.Development)]
    [InlineData("  ", EnvironmentType.Production, EnvironmentType.Production)]
    [InlineData("Development", EnvironmentType.Production, EnvironmentType.Development)]
    [InlineData(" development ", EnvironmentType.Production, EnvironmentType.Development)]
    [InlineData("PRODUCTION", EnvironmentType.Development, EnvironmentType.Production)]
    public void TheVariableChoosesTheEnvironmentAndNothingLeavesTheBuildsOwn(string? variable, EnvironmentType build, EnvironmentType expected) =>
        Assert.Equal(expected, NimbrelEnvironment.Choose(variable, build));

    /// <summary>
    /// Part of a name is not enough, and "1" is refused although .NET's enum parsing accepts
    /// numbers. Falling back silently would run a mistyped setting in the wrong environment.
    /// </summary>
    [Theory]
    [InlineData("Develop")]
    [InlineData("Home")]
    [InlineData("1")]
    public void AValueThatNamesNoEnvironmentIsRefusedNotReadAsEither(string variable)
    {
        var refused = Assert.Throws<ArgumentException>(() => NimbrelEnvironment.Choose(variable, EnvironmentType.Development));
        // The message names both the variable and its value, so the reader knows what to correct.
        Assert.Contains(NimbrelEnvironment.VariableName, refused.Message, StringComparison.Ordinal);
        Assert.Contains(variable, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ADevelopmentToolRunsOnlyInTheDevelopmentEnvironment()
    {
        // Passing means returning without an exception.
        new EnvironmentService(EnvironmentType.Development).RequireDevelopment("tool");
        var refused = Assert.Throws<DevelopmentOnlyException>(() => new EnvironmentService(EnvironmentType.Production).RequireDevelopment("chart browser"));
        Assert.Equal("chart browser", refused.Tool);
    }
}
