/*
 * Checks how the player profile and login id are stored, repaired, published and reset. Tests of
 * the first class start from a PlayerFixture, write to Preferences where stored data matters, and
 * then build a UserRepository, which reads what is there. UserService sits on top of it, separates
 * the shown profile from the stored one, and reports failures through the fake dialogs. The second
 * class works on a real folder and opens fixtures on it one after another, so that data has to get
 * from one to the next through the disk.
 */
using Nimbrel.Engine;
using Nimbrel.Master;
using R3;

namespace Nimbrel.Game.Tests.Player;

public sealed class UserTests : IDisposable
{
    /// <summary>
    /// Built before the test body runs, so Preferences, the log and the backend are in place by the
    /// time a repository is created. xUnit makes a new instance of the class for each case, so no
    /// profile carries over.
    /// </summary>
    private readonly PlayerFixture _f = new();
    private readonly FakePlayerDialogs _dialogs = new();

    private List<string> _messages => _dialogs.Messages;

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("{\"_name\":")]
    [InlineData("[]")]
    public void NothingOrAnUnreadableProfileGivesTheDefault(string? stored)
    {
        // Null stands for a first start with no stored key, so nothing is written in that case.
        if (stored is not null)
        {
            Preferences.SetString(UserRepository.UserKey, stored);
        }

        var user = new UserRepository();

        Assert.Equal(UserEntity.CreateDefault(), user.UserEntity.CurrentValue);
        Assert.Equal("エージェント", user.UserEntity.CurrentValue.Name);
        Assert.False(user.Exists);
        // A missing profile is normal and must leave no log line about it, while text that is
        // present but can't be read must be logged. The expected value is therefore whether
        // anything was stored.
        Assert.Equal(stored is not null, _f.LogLines.Any(l => l.Contains("profile", StringComparison.Ordinal)));
    }

    [Fact]
    public void StoredZerosAreRepairedAndTheStoredFormKeepsItsMembersInOrder()
    {
        // The input has a character id and a rarity of 0 and lacks the achievement and background
        // ids. These come back as 1, while the icon id 7 is kept.
        Preferences.SetString(UserRepository.UserKey, "{\"_name\":\"Mio\",\"_comment\":\"hi\",\"_profileCharacterId\":0,\"_profileAchievementRarity\":0,\"_coin\":99,\"_profileIconId\":7}");
        var user = new UserRepository();

        Assert.Equal(new UserEntity("Mio", "hi", new CharacterId(1), new AchievementId(1), AchievementRarity.R1, new IconId(7), new BackgroundId(1)), user.UserEntity.CurrentValue);
        // Changing one value writes the whole profile back, which makes the stored text visible.
        // The repaired ids are in it, and _coin is written as 0 although 99 was read.
        user.SetBackground(new BackgroundId(3));
        Assert.Equal(
            "{\"_name\":\"Mio\",\"_comment\":\"hi\",\"_profileCharacterId\":1,\"_profileAchievementId\":1,\"_profileAchievementRarity\":1,\"_coin\":0,\"_profileIconId\":7,\"_profileBackgroundId\":3}",
            Preferences.GetString(UserRepository.UserKey));
    }

    [Fact]
    public void OnlyChangesArePublishedAndAShownOnlyAchievementIsNotStored()
    {
        var service = new UserService(new UserRepository(), _dialogs);
        var seen = new List<UserEntity>();
        using var subscription = service.OnUserEntityChanged.Subscribe(seen.Add);

        // The default equals the current profile, so this update publishes nothing. NotifyChanged
        // then publishes the same value again regardless.
        service.Update(UserEntity.CreateDefault());
        service.NotifyChanged();
        service.SetTemporaryAchievement(new AchievementId(106), AchievementRarity.R4);
        // Read before the reset, while 106 is still the shown achievement; after the reset its
        // absence from the store would prove nothing.
        var stored = Preferences.GetString(UserRepository.UserKey);
        service.ResetTemporaryAchievement();

        Assert.Equal(4, seen.Count); // at subscription, NotifyChanged, the temporary one, the reset
        Assert.Equal(106, seen[2].ProfileAchievementId.Value);
        Assert.DoesNotContain("106", stored, StringComparison.Ordinal);
        Assert.Equal(AchievementId.Default, service.GetUserEntity().ProfileAchievementId);
    }

    /// <summary>
    /// Each case gives the typed name, the name sent and the name taken back. The sent name is
    /// trimmed, padded with spaces to three characters and cut after ten, so " ab " goes out as "ab
    /// " and returns as "ab". A name of spaces alone returns as the default. Characters are counted
    /// as a reader sees them: in the last case a to j already make ten, so the accented e is
    /// dropped together with its mark.
    /// </summary>
    [Theory]
    [InlineData(" ab ", "ab ", "ab")]
    [InlineData("", "   ", "エージェント")]
    [InlineData("abcdefghijkl", "abcdefghij", "abcdefghij")]
    [InlineData("abcdefghi😀x", "abcdefghi😀", "abcdefghi😀")] // the emoji is one character, the tenth
    [InlineData("ab😀cd", "ab😀cd", "ab😀cd")]
    [InlineData("😀😁😂🤣😃😄", "😀😁😂🤣😃😄", "😀😁😂🤣😃😄")] // six emoji stay six
    [InlineData("😀", "😀  ", "😀")] // padded to three characters, not three code units
    [InlineData("abcdefghe\u0301x", "abcdefghe\u0301x", "abcdefghe\u0301x")] // the mark stays with its letter
    [InlineData("abcdefghie\u0301", "abcdefghie\u0301", "abcdefghie\u0301")]
    [InlineData("abcdefghije\u0301", "abcdefghij", "abcdefghij")]
    public void NamesAreTrimmedPaddedAndCutOnWholeCharacters(string input, string sent, string stored)
    {
        Assert.Equal(sent, UserService.CheckUserName(input));
        Assert.Equal(stored, UserService.ValidateUserNameFromServer(sent));
    }

    [Fact]
    public void ARenameTheBackendRefusesShowsTheMessageOnceAndKeepsTheName()
    {
        var service = new UserService(new UserRepository(), _dialogs);
        // Set after the service is built, so only the rename meets the failing backend.
        _f.Backend.Offline = true;

        Assert.False(_f.Host.Run(service.UpdateUserName("NewName")));
        Assert.Equal(["エージェント名の変更に失敗しました"], _messages);
        // Load reads the stored profile, so this shows that the refused name was not saved, beyond
        // not being shown.
        Assert.Equal("エージェント", UserRepository.Load().Name);

        _f.Backend.Offline = false;
        _f.SignedUpAccount();
        // The login uses the same custom id under which the backend player is looked up below, so
        // the new name can be checked on both sides.
        _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new Backend.LoginWithCustomIdRequest { CustomId = "device-id-0001" }));
        // The spaces are trimmed before sending, and the seven letters left need no padding, so
        // the service and the backend hold the same text.
        Assert.True(_f.Host.Run(service.UpdateUserName("  NewName  ")));
        Assert.Equal("NewName", service.GetUserEntity().Name);
        Assert.Equal("NewName", _f.Backend.Player("device-id-0001").DisplayName);
    }

    [Fact]
    public void AnIconOrBackgroundSetWhileATitleIsOnlyShownStoresTheStoredTitle()
    {
        var service = new UserService(new UserRepository(), _dialogs);
        // From here the shown and stored profiles differ: 106 with R4 is shown, and the default
        // with R1 is stored. Saving an icon by writing out the shown profile would make the
        // temporary title permanent.
        service.SetTemporaryAchievement(new AchievementId(106), AchievementRarity.R4);

        service.SetIcon(new IconId(4));
        service.SetBackground(new BackgroundId(3));

        // Load gives the stored profile and GetUserEntity the shown one. Both must have taken icon
        // 4 and background 3, and they may differ only in the title until the reset makes them
        // equal.
        var stored = service.Load();
        Assert.Equal((AchievementId.Default, AchievementRarity.R1, 4, 3), (stored.ProfileAchievementId, stored.ProfileAchievementRarity, stored.ProfileIconId.Value, stored.ProfileBackgroundId.Value));
        Assert.Equal((106, 4, 3), (service.GetUserEntity().ProfileAchievementId.Value, service.GetUserEntity().ProfileIconId.Value, service.GetUserEntity().ProfileBackgroundId.Value));
        service.ResetTemporaryAchievement();
        Assert.Equal(stored, service.GetUserEntity());
    }

    [Fact]
    public void ResetForgetsProfileLoginIdAndBackendPlayerId()
    {
        var service = new UserService(new UserRepository(), _dialogs);
        // Three separate pieces of state are filled, so that a reset which forgets one of them is
        // noticed below.
        service.SaveCustomId("abc123");
        service.SetIcon(new IconId(4));
        service.SetBackendPlayerId("P1");
        Assert.Equal("P1", service.GetUserIdWithView());

        service.Reset();

        Assert.False(Preferences.HasKey(UserRepository.UserKey));
        Assert.False(service.Exists);
        Assert.False(service.TryGetBackendPlayerId(out _));
        // Without a backend player id the view text is a dash, not an empty string.
        Assert.Equal("-", service.GetUserIdWithView());
        Assert.Equal(UserEntity.CreateDefault(), service.GetUserEntity());
    }
}

