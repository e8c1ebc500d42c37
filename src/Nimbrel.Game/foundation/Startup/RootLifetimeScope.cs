using Autofac;

namespace Nimbrel;

/// <summary>
/// The root dependency scope: the process-wide services and repositories, registered as singletons in a fixed
/// order, then the use cases. Services of areas the game does not have yet are added with those areas.
/// </summary>
public static class RootLifetimeScope
{
    public static void Configure(ContainerBuilder builder)
    {
        Register<EnvironmentService>(builder);
        Register<LocalRhythmGameSaveDataRepository>(builder);
        Register<ServerRhythmGameSaveDataRepository>(builder);
        Register<ChartScoreService>(builder);
        Register<AnalyticsService>(builder);
        Register<PlayerStatisticsRepository>(builder);
        Register<UserRepository>(builder);
        Register<UserService>(builder);
        Register<InitializeService>(builder);
        Register<CoinService>(builder);
        Register<StatisticsRepository>(builder);
        Register<StatisticsService>(builder);
        MusicSelect.PendingProgressServices.Register(builder);
        ConfigureUseCase(builder);
    }

    public static void ConfigureUseCase(ContainerBuilder builder)
    {
    }

    private static void Register<T>(ContainerBuilder builder) where T : notnull =>
        builder.RegisterType<T>().AsSelf().SingleInstance();
}
