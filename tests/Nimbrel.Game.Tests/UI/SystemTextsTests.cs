/*
 * Holds the legal texts against what is really built. Two tests open the panels and read their
 * entries; the others compare SystemTexts.Components with outside evidence: the versions in the
 * restore's assets files, the manifests in the local package cache, and the assembly references of
 * the game and its backend. The package checks therefore need a restored repository and a filled
 * package cache on the machine that runs them.
 */
using System.Reflection;
using Nimbrel.Dialog;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.UI;

/// <summary>The terms, credits and licence panels show their texts, and the notices cover what the game ships.</summary>
public sealed class SystemTextsTests : UIFixture
{
    /// <summary>
    /// The title menu needs a use case to initialize; this one completes at once and deletes
    /// nothing.
    /// </summary>
    private sealed class NoDeleter : IDeleteUserUseCase
    {
        public Task ExecuteAsync() => Task.CompletedTask;
    }

    [Theory]
    [InlineData("terms", "利用規約", new[] { "してはいけないこと", "データ削除", "ライセンス表記" })]
    [InlineData("licences", "ライセンス表記", new[] { "VL Gothic", "raylib 5.5", "R3 1.3.1", "Npgsql 10.0.3", "Apache License", "END OF TERMS AND CONDITIONS", "daisuke@vinelinux.org", "Permission is hereby granted" })]
    public void ThePanelShowsItsTextAndScrollsThroughIt(string opener, string title, string[] expected)
    {
        // The two openers differ just in how the panel is reached and how the dialog beneath is
        // closed; these two variables carry that difference to the shared checks below.
        Task shown;
        Action close;
        if (opener == "terms")
        {
            var terms = Create<DialogTermsOfServiceContent>();
            terms.Initialize();
            shown = terms.ShowAsync();
            SettleAnimations();
            terms.TermsOfServiceButton.Click();
            close = () => terms.CancelButton.Click();
        }
        else
        {
            var menu = Create<DialogTitleMenuContent>();
            menu.Initialize(new NoDeleter());
            shown = menu.ShowAsync();
            SettleAnimations();
            menu.LicenseButton.Click();
            close = () => menu.CloseButton.Click();
        }

        SettleAnimations();
        // The last active container is the topmost one, here the panel opened over the terms or
        // the menu.
        var panel = Assert.IsType<DialogAutoLayoutTextListContent>(DialogContainer.ActiveContainers[^1].Content);
        Assert.Equal(title, panel.TitleText.Text);
        var texts = panel.Entries.Select(e => e.Text).ToList();
        // Joining the entries lets an expected phrase come from any of them; a phrase split
        // between two entries would not be found.
        var all = string.Join("\n", texts);
        foreach (var text in expected)
        {
            Assert.Contains(text, all, StringComparison.Ordinal);
        }

        // Each entry is as tall as its wrapped text, and the list goes on below the panel's view.
        Assert.All(panel.Entries, e => Assert.True(e.RectTransform.SizeDelta.Y >= e.PreferredHeight - 1f, "an entry is cut: " + e.Text[..20]));
        Assert.True(panel.ScrollRect.MaxPosition.Y > 0f, "the texts are longer than the panel: it scrolls");
        // The panel goes first and the dialog beneath it second; only that second close completes
        // the task awaited at the end.
        panel.CloseButton.Click();
        SettleAnimations();
        close();
        Await(shown);
    }

    [Fact]
    public void TheCreditsListOurOwnRowsWithTheirRoles()
    {
        var credits = Create<DialogCreditContent>();
        credits.Initialize();
        Assert.NotEmpty(credits.Rows);
        Assert.All(credits.Rows, row =>
        {
            Assert.False(string.IsNullOrWhiteSpace(row.NameText.Text));
            Assert.NotEmpty(row.RolesShown);
        });
        Assert.Contains(credits.Rows, r => r.NameText.Text.Contains("Nimbrel", StringComparison.Ordinal));
        credits.CloseButton.Click();
        SettleAnimations();
    }

