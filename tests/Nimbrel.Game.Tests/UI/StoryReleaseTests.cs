using Autofac;
using Nimbrel.Dialog;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

public sealed class StoryReleaseTests : UIFixture
{
    public StoryReleaseTests()
    {
        // The jacket comes from this host's (empty) content, whatever store an earlier test left installed.
        ContentServices.Store = new Engine.Content.ContentStore(Engine.Application.ContentPath);
        NimbrelResourceService.Reset();
    }

    private sealed class Entry : IMusicSelectEntry
    {
        public readonly TaskCompletionSource Gate = new();
        public List<MusicId> Opened { get; } = new();

        public Task OpenAsync(MusicId musicId)
        {
            Opened.Add(musicId);
            return Gate.Task;
        }
    }

    [Fact]
    public void PlayNowClosesTheDialogOpensMusicSelectOnceAndHoldsTheBlockMeanwhile()
    {
        var entry = new Entry();
        // The dialog finds music select in the root scope (the host drops the scope with itself).
        Engine.Injection.LifetimeScope.BuildRoot(b => b.RegisterInstance(entry).As<IMusicSelectEntry>());
        var dialog = Create<DialogStoryMusicReleaseContent>();
        Await(dialog.InitializeAsync(new MusicId(12)));
        var shown = dialog.ShowAsync();
        SettleAnimations();
        dialog.PlayNowButton.Click();
        dialog.PlayNowButton.Click();
        SettleAnimations();
        Assert.True(dialog.IsDestroyed);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Equal([new MusicId(12)], entry.Opened);
        Assert.True(InputBlocker.IsBlock);
        entry.Gate.SetResult();
        Host.StepFrames(2);
        Assert.False(InputBlocker.IsBlock);
    }
}
