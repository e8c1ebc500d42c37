/*
 * Checks the smaller master tables: each test writes rows into a temporary content store, runs the
 * table's loader and reads the result back through the table's static lookups. Most of the tests
 * are about edge cases such as disabled rows, repeated ids, short rows and what a failed load
 * leaves behind. Contests are the exception in having their rows in code, and courses and the pack
 * artwork are read when first asked for instead of by an initialize call. Rows must be written
 * before the load that should see them.
 */
using Nimbrel.Master;
using Nimbrel.Shop;
using Nimbrel.Tests.Content;

namespace Nimbrel.Tests.Master;

public class OtherTableTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task CharacterNamesAndPictureKeys()
    {
        // The picture key cell is a format string taking the costume id and then the face id. With
        // {0:00}_{1:00}, costume 2 and face 5 give "02_05". The two cells after it are the release
        // type and release id, so 2,3 in the second row reads as StoryRead of 3.
        _content.WriteTable("CharacterMaster",
            "1,true,Yui,,Yui,,Chara/Yui_{0:00}_{1:00},1,0,,f,17,4/12,158,?,Club,Port,Walks,Thunder,Lead",
            "2,true,Yui,Summer,Yui,Summer,Chara/YuiS_{0}_{1},2,3,,f,17,4/12,158,?,Club,Port,Ice,Sunburn,Extra");
        await CharacterMaster.InitializeAsync();

        var plain = CharacterMaster.Get(new CharacterId(1));
        Assert.Equal("Yui", plain.NameAndCostumeName);
        Assert.Equal("Chara/Yui_02_05", plain.GetAddressableKey(new CharacterCostumeId(2), new CharacterFaceId(5)));
        Assert.Equal(0, plain.ReleaseMusicId);
        var summer = CharacterMaster.Get(new CharacterId(2));
        Assert.Equal("Yui -Summer-", summer.NameAndCostumeName);
        Assert.Equal((CharacterReleaseType.StoryRead, 3, "Extra"), (summer.ReleaseType, summer.ReleaseId, summer.Details));
    }

    [Fact]
    public async Task EmptyReleaseIdFailsTheCharacterLoad()
    {
        // The cell after release type 1 is empty. Zero has to be written out, as in the test
        // above; an empty cell is not read as 0.
        _content.WriteTable("CharacterMaster", "1,true,Yui,,Yui,,K,1,,,f,17,4/12,158,?,Club,Port,Walks,Thunder,Lead");
        await Assert.ThrowsAsync<MasterFormatException>(CharacterMaster.InitializeAsync);
    }

    [Fact]
    public async Task CharacterLinesAreGroupedInFileOrder()
    {
        // Id 3 appears twice and both rows are kept, since lines are grouped by the character in
        // the third cell and are not looked up by their own id. The second argument of
        // GetByCharacterId decides whether disabled lines are included.
        _content.WriteTable("CharacterMessageMaster",
            "1,true,2,0,0,first of 2",
            "2,true,1,0,1,first of 1",
            "3,false,2,1,2,disabled of 2",
            "3,true,2,0,3,same id again",
            "5,false,3,0,0,only line of 3");
        await CharacterMessageMaster.InitializeAsync();

        Assert.Equal(["first of 2", "same id again"], CharacterMessageMaster.GetByCharacterId(new CharacterId(2), false).Select(m => m.Message));
        Assert.Equal(["first of 2", "disabled of 2", "same id again"], CharacterMessageMaster.GetByCharacterId(new CharacterId(2), true).Select(m => m.Message));
        // Character 3 has a line, though a disabled one, so the answer is an empty list. Character
        // 9 has no line at all, and that throws.
        Assert.Empty(CharacterMessageMaster.GetByCharacterId(new CharacterId(3), false));
        Assert.Single(CharacterMessageMaster.GetByCharacterId(new CharacterId(3), true));
        var error = Assert.Throws<MasterException>(() => CharacterMessageMaster.GetByCharacterId(new CharacterId(9), true));
        Assert.Equal("CharacterMessageMaster が見つかりません: 9", error.Message);
    }

    [Fact]
    public async Task PacksListTheirSongsAndFindTheFirstEnabledPackOfASong()
    {
        // Zero marks an empty song slot and is dropped, so pack 2 lists 1 and 3. Its last cell,
        // 10, is not a song slot. Song 7 appears just in the disabled pack and song 3 in two
        // enabled ones.
        _content.WriteTable("MusicPackMaster",
            "1,false,P1,Off,7,0,0,0,0,0,0",
            "2,true,P2,Two,1,0,3,0,0,0,10",
            "3,true,P3,Three,3,4,0,0,0,0,0");
        await MusicPackMaster.InitializeAsync();

        Assert.Equal([1, 3], MusicPackMaster.Get(new MusicPackId(2)).EnableMusicIds.Select(m => m.Value));
        // Packs 2 and 3 both hold song 3; the earlier row wins.
        Assert.True(MusicPackMaster.TryGetByMusicId(new MusicId(3), out var pack));
        Assert.Equal(2, pack!.Id.Value);
        Assert.False(MusicPackMaster.TryGetByMusicId(new MusicId(7), out _));
    }

    [Fact]
    public async Task ShortPackRowFailsAndKeepsThePacksBeforeIt()
    {
        // The second row has ten cells where the first has eleven. Rows are stored as they are
        // read, so pack 1 is already in the table when the load fails.
        _content.WriteTable("MusicPackMaster", "1,true,P1,One,1,0,0,0,0,0,0", "2,true,P2,Two,1,0,0,0,0,0");

        await Assert.ThrowsAsync<MasterFormatException>(MusicPackMaster.InitializeAsync);

        Assert.Equal([1], MusicPackMaster.GetAll(true).Select(p => p.Id.Value));
    }

    [Fact]
    public async Task DirectAddTablesEmptyThemselvesBeforeReloading()
    {
        _content.WriteTable("MusicGroupMaster", "1,true,A", "2,true,B");
        await MusicGroupMaster.InitializeAsync();
        // The second load clears A and B first, stores C and then stops at the repeated id 3.
        // After a failure the table therefore holds the new rows up to the bad one, not the old
        // contents.
        _content.WriteTable("MusicGroupMaster", "3,true,C", "3,true,D");

        await Assert.ThrowsAsync<MasterDuplicateIdException>(MusicGroupMaster.InitializeAsync);

        Assert.Equal(["C"], MusicGroupMaster.GetAll(true).Select(g => g.Name));
        _content.WriteTable("MusicGroupMaster", "1,true");
        await Assert.ThrowsAsync<MasterFormatException>(MusicGroupMaster.InitializeAsync);
    }

    [Fact]
    public async Task BannerWithLettersLoadsAsNoDestination()
    {
        // "shop" and "abc" stand where numbers belong, yet the banner loads with type None and
        // parameter 0 instead of failing. The second row's 5 reads as URL, whose target is in the
        // last cell.
        _content.WriteTable("BannerMaster", "1,true,shop,abc,", "2,false,5,0,news");
        await BannerMaster.InitializeAsync();

        var banners = BannerMaster.GetAll(true).ToArray();
        Assert.Equal((BannerTransitionSceneType.None, 0), (banners[0].TransitionSceneType, banners[0].TransitionParam));
        Assert.Equal((BannerTransitionSceneType.URL, "news"), (banners[1].TransitionSceneType, banners[1].UrlParam));
        Assert.Single(BannerMaster.GetAll(false));
    }

    [Fact]
    public async Task ContestsAreBuiltInCode()
    {
        // No table is written here, and the load still succeeds.
        await ContestMaster.InitializeAsync();

        var sablith = ContestMaster.Get(new ContestId(2));
        Assert.Equal(("Sablith", "Contest_0002"), (sablith.Name, sablith.ImageKey));
        Assert.Equal([1002, 1004, 1006, 1008], sablith.MusicIds.Select(static id => id.Value));
        Assert.Equal([1001, 1003, 1005, 1007], ContestMaster.Get(new ContestId(1)).MusicIds.Select(static id => id.Value));
    }

    [Fact]
    public async Task CoursesAreReadOnDemandAndCachedByGetAsync()
    {
        _content.WriteTable("CourseMaster", "1,true,First,100102,100202,100302,2,30", "5,false,Fifth,1,2,3,4,100");

        var fifth = await CourseMaster.GetAsync(5);
        var first = await CourseMaster.GetAsync(1);
        await CourseMaster.GetAllAsync();
        await CourseMaster.GetAllAsync();

        // The four calls above cost three reads of the file, so one of them was answered from
        // memory. An unknown id, asked for below, reads the file once more before it throws.
        Assert.Equal(3, _content.Store.LoadsOf("CourseMaster.csv"));
        Assert.Equal(("COURSE_5", false, 4, 100), (fifth.SaveDataKey, fifth.Enabled, fifth.ConditionJudgmentResultType, fifth.ConditionJudgmentResultCount));
        Assert.Equal([100102, 100202, 100302], new[] { first.FirstChartId, first.SecondChartId, first.ThirdChartId }.Select(c => c.Value));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => CourseMaster.GetAsync(9));
        Assert.Equal(4, _content.Store.LoadsOf("CourseMaster.csv"));
        // The dummy course is made by CreateDummy under id -1 and needs no row.
        Assert.Equal((-1, "ダミーコース", 2604), (CourseMaster.CreateDummy().Id, CourseMaster.CreateDummy().Name, CourseMaster.CreateDummy().ThirdChartId.Value));
    }

    [Fact]
    public void PackArtworkTableIsIndexedByPackId()
    {
        // Entries are found by their position in the array, not by a stored id, so pack 3 needs
        // three entries in front of it. Layers missing from the JSON come back as null in their
        // own place, which keeps GetSprites at five entries.
        _content.WriteResource("MusicPackThumbnailInfoGroup",
            "{\"infos\":[{\"memo\":\"0\"},{\"memo\":\"1\"},{\"memo\":\"2\"},{\"memo\":\"3\",\"layer1Sprite\":\"a\",\"layer5Sprite\":\"e\",\"layer2BlendMode\":1}]}");

        var group = MusicPackThumbnailInfoGroup.Instance!;
        var pack3 = group.Get(new MusicPackId(3));

        Assert.Same(group, MusicPackThumbnailInfoGroup.Instance);
        Assert.Equal(1, _content.Store.LoadsOf("MusicPackThumbnailInfoGroup"));
        Assert.Equal("3", pack3.Memo);
        Assert.Equal(["a", null, null, null, "e"], pack3.GetSprites());
        Assert.Equal(Nimbrel.UI.BlendMode.Multiply, pack3.Layer2BlendMode);
        // Four entries cover ids 0 to 3. An id outside them throws; there is no default picture.
        Assert.Throws<IndexOutOfRangeException>(() => group.Get(new MusicPackId(4)));
        Assert.Throws<IndexOutOfRangeException>(() => group.Get(new MusicPackId(-1)));
    }
}