    /// <summary>
    /// A package's notice names the version the game is built with and a licence its package declares (one of the
    /// choices of an "A OR B" expression; none declared: the notice says how it is used).
    /// </summary>
    [Theory]
    [InlineData("Raylib-cs", "Raylib-cs", "Zlib")]
    [InlineData("R3", "R3", "MIT")]
    [InlineData("Autofac", "Autofac", "MIT")]
    [InlineData("NVorbis", "NVorbis", "file:MIT License")]
    [InlineData("StbImageSharp", "StbImageSharp", "Unlicense OR MIT")]
    [InlineData("StbImageWriteSharp", "StbImageWriteSharp", null)]
    [InlineData("Microsoft.Data.Sqlite", "Microsoft.Data.Sqlite", "MIT")]
    [InlineData("Microsoft.Data.Sqlite.Core", "Microsoft.Data.Sqlite", "MIT")]
    [InlineData("Microsoft.Extensions.DependencyInjection.Abstractions", "Microsoft.Extensions.DependencyInjection.Abstractions", "MIT")]
    [InlineData("Microsoft.Extensions.Logging.Abstractions", "Microsoft.Extensions.Logging.Abstractions", "MIT")]
    [InlineData("SQLitePCLRaw.core", "SQLitePCLRaw", "Apache-2.0")]
    [InlineData("SQLitePCLRaw.bundle_e_sqlite3", "SQLitePCLRaw", "Apache-2.0")]
    [InlineData("SQLitePCLRaw.provider.e_sqlite3", "SQLitePCLRaw", "Apache-2.0")]
    [InlineData("SQLitePCLRaw.lib.e_sqlite3", "SQLitePCLRaw", "Apache-2.0")]
    [InlineData("Npgsql", "Npgsql", "PostgreSQL")]
    public void APackagesNoticeNamesItsBuiltVersionAndALicenceThePackageDeclares(string package, string notice, string? declared)
    {
        // The versions the game and its backends are built with, as the restore resolved them.
        var root = Nimbrel.Tests.Content.InitializeServiceTests.FindRepositoryRoot();
        // Package ids are compared without regard to case. When several projects list the same
        // package, the file read last decides the version.
        var versions = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var assets in Directory.GetFiles(Path.Combine(root, "src"), "project.assets.json", SearchOption.AllDirectories))
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(assets));
            foreach (var library in json.RootElement.GetProperty("libraries").EnumerateObject())
            {
                // Library keys have the form name/version: "R3/1.3.1" is stored as "R3" with
                // "1.3.1".
                var slash = library.Name.IndexOf('/');
                versions[library.Name[..slash]] = library.Name[(slash + 1)..];
            }
        }

        var version = Assert.Contains(package, (IReadOnlyDictionary<string, string>)versions);
        // The space after the name keeps it from matching a longer one: "Microsoft.Data.Sqlite "
        // does not match a name that goes on with ".Core". Exactly one component may match.
        var component = Assert.Single(SystemTexts.Components, c => c.Name.StartsWith(notice + " ", StringComparison.Ordinal));
        // The version is the word right after the name, so "R3 1.3.1" gives "1.3.1" and any
        // further words are ignored.
        Assert.Equal(version, component.Name[(notice.Length + 1)..].Split(' ')[0]);

        // The package cache keeps each package under its lower-case id and then its version;
        // NUGET_PACKAGES, when set, replaces the default folder in the user's profile.
        var folder = Path.Combine(
            Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages"),
            package.ToLowerInvariant(), version);
        var nuspec = System.Xml.Linq.XDocument.Load(Path.Combine(folder, package.ToLowerInvariant() + ".nuspec"));
        // Matching on the local name finds the element whatever XML namespace the manifest uses.
        var license = nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == "license");
        var spdx = component.License switch
        {
            "MIT License" => "MIT",
            "zlib License" => "Zlib",
            "Apache License 2.0" => "Apache-2.0",
            "PostgreSQL License" => "PostgreSQL",
            _ => null,
        };
        switch (declared)
        {
            case null:
                Assert.Null(license);
                Assert.Contains("public domain", component.Copyright, StringComparison.Ordinal);
                break;
            // The part after "file:" is the expected title: it has to be both the first line of
            // the licence file and the licence name shown in the notice.
            case var file when file.StartsWith("file:", StringComparison.Ordinal):
                // The licence file's own copyright line is the one shown.
                Assert.Equal("file", license?.Attribute("type")?.Value);
                // A byte order mark would spoil the comparison of the first line, and Trim also
                // removes the carriage return that splitting on a line feed leaves behind.
                var lines = File.ReadAllText(Path.Combine(folder, license!.Value)).TrimStart('\uFEFF').Split('\n').Select(l => l.Trim()).ToArray();
                Assert.Equal(file["file:".Length..], lines[0]);
                Assert.Equal(file["file:".Length..], component.License);
                Assert.Contains(lines.First(l => l.StartsWith("Copyright", StringComparison.Ordinal)), component.Copyright, StringComparison.Ordinal);
                break;
            default:
                Assert.Equal(("expression", declared), (license?.Attribute("type")?.Value, license?.Value));
                // The manifest has to hold the whole expression, but the notice names one choice:
                // for "Unlicense OR MIT" either identifier passes.
                Assert.Contains(spdx, declared.Split(" OR "));
                // The package's copyright line, when it has one, is shown as it is written.
                if (nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == "copyright") is { } copyright)
                {
                    Assert.Contains(copyright.Value, component.Copyright, StringComparison.Ordinal);
                }

                break;
        }
    }

    [Fact]
    public void EveryLibraryTheGameShipsHasItsNotice()
    {
        // The game's assemblies and those of its built-in backend, followed through their references: every one that
        // is neither ours nor part of the .NET runtime came from a package and needs its licence shown.
        var named = SystemTexts.Components.SelectMany(c => c.Assemblies).ToHashSet(StringComparer.Ordinal);
        // The folder of the core library is the shared runtime's folder; an assembly loaded from
        // there counts as part of .NET.
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([typeof(DialogCreator).Assembly, typeof(Nimbrel.Backend.Store.SqlBackendStore).Assembly]);
        var missing = new List<string>();
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                // References can repeat or form a circle; each name is handled once, which also
                // makes the loop end.
                if (!seen.Add(reference.Name!))
                {
                    continue;
                }

                // A reference that cannot be loaded throws here and fails the test, so it does not
                // slip by unchecked.
                var assembly = Assembly.Load(reference);
                var ours = reference.Name!.StartsWith("Nimbrel", StringComparison.Ordinal) || reference.Name == "Cadmora";
                if (!ours && Path.GetDirectoryName(assembly.Location) == runtime)
                {
                    continue;
                }

                if (!ours && !named.Contains(reference.Name!))
                {
                    // Names are collected instead of failing at once, so a failed run lists all
                    // the missing notices together.
                    missing.Add(reference.Name!);
                }

                // Package assemblies are followed as well as our own, so a library that is needed
                // only by another library is found too.
                queue.Enqueue(assembly);
            }
        }

        Assert.Empty(missing);
        // Guards against an empty walk: with no references followed, the missing list would be
        // empty as well.
        Assert.Contains("Raylib-cs", seen);
    }
}
