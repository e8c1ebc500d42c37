using System.Reflection;
using Nimbrel.Dialog;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.UI;

/// <summary>The terms, credits and licence panels show their texts, and the notices cover what the game ships.</summary>
public sealed class SystemTextsTests : UIFixture
{
    private sealed class NoDeleter : IDeleteUserUseCase
    {
        public Task ExecuteAsync() => Task.CompletedTask;
    }

    [Theory]
    [InlineData("terms", "利用規約", new[] { "してはいけないこと", "データ削除", "ライセンス表記" })]
    [InlineData("licences", "ライセンス表記", new[] { "VL Gothic", "raylib 5.5", "R3 1.3.1", "Npgsql 10.0.3", "Apache License", "END OF TERMS AND CONDITIONS", "daisuke@vinelinux.org", "Permission is hereby granted" })]
    public void ThePanelShowsItsTextAndScrollsThroughIt(string opener, string title, string[] expected)
    {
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
        var panel = Assert.IsType<DialogAutoLayoutTextListContent>(DialogContainer.ActiveContainers[^1].Content);
        Assert.Equal(title, panel.TitleText.Text);
        var texts = panel.Entries.Select(e => e.Text).ToList();
        var all = string.Join("\n", texts);
        foreach (var text in expected)
        {
            Assert.Contains(text, all, StringComparison.Ordinal);
        }

        // Each entry is as tall as its wrapped text, and the list goes on below the panel's view.
        Assert.All(panel.Entries, e => Assert.True(e.RectTransform.SizeDelta.Y >= e.PreferredHeight - 1f, "an entry is cut: " + e.Text[..20]));
        Assert.True(panel.ScrollRect.MaxPosition.Y > 0f, "the texts are longer than the panel: it scrolls");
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

    [Fact]
    public void EveryLibraryTheGameShipsHasItsNotice()
    {
        // The game's assemblies and those of its built-in backend, followed through their references: every one that
        // is neither ours nor part of the .NET runtime came from a package and needs its licence shown.
        var named = SystemTexts.Components.SelectMany(c => c.Assemblies).ToHashSet(StringComparer.Ordinal);
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([typeof(DialogCreator).Assembly, typeof(Nimbrel.Backend.Store.SqlBackendStore).Assembly]);
        var missing = new List<string>();
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (!seen.Add(reference.Name!))
                {
                    continue;
                }

                var assembly = Assembly.Load(reference);
                var ours = reference.Name!.StartsWith("Nimbrel", StringComparison.Ordinal) || reference.Name == "Cadmora";
                if (!ours && Path.GetDirectoryName(assembly.Location) == runtime)
                {
                    continue;
                }

                if (!ours && !named.Contains(reference.Name!))
                {
                    missing.Add(reference.Name!);
                }

                queue.Enqueue(assembly);
            }
        }

        Assert.Empty(missing);
        Assert.Contains("Raylib-cs", seen);
    }
}