/// <summary>The login id on disk: owner-only, outside the preferences file, moved there from older stores.</summary>
public sealed class CustomIdStorageTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so tests running side by side can't read
    /// each other's id.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-custom-id-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder does not exist, which would hide the result of a
        // test that failed before creating it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void TheIdIsKeptOwnerOnlyOutsideThePreferencesFileAndSurvivesARestart()
    {
        const string id = "0123456789abcdefghijklmnopqrstuv";
        using (var f = new PlayerFixture(_folder))
        {
            var service = new UserService(new UserRepository());
            service.SaveCustomId(id);
            service.SetIcon(new IconId(2));
            // ReadAllText throws on a missing file, so the preferences must have reached the disk
            // by now, while the fixture is still open.
            Assert.DoesNotContain(id, File.ReadAllText(Path.Combine(_folder, Preferences.FileName)), StringComparison.Ordinal);
            // File.GetUnixFileMode is not supported on Windows and throws there. Elsewhere the
            // mode must be exactly read and write for the owner, with no bits for group or others.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, CustomIdStore.FileName)));
            }

            Assert.DoesNotContain(f.LogLines, l => l.Contains(id, StringComparison.Ordinal));
        }

        // A second fixture on the same folder plays the restart: the id can only come from what
        // the first one left on disk.
        using (new PlayerFixture(_folder))
        {
            var repository = new UserRepository();
            Assert.True(repository.TryGetUserId(out var read));
            Assert.Equal(id, read);
        }
    }

    [Fact]
    public void AnIdLeftInThePreferencesStoreMovesToTheFileAndAnEmptyFileIsUnreadableNotNone()
    {
        using (new PlayerFixture(_folder))
        {
            // Puts the id under its older preferences key and saves it, so the next fixture starts
            // with an id that has not been moved yet.
            Preferences.SetString(CustomIdStore.PreferencesKey, "legacy-id");
            Preferences.Save();
        }

        using (new PlayerFixture(_folder))
        {
            // This read also does the move: afterwards the key is gone from the loaded preferences
            // and the text is gone from their file.
            Assert.True(CustomIdStore.TryGet(out var moved));
            Assert.Equal("legacy-id", moved);
            Assert.False(Preferences.HasKey(CustomIdStore.PreferencesKey));
            Assert.DoesNotContain("legacy-id", File.ReadAllText(Path.Combine(_folder, Preferences.FileName)), StringComparison.Ordinal);

            // A blank file must not pass for a player without an id. The state is Unreadable,
            // Exists stays true, and yet TryGetUserId hands out nothing.
            File.WriteAllText(Path.Combine(_folder, CustomIdStore.FileName), "  ");
            Assert.Equal(CustomIdStore.State.Unreadable, CustomIdStore.Read(out _));
            Assert.True(new UserRepository().Exists);
            Assert.False(new UserRepository().TryGetUserId(out _));
        }
    }
}
