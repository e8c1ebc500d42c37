namespace Nimbrel;

public enum EnvironmentType
{
    Development = 0,
    Production = 1,
}

/// <summary>The environment of the build: Production in the release configuration, Development otherwise.</summary>
public sealed class NimbrelEnvironment
{
    public readonly EnvironmentType EnvironmentType;

    public NimbrelEnvironment()
    {
#if DEBUG
        EnvironmentType = EnvironmentType.Development;
#else
        EnvironmentType = EnvironmentType.Production;
#endif
    }

    public static bool IsDevelopment => new NimbrelEnvironment().EnvironmentType == EnvironmentType.Development;

    public static bool IsProduction => new NimbrelEnvironment().EnvironmentType == EnvironmentType.Production;
}

/// <summary>The environment as a service of the root scope; development tools run only under Development.</summary>
public sealed class EnvironmentService
{
    private readonly NimbrelEnvironment _environment;

    public EnvironmentService()
    {
        _environment = new NimbrelEnvironment();
        Instance = this;
    }

    /// <summary>The service last made by the root scope; null before it exists.</summary>
    public static EnvironmentService? Instance { get; private set; }

    public EnvironmentType EnvironmentType => _environment.EnvironmentType;

    public bool IsDevelopment => _environment.EnvironmentType == EnvironmentType.Development;

    public bool IsProduction => _environment.EnvironmentType == EnvironmentType.Production;
}
