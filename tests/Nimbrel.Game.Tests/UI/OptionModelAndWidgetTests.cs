/*
 * Covers the sort and story option models, the dialogs that edit them, and a set of smaller
 * widgets: character picture, rarity frame, level badge, toggles and animated tab. The models read
 * Preferences when constructed without arguments and write on Save, so a round trip is checked by
 * building a new one. The dialogs work on a copy and publish it through OnSave, leaving the
 * caller's model alone. Widgets are built in code under a canvas and receive their references in
 * the object passed to AddComponent. Static state such as the preferences folder and the content
 * store is put back by the tests that change it.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.Story;
using Nimbrel.Tests.Content;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Game.Tests.UI;

public sealed class OptionModelAndWidgetTests : UIFixture
{
    [Fact]
    public void TheSortChoiceRoundTripsThroughThePreferencesWithoutSavingTheStore()
    {
        // The random part of the name keeps runs from sharing a preferences folder.
        var folder = Path.Combine(Path.GetTempPath(), "nimbrel-sort-" + Guid.NewGuid().ToString("N"));
        try
        {
            Preferences.Open(folder);
            var fresh = new MusicSortOptionModel();
            Assert.Equal((MusicSortOptionModel.OrderType.Asc, MusicSortOptionModel.OrderCategory.New), (fresh.Type, fresh.Category));
            var edited = new MusicSortOptionModel(fresh) { Type = MusicSortOptionModel.OrderType.Dsc, Category = MusicSortOptionModel.OrderCategory.BestScore };
            // The copy constructor takes the values over, so changing the copy leaves its source
            // as it was.
            Assert.Equal(MusicSortOptionModel.OrderType.Asc, fresh.Type);
            edited.Save();
            // Both new models read the values from the open store in memory, before anything has
            // been written to disk.
            Assert.Equal((MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.BestScore), (new MusicSortOptionModel().Type, new MusicSortOptionModel().Category));

            // The keys reach the disk with the store's next save, not before.
            var file = Directory.GetFiles(folder, Preferences.FileName).FirstOrDefault();
            // The file may not exist yet, and that satisfies the check as well as a file without
            // the key.
            Assert.True(file is null || !File.ReadAllText(file).Contains(MusicSortOptionModel.TypeKey));
            Preferences.Save();
            Assert.Contains(MusicSortOptionModel.TypeKey, File.ReadAllText(Directory.GetFiles(folder, Preferences.FileName).Single()));
        }
        finally
        {
            // The store leaves the folder before it is deleted, so later tests do not go on using
            // a path that is gone.
            Preferences.OpenInMemory();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Text speeds 0 and 3 become 0.25 and 1, and page speed 2 becomes 0.75. Values without a speed
    /// of their own, such as text 9 or page 3 and -1, give 0.25, whereas missing keys give 0.5.
    /// Difficulties are stored from 1, so 2 is Skillful and 4 is Wizard.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0.5f, 0.5f, ChartDifficulty.Beginner)]
    [InlineData(3, 2, 4, 1f, 0.75f, ChartDifficulty.Wizard)]
    [InlineData(0, 3, 2, 0.25f, 0.25f, ChartDifficulty.Skillful)]
    [InlineData(9, -1, 1, 0.25f, 0.25f, ChartDifficulty.Beginner)]
    public void StoryOptionsReadTheirKeysAndMapToEngineSpeeds(int? text, int? page, int? difficulty, float textSpeed, float pageSpeed, ChartDifficulty expected)
    {
        Preferences.DeleteAll();
        // A null text speed stands for no keys at all, so a row that gives one must give the other
        // two as well.
        if (text is { } t)
        {
            Preferences.SetInt(StoryOptionModel.TextSpeedKey, t);
            Preferences.SetInt(StoryOptionModel.AutoPageSpeedKey, page!.Value);
            Preferences.SetInt(StoryOptionModel.ChartDifficultyKey, difficulty!.Value);
        }

        var model = new StoryOptionModel();
        Assert.Equal((textSpeed, pageSpeed, expected), (model.EngineTextSpeed, model.EngineAutoPageSpeed, model.ChartDifficulty));
        // Changes one option in a copy, then checks that saving it carries the other two through
        // unchanged.
        var copy = new StoryOptionModel(model) { TextSpeed = StoryOptionModel.TextSpeedType.Fast };
        copy.Save();
        Assert.Equal((StoryOptionModel.TextSpeedType.Fast, model.AutoPageSpeed, expected), (new StoryOptionModel().TextSpeed, new StoryOptionModel().AutoPageSpeed, new StoryOptionModel().ChartDifficulty));
    }

    [Fact]
    public void TheSortDialogEditsACopySavesItOnceAndAClosedDialogChangesNothing()
    {
        var model = new MusicSortOptionModel { Type = MusicSortOptionModel.OrderType.Asc, Category = MusicSortOptionModel.OrderCategory.Level };
        var dialog = Create<DialogMusicSortOptionContent>();
        dialog.Initialize(model);
        // The toggles follow the order of the categories, with Level at index 2 and Artist at
        // index 4.
        Assert.True(dialog.OrderCategoryToggleGroup.Toggles[2].IsOn);
        var saved = new List<MusicSortOptionModel>();
        dialog.OnSave.Subscribe(saved.Add);
        var shown = dialog.ShowAsync();
        SettleAnimations();
        Tap(dialog.OrderTypeToggleGroup.Toggles[1]);
        Tap(dialog.OrderCategoryToggleGroup.Toggles[4]);
        Tap(dialog.SaveButton);
        Await(shown);
        // Single fails on a second event, so this also proves that one tap on Save publishes once.
        var copy = Assert.Single(saved);
        Assert.NotSame(model, copy);
        Assert.Equal((MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.Artist), (copy.Type, copy.Category));
        Assert.Equal(MusicSortOptionModel.OrderCategory.Level, model.Category);

        var closed = Create<DialogMusicSortOptionContent>();
        closed.Initialize(model);
        var none = 0;
        closed.OnSave.Subscribe(_ => none++);
        var closing = closed.ShowAsync();
        SettleAnimations();
        // An edit is made before closing, so the check below shows that it was dropped and not
        // that nothing had changed.
        Tap(closed.OrderTypeToggleGroup.Toggles[1]);
        Tap(closed.CloseButton);
        Await(closing);
        Assert.Equal((0, MusicSortOptionModel.OrderType.Asc), (none, model.Type));
    }

    [Fact]
    public void TheStoryDialogShiftsDifficultiesByOne()
    {
        var dialog = Create<DialogStoryOptionContent>();
        dialog.Initialize(new StoryOptionModel(new StoryOptionModel()) { ChartDifficulty = ChartDifficulty.Wizard });
        // Wizard has the value 4 and sits at toggle 3, because difficulties start at 1 and toggles
        // at 0. In the other direction, toggle 0 is saved as Beginner.
        Assert.Equal(3, dialog.StoryDifficultyToggleGroup.CurrentValue);
        StoryOptionModel? saved = null;
        dialog.OnSave.Subscribe(m => saved = m);
        var shown = dialog.ShowAsync();
        SettleAnimations();
        Tap(dialog.StoryDifficultyToggleGroup.Toggles[0]);
        Tap(dialog.TextSpeedToggleGroup.Toggles[3]);
        Tap(dialog.SaveButton);
        Await(shown);
        Assert.Equal((ChartDifficulty.Beginner, StoryOptionModel.TextSpeedType.Fastest), (saved!.ChartDifficulty, saved.TextSpeed));
    }

    /// <summary>
    /// A loaded texture that records its release, which lets the test see when the view gives up a
    /// handle it was given.
    /// </summary>
    private sealed class Handle(string key, Texture texture) : IAddressableObject<Texture>
    {
        public string Key { get; } = key;
        public bool Disposed { get; private set; }
        public Texture? Object { get; } = texture;
        public void Dispose() => Disposed = true;
        public Task<IAddressableObject<Texture>> CloneAsync() => throw new NotSupportedException();
    }

    [Fact]
    public void TheCharacterAskedForLastIsShownAndEveryOtherHandleIsReleased()
    {
        var store = ContentServices.Store;
        // Declared before the test content, so it is disposed after it: the content goes first,
        // then the former store returns and the resource service is reset.
        using var restore = R3.Disposable.Create(() =>
        {
            ContentServices.Store = store;
            NimbrelResourceService.Reset();
        });
        using var content = new TestContent();
        // The seventh column is the picture path pattern. Both placeholders are filled with 0 for
        // these requests, which gives keys such as Chara/A_0_0.
        content.WriteTable("CharacterMaster",
            "1,true,A,,A,,Chara/A_{0}_{1},1,0,,a,b,c,d,e,f,g,h,i,j",
            "2,true,B,,B,,Chara/B_{0}_{1},1,0,,a,b,c,d,e,f,g,h,i,j");
        Await(CharacterMaster.InitializeAsync());
        var loads = new Dictionary<string, TaskCompletionSource<IAddressableObject<Texture>>>();
        var root = NimbrelCanvas.Create("Canvas").Transform;
        var picture = UIBuild.Rect("Picture", root, new Vector2(400, 800));
        var image = UIBuild.Rect("Raw", picture.Transform, new Vector2(400, 800)).AddComponent<UIImage>();
        var view = picture.AddComponent(new CharacterImage
        {
            CharacterRawImage = image, RootRectTransform = picture.RectTransform,
            Loader = key => (loads[key] = new TaskCompletionSource<IAddressableObject<Texture>>()).Task,
        });
        Handle Make(string key) => new(key, Engine.Graphics.LoadTexture(new ImageData(2, 4, new byte[32])));

        // A asked first, B second; A's load arrives last and must not replace B.
        var a = view.RenderAsync(new CharacterId(1));
        var b = view.RenderAsync(new CharacterId(2));
        // The image stays transparent while no picture has arrived.
        Assert.Equal(0f, image.Color.A);
        var handleB = Make("Chara/B_0_0");
        loads["Chara/B_0_0"].SetResult(handleB);
        var handleA = Make("Chara/A_0_0");
        loads["Chara/A_0_0"].SetResult(handleA);
        // The overtaken request for A must also complete, or this wait would not end.
        Await(Task.WhenAll(a, b));
        Assert.Same(handleB.Object, image.Texture);
        // The view owns what the loader returns, so a handle that arrives too late to be shown
        // still has to be released by it.
        Assert.True(handleA.Disposed);
        Assert.False(handleB.Disposed);

        // Showing the same character again keeps its picture until the new one arrives, then lets the old handle go.
        var again = view.RenderAsync(new CharacterId(2));
        Assert.Same(handleB.Object, image.Texture);
        var handleB2 = Make("Chara/B_0_0");
        loads["Chara/B_0_0"].SetResult(handleB2);
        Await(again);
        Assert.True(handleB.Disposed);
        Assert.Same(handleB2.Object, image.Texture);
        GameObject.Destroy(picture);
        // Destroying the object releases the handle on show, the last one the view holds.
        Assert.True(handleB2.Disposed);
    }

    /// <summary>
    /// Frames run from 0 to 5, so 7 is lowered to 5 and -2 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(7, 5)]
    [InlineData(-2, 0)]
    public void TheRarityFrameIsClampedToTheFramesThereAre(int rarity, int shown)
    {
        var go = UIBuild.Rect("Frame", NimbrelCanvas.Create("Canvas").Transform, new Vector2(100, 30));
        var frame = go.AddComponent(new AchievementBackground { Image = go.AddComponent<UIImage>() });
        frame.Render(rarity);
        Assert.Equal(shown, frame.ShownRarity);
    }

    /// <summary>
    /// Levels are held in tenths and shown without the last digit, so 125 reads 12, and -1 reads as
    /// a dash. An enabled badge has white figures on a plate in the difficulty's colour, and a
    /// disabled one has coloured figures on the disabled plate. The Boundary row has neither
    /// figures nor plate, so its colours are not compared.
    /// </summary>
    [Theory]
    [InlineData(125, ChartDifficulty.Professional, false, "12", false, true)]
    [InlineData(125, ChartDifficulty.Professional, true, "12", true, true)]
    [InlineData(-1, ChartDifficulty.Wizard, true, "-", true, true)]
    [InlineData(140, ChartDifficulty.Boundary, true, "", true, false)]
    public void TheLevelBadgePaintsFiguresAndPlateByTheRules(int level, ChartDifficulty difficulty, bool enable, string text, bool white, bool plate)
    {
        var badge = LevelIcon.Create(NimbrelCanvas.Create("Canvas").Transform, new Vector2(80, 40));
        badge.Render(new ChartLevel(level), difficulty, enable);
        Assert.Equal((text, plate), (badge.LevelText.Text, badge.DifficultyImage.Enabled));
        if (plate)
        {
            Assert.Equal(white ? Color.White : difficulty.ToColor(), badge.LevelText.Color);
            Assert.Equal(enable ? difficulty.ToColor() : LevelIcon.DisabledPlate, badge.DifficultyImage.Color);
        }

        // Rendered on the same badge, so after the Boundary row this must also switch the plate on
        // again. The plate keeps the disabled colour although true is passed.
        badge.RenderUnknown(ChartDifficulty.Hidden, true);
        Assert.Equal(("?", true, LevelIcon.DisabledPlate), (badge.LevelText.Text, badge.DifficultyImage.Enabled, badge.DifficultyImage.Color));
    }

    [Fact]
    public void ToggleLooksFollowTheirParentAndTheirState()
    {
        var root = NimbrelCanvas.Create("Canvas").Transform;
        var parent = UIBuild.Toggle("Parent", root, "p", new Vector2(100, 50));
        var child = UIBuild.Toggle("Child", root, "c", new Vector2(100, 50), new Vector2(0, 100));
        var on = new Sprite(Engine.Graphics.LoadTexture(new ImageData(1, 1, new byte[4])));
        var off = new Sprite(Engine.Graphics.LoadTexture(new ImageData(1, 1, new byte[4])));
        child.GameObject.AddComponent(new NestedToggle { Toggle = child, ParentToggle = parent, ActiveSprite = on, InactiveSprite = off });
        // The parent starts off, so adding the component already locks the child and gives it the
        // inactive sprite.
        Assert.False(child.Interactable);
        Assert.Same(off, ((UIImage)child.CheckGraphic!).Sprite);
        parent.IsOn = true;
        Assert.True(child.Interactable);
        // Only the parent was switched, so the child's sprite follows the parent's state and not
        // its own.
        Assert.Same(on, ((UIImage)child.CheckGraphic!).Sprite);

        var swap = UIBuild.Toggle("Swap", root, "s", new Vector2(100, 50), new Vector2(0, 200));
        swap.GameObject.AddComponent(new ImageSwitchToggle { Toggle = swap, ActiveSprite = on, InactiveSprite = off });
        Assert.Equal(Color.White, swap.TargetGraphic!.Color);
        swap.IsOn = true;
        // When on, the base graphic turns fully transparent so that it does not show behind the
        // active sprite.
        Assert.Equal((new Color(0, 0, 0, 0), on), (swap.TargetGraphic.Color, ((UIImage)swap.CheckGraphic!).Sprite));
    }

    [Fact]
    public void ASelectedAnimationTabShowsItsActiveLookAndPlaysItsQueue()
    {
        var go = UIBuild.Rect("Tab", NimbrelCanvas.Create("Canvas").Transform, new Vector2(200, 80));
        var active = UIBuild.Rect("Active", go.Transform, new Vector2(200, 80)).AddComponent<CanvasGroup>();
        var inactive = UIBuild.Rect("Inactive", go.Transform, new Vector2(200, 80)).AddComponent<CanvasGroup>();
        // The queue finds clips by these names and the tweens find their target by the child's
        // name Active, so the strings have to agree.
        var player = go.AddComponent<AnimationStatePlayer>()
            .Add(new AnimationClip("Pop").Tween("Active", "scale", 1f, 1.1f, 0.1f))
            .Add(new AnimationClip("Glow").Tween("Active", "scale", 1.1f, 1f, 0.1f));
        var queue = go.AddComponent(new Shop.QueuedAnimation { Animation = player, StateNames = ["Pop", "Glow"] });
        var label = UIBuild.Text("Label", go.Transform, string.Empty, new Vector2(200, 80));
        var tab = go.AddComponent(new AnimationTab
        {
            Label = "音量", Button = UIBuild.Button("Button", go.Transform, string.Empty, new Vector2(200, 80)), ActiveCanvasGroup = active,
            InactiveCanvasGroup = inactive, QueuedAnimation = queue, Texts = [label],
        });
        // Adding the tab writes its label into the listed texts, before any Render call.
        Assert.Equal("音量", label.Text);
        tab.Render(false);
        // Passing false gives the selected look: the active group is visible, the inactive one
        // hidden, and the queue starts at its first state.
        Assert.Equal((1f, 0f, "Pop"), (active.Alpha, inactive.Alpha, player.CurrentState));
        // Eight frames outlast the 0.1 second Pop clip, so the queue has moved on to Glow.
        Host.StepFrames(8);
        Assert.Equal("Glow", player.CurrentState);
        tab.Render(true);
        // Passing true swaps the two groups and also stops the player.
        Assert.Equal((0f, 1f, false), (active.Alpha, inactive.Alpha, player.IsPlaying));
    }
}
