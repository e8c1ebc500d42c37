using System.Globalization;
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// The player's services as the game wires them (the root scope) over the fake backend and a private store, with
/// the master tables a test writes (every other table gets one plain row), a scene and the snackbar.
/// </summary>
internal sealed class ProgressFixture : IDisposable
{
    private IContainer? _container;

    public ProgressFixture(string? dataPath = null)
    {
        Player = new PlayerFixture(dataPath);
        Player.Content.WriteMinimalTables();
        var scene = SceneManager.CreateScene("Test");
        SceneManager.SetActiveScene(scene);
    }

    public PlayerFixture Player { get; }

    public FakeBackend Backend => Player.Backend;

    public Engine.Hosting.HeadlessHost Host => Player.Host;

    /// <summary>Songs as (id, release type, coins); each gets the charts listed for it in <see cref="Charts"/>.</summary>
    public ProgressFixture Songs(params (int Id, MusicReleaseType Release, int Coin)[] songs)
    {
        Player.Content.WriteTable("MusicMaster", songs
            .Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Id},true,Song{m.Id},M{m.Id},120,Pop,Artist,{(int)m.Release},{m.Coin},,0,0,0,0,0,0")).ToArray());
        return this;
    }

    /// <summary>Charts as (id, song, difficulty, level x 10); a chart id below 0 writes a disabled chart of its absolute id.</summary>
    public ProgressFixture Charts(params (int Id, int Music, ChartDifficulty Difficulty, int LevelX10)[] charts)
    {
        Player.Content.WriteTable("ChartMaster", charts
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(c.Id)},{(c.Id > 0 ? "true" : "false")},{c.Music},{(int)c.Difficulty},{c.LevelX10},Ill,Notes,,")).ToArray());
        return this;
    }

    /// <summary>Device records (chart, JSON) in the store, read when the fixture boots.</summary>
    public ProgressFixture Records(params (int Chart, string Json)[] records)
    {
        foreach (var (chart, json) in records)
        {
            RhythmGameShared.RhythmGameSaveDataV2.FromJson(new ChartId(chart), json).SaveToLocal();
        }

        return this;
    }

    public ProgressFixture Table(string name, params string[] rows)
    {
        Player.Content.WriteTable(name, rows);
        return this;
    }

    /// <summary>
    /// Builds the game's root scope and loads the tables and the device's records, as boot does; <paramref name="services"/>
    /// registers stand-ins after the game's own registrations (the last registration of a service wins).
    /// </summary>
    public ProgressFixture Boot(bool initialize = true, Action<ContainerBuilder>? services = null)
    {
        // The host ends the root scope with itself.
        _container = LifetimeScope.BuildRoot(builder =>
        {
            RootLifetimeScope.Configure(builder);
            services?.Invoke(builder);
        });
        if (initialize)
        {
            Host.Run(Get<InitializeService>().InitializeAsync());
        }

        return this;
    }

    public T Get<T>() where T : notnull => (_container ?? throw new InvalidOperationException("Boot first.")).Resolve<T>();

    /// <summary>The snackbar of the scene (made on first use); its display loop runs with the frames.</summary>
    public Snackbar Snackbar
    {
        get
        {
            if (Snackbar.Instance is { } existing)
            {
                return existing;
            }

            var root = new GameObject("Overlays", null, rect: true);
            root.RectTransform.Stretch();
            Snackbar.Create(root.Transform);
            return Snackbar.Instance!;
        }
    }

    /// <summary>Steps frames until the snackbar has shown every notice queued, and gives their texts in order.</summary>
    public List<string> ShownNotices(Snackbar snackbar)
    {
        var shown = new List<string>();
        var last = string.Empty;
        Host.RunUntil(() =>
        {
            if (snackbar.IsBannerShown)
            {
                var text = snackbar.Content.SummaryText.Text + ": " + snackbar.Content.Text.Text.Text;
                if (text != last)
                {
                    shown.Add(text);
                    last = text;
                }
            }
            else
            {
                last = string.Empty;
            }

            return snackbar.QueuedCount == 0 && !snackbar.IsBannerShown && shown.Count > 0;
        }, maxFrames: 20_000);
        return shown;
    }

    public void Dispose()
    {
        // Work the last steps started without waiting (achievement checks, the unlocked songs' upload) ends first.
        if (_container is not null)
        {
            Host.Run(Get<AchievementService>().WhenIdleAsync());
            Host.Run(Get<MusicReleaseRepository>().PendingWrite);
        }

        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                GameObject.Destroy(root);
            }
        }

        Host.StepFrames(2);
        Player.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
