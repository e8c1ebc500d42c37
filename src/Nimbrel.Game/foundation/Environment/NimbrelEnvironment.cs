namespace Nimbrel;

public enum EnvironmentType
{
    Development = 0,
    Production = 1,
}

/// <summary>
/// The environment of the run. A Debug build runs in Development and a Release build in Production, unless
/// <see cref="VariableName"/> says "Development" or "Production" (in any case of letters): so a published build can
/// be driven through the development tools, and a Debug build looked at as players see it.
/// </summary>
public sealed class NimbrelEnvironment
{
    /// <summary>The variable that chooses the environment of the run.</summary>
    public const string VariableName = "NIMBREL_ENVIRONMENT";

    public readonly EnvironmentType EnvironmentType;

    public NimbrelEnvironment()
        : this(FromVariable(System.Environment.GetEnvironmentVariable(VariableName)))
    {
    }

    public NimbrelEnvironment(EnvironmentType environmentType)
    {
        EnvironmentType = environmentType;
    }

    /// <summary>The environment of the build itself: Development in the Debug configuration, Production otherwise.</summary>
    public static EnvironmentType BuildDefault =>
#if DEBUG
        EnvironmentType.Development;
#else
        EnvironmentType.Production;
#endif

    public static bool IsDevelopment => new NimbrelEnvironment().EnvironmentType == EnvironmentType.Development;

    public static bool IsProduction => new NimbrelEnvironment().EnvironmentType == EnvironmentType.Production;

    /// <summary>
    /// The environment a value of the variable chooses: the build's own when it is unset or empty. A value that
    /// names no environment is refused (the program checks it before the window opens), never read as either.
    /// </summary>
    public static EnvironmentType Choose(string? variable, EnvironmentType buildDefault)
    {
        if (string.IsNullOrWhiteSpace(variable))
        {
            return buildDefault;
        }

        return variable.Trim().ToUpperInvariant() switch
        {
            "DEVELOPMENT" => EnvironmentType.Development,
            "PRODUCTION" => EnvironmentType.Production,
            _ => throw new ArgumentException(
                $"{VariableName} is \"{variable}\"; it takes Development or Production (or nothing for the build's own environment)."),
        };
    }

    /// <summary>The run's environment from the variable's value; an unusable value leaves the build's own (the program refuses it first).</summary>
    private static EnvironmentType FromVariable(string? variable)
    {
        try
        {
            return Choose(variable, BuildDefault);
        }
        catch (ArgumentException)
        {
            return BuildDefault;
        }
    }
}

/// <summary>The environment as a service of the root scope; development tools run only under Development.</summary>
public sealed class EnvironmentService
{
    private readonly NimbrelEnvironment _environment;

    public EnvironmentService()
        : this(new NimbrelEnvironment())
    {
    }

    /// <summary>A service of a given environment (tests register one in the root scope).</summary>
    public EnvironmentService(EnvironmentType environmentType)
        : this(new NimbrelEnvironment(environmentType))
    {
    }

    private EnvironmentService(NimbrelEnvironment environment)
    {
        _environment = environment;
        Instance = this;
    }

    /// <summary>The service last made by the root scope; null before it exists.</summary>
    public static EnvironmentService? Instance { get; private set; }

    public EnvironmentType EnvironmentType => _environment.EnvironmentType;

    public bool IsDevelopment => _environment.EnvironmentType == EnvironmentType.Development;

    public bool IsProduction => _environment.EnvironmentType == EnvironmentType.Production;

    /// <summary>
    /// Stops a development tool outside the Development environment: it fails with
    /// <see cref="DevelopmentOnlyException"/> naming the tool, and does nothing else.
    /// </summary>
    public void RequireDevelopment(string tool)
    {
        if (!IsDevelopment)
        {
            throw new DevelopmentOnlyException(tool);
        }
    }
}

/// <summary>A development tool asked for outside the Development environment.</summary>
public sealed class DevelopmentOnlyException(string tool)
    : InvalidOperationException("The " + tool + " runs only in the Development environment.")
{
    public string Tool { get; } = tool;
}
