/*
 * Fills an Autofac builder with the game's shared services, each as a singleton.
 * NimbrelGame.Prepare and NimbrelGame.Start hand Configure to the engine's LifetimeScope; it
 * registers the services, then lets ConfigureUseCase and SceneCatalog.ConfigureRoutes add theirs
 * to the same builder. Types registered here are built only when first resolved, so the order of
 * the lines does not limit which service may depend on which.
 */
using Autofac;
using Nimbrel.Dialog;

namespace Nimbrel;

/// <summary>
/// The root dependency scope: the process-wide services and repositories, registered as singletons in a fixed
/// order, then the use cases.
/// </summary>
public static class RootLifetimeScope
{
    /// <summary>
    /// Start can run this first and then add registrations to the same builder. Autofac resolves
    /// the last registration of a service, so those added later replace the ones made here.
    /// </summary>
    public static void Configure(ContainerBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);

        // What achievement conditions and the achievement service resolve their services through: the root scope.
        builder.Register(static c => (IServiceProvider)new ScopeResolver(c.Resolve<ILifetimeScope>())).As<IServiceProvider>().SingleInstance();

        // What the player's services ask and tell the player through, and the clock they read (tests register stand-ins).
        builder.RegisterType<PlayerDialogs>().As<IPlayerDialogs>().SingleInstance();
        builder.RegisterInstance(TimeProvider.System).As<TimeProvider>();

        Register<EnvironmentService>(builder);
        // The default start screen. When Start is given a startScene it registers another
        // StartScene afterwards, and that one is resolved instead.
        builder.RegisterInstance(StartScene.Title).AsSelf();
        Register<LocalRhythmGameSaveDataRepository>(builder);
        Register<ServerRhythmGameSaveDataRepository>(builder);
        Register<ChartScoreService>(builder);
        Register<AnalyticsService>(builder);
        Register<PlayerStatisticsRepository>(builder);
        Register<MigrationService>(builder);
        Register<UserRepository>(builder);
        Register<UserService>(builder).As<IUserNameService>();
        Register<AchievementRepository>(builder);
        Register<AchievementConditionRepository>(builder);
        Register<AchievementService>(builder).As<IAchievementProgressChecks>();
        Register<IconRepository>(builder);
        Register<IconService>(builder);
        Register<InitializeService>(builder);
        Register<CoinService>(builder);
        Register<PlayerStripSource>(builder).As<UI.IPlayerStripSource>();
        Register<MusicReleaseRepository>(builder);
        Register<MusicPackReleaseRepository>(builder);
        Register<MusicReleaseService>(builder);
        Register<SpecialMusicService>(builder);
        Register<StoryRepository>(builder);
        Register<StoryService>(builder);
        Register<CharacterRepository>(builder);
        Register<CharacterService>(builder);
        Register<BackgroundRepository>(builder);
        Register<BackgroundService>(builder);
        Register<StatisticsRepository>(builder);
        Register<StatisticsService>(builder);
        builder.Register(static c => DevFileResourceServiceFactory.Create(c.Resolve<EnvironmentService>())).AsSelf().SingleInstance();
        ConfigureUseCase(builder);
        SceneCatalog.ConfigureRoutes(builder);
        builder.RegisterType<SceneScopeOverrides>().AsSelf().SingleInstance();
    }

    public static void ConfigureUseCase(ContainerBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Register<LoginUseCase>(builder);
        Register<DeleteUserUseCase>(builder).As<IDeleteUserUseCase>();
        Register<CheckCharacterReleaseUseCase>(builder);
        Register<CheckBackgroundReleaseUseCase>(builder);
    }

    /// <summary>
    /// Registers T under its own type and returns Autofac's builder, so a chained As, as for
    /// UserService, adds an interface that leads to the same single instance.
    /// </summary>
    private static Autofac.Builder.IRegistrationBuilder<T, Autofac.Builder.ConcreteReflectionActivatorData, Autofac.Builder.SingleRegistrationStyle> Register<T>(ContainerBuilder builder)
        where T : notnull =>
        builder.RegisterType<T>().AsSelf().SingleInstance();

    private sealed class ScopeResolver(ILifetimeScope scope) : IServiceProvider
    {
        /// <summary>
        /// ResolveOptional gives null for a type that is not registered, as IServiceProvider
        /// expects; an error while building a registered one still throws.
        /// </summary>
        public object? GetService(Type serviceType) => scope.ResolveOptional(serviceType);
    }
}
