/*
 * Checks the dependency container that RootLifetimeScope.Configure fills. Both tests build their
 * own container, resolve services from it and dispose it when the method ends. The first stores a
 * play record before it initializes the score service and then expects the rate to come out of
 * that record; the second asks for types twice and compares the references. PlayerFixture supplies
 * the surroundings, such as the installed charts, and is released in Dispose, which xUnit calls
 * after each test.
 */
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Player;

public sealed class RootScopeTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheRootScopeMakesEachPlayerServiceOnceAndBootComputesTheRateFromTheDevice()
    {
        _f.InstallCharts((101, 1, ChartDifficulty.Beginner, 100));
        // The record must be on the device before scores.Initialize runs, because the rate is
        // worked out from it: 1,000,000 points on the one installed chart come out as 01.30 below.
        RhythmGameSaveDataV2.FromJson(new ChartId(101), "{\"_bestScore\":1000000,\"_playCount\":1}").SaveToLocal();
        var builder = new ContainerBuilder();
        RootLifetimeScope.Configure(builder);
        using var container = builder.Build();

        var scores = container.Resolve<ChartScoreService>();
        container.Resolve<InitializeService>();
        scores.Initialize();

        Assert.Same(scores, container.Resolve<ChartScoreService>());
        Assert.Same(container.Resolve<UserRepository>(), container.Resolve<UserRepository>());
        Assert.Equal(0, container.Resolve<CoinService>().Coin.CurrentValue);
        Assert.NotNull(container.Resolve<StatisticsService>());
        Assert.NotNull(container.Resolve<PlayerStatisticsRepository>());
        Assert.NotNull(container.Resolve<AnalyticsService>());
        Assert.Equal("01.30", scores.Rate.CurrentValue.ToString());
        // Computing the rate at boot must not leave a mark that an upload is still owed.
        Assert.False(Preferences.HasKey("RATE_UPLOAD_PENDING"));
    }

    [Fact]
    public void EveryServiceAndUseCaseOfTheRootScopeIsMadeOnceAndTheCoinChecksReachTheAchievementService()
    {
        var builder = new ContainerBuilder();
        RootLifetimeScope.Configure(builder);
        using var container = builder.Build();
        Type[] singletons =
        [
            typeof(EnvironmentService), typeof(LocalRhythmGameSaveDataRepository), typeof(ServerRhythmGameSaveDataRepository), typeof(ChartScoreService),
            typeof(AnalyticsService), typeof(PlayerStatisticsRepository), typeof(MigrationService), typeof(UserRepository), typeof(UserService),
            typeof(AchievementRepository), typeof(AchievementConditionRepository), typeof(AchievementService), typeof(IconRepository), typeof(IconService),
            typeof(InitializeService), typeof(CoinService), typeof(MusicReleaseRepository), typeof(MusicPackReleaseRepository), typeof(MusicReleaseService),
            typeof(SpecialMusicService), typeof(StoryRepository), typeof(StoryService), typeof(CharacterRepository), typeof(CharacterService),
            typeof(BackgroundRepository), typeof(BackgroundService), typeof(StatisticsRepository), typeof(StatisticsService),
            typeof(LoginUseCase), typeof(DeleteUserUseCase), typeof(CheckCharacterReleaseUseCase), typeof(CheckBackgroundReleaseUseCase),
        ];

        // An unregistered type throws here, and one registered without sharing gives two objects
        // and fails the comparison.
        Assert.All(singletons, t => Assert.Same(container.Resolve(t), container.Resolve(t)));
        // Interface and class must lead to one object, or progress would be reported to a second
        // service.
        Assert.Same(container.Resolve<AchievementService>(), container.Resolve<IAchievementProgressChecks>());
        Assert.Same(container.Resolve<DeleteUserUseCase>(), container.Resolve<Dialog.IDeleteUserUseCase>());
        Assert.Same(container.Resolve<UserService>(), container.Resolve<IServiceProvider>().Resolve<UserService>());
    }
}
