/*
 * Checks the player's settings model against the preference store beneath it: defaults, rejection
 * of bad stored values, saving by panel, change notifications and reloading from disk. Tests put
 * raw values into Preferences before they first touch OptionModel.Instance, because the model has
 * to be built after them to pick them up. Saves then go the other way, through the model, and are
 * checked both in its reactive properties and under the stored keys. The second class covers saves
 * that must be refused as a whole.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Option;

namespace Nimbrel.Game.Tests.Foundation;

public sealed class OptionModelTests : IDisposable
{
    /// <summary>
    /// Created anew for each case, before its body runs. The tests on defaults and on written keys
    /// depend on starting with an empty store.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FreshStoreReadsEveryDefaultAndWritesNothing()
    {
        var model = OptionModel.Instance;

        Assert.Equal(1f, model.BgmVolume.CurrentValue);
        Assert.Equal(1f, model.SeVolume.CurrentValue);
        Assert.Equal(15f, model.OldNotesSpeed.CurrentValue);
        Assert.Equal(3f, model.HighSpeed.CurrentValue);
        Assert.Equal(0, model.DelayMilliseconds.CurrentValue);
        Assert.False(model.Mirror.CurrentValue);
        Assert.Equal(ComboHighlightType.FullCombo, model.ComboHighlightType);
        Assert.Equal(3, model.NoteThickness.CurrentValue);
        Assert.Equal(3, model.LaneOpacity.CurrentValue);
        Assert.Equal(1f, model.SlideOpacity.CurrentValue);
        Assert.True(model.ShowSimultaneousLine.CurrentValue);
        Assert.Equal(ScoreDisplayType.Add, model.ScoreDisplayTypeValue);
        Assert.Equal(FpsType.Fps120, model.Fps.CurrentValue);
        Assert.Equal(FpsType.Fps60, model.FpsForOutGame.CurrentValue);
        Assert.Equal(ScreenResolutionType.H1080, model.ScreenResolution.CurrentValue);
        Assert.Equal(ScreenOrientationType.Auto, model.ScreenOrientation.CurrentValue);
        Assert.True(model.ShowLagType.CurrentValue);
        Assert.False(model.ShowLagTypeIfHiTech.CurrentValue);
        Assert.False(model.ReverseLagType.CurrentValue);
        Assert.True(model.EnableVibration.CurrentValue);
        Assert.True(model.EnablePostEffect.CurrentValue);
        Assert.True(model.EnableBloom.CurrentValue);
        Assert.True(model.EnableDepthOfField.CurrentValue);
        Assert.Equal(LaneGlowType.Default, model.LaneGlowTypeValue);
        // Reading must not write the defaults back: a setting the player never saved stays absent
        // from the store.
        Assert.Empty(Preferences.Keys);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void StoredFlagIsTrueOnlyAboveZero(int stored, bool expected)
    {
        // Mirror defaults to false and ShowLagType to true, so using the same number for both
        // shows that the stored value decides and not the default.
        Preferences.SetInt(OptionModel.MirrorKey, stored);
        Preferences.SetInt(OptionModel.ShowLagTypeKey, stored);

        Assert.Equal(expected, OptionModel.Instance.Mirror.CurrentValue);
        Assert.Equal(expected, OptionModel.Instance.ShowLagType.CurrentValue);
    }

    [Theory]
    [InlineData("OPTION_FPS", 7)]
    [InlineData("OPTION_FPS_FOR_OUT_GAME", -1)]
    [InlineData("OPTION_SCREEN_RESOLUTION", 4)]
    [InlineData("OPTION_SCREEN_ORIENTATION", 3)]
    [InlineData("OPTION_COMBO_HIGHLIGHT_TYPE", 9)]
    [InlineData("OPTION_SCORE_DISPLAY_TYPE", 2)]
    [InlineData("OPTION_LANE_GLOW_TYPE", -5)]
    public void StoredValueOutsideItsEnumerationReadsAsTheDefault(string key, int stored)
    {
        Preferences.SetInt(key, stored);

        var model = OptionModel.Instance;

        // Each case spoils one key and leaves the others unset, so all seven settings must read as
        // their defaults whichever key was spoiled.
        Assert.Equal(FpsType.Fps120, model.Fps.CurrentValue);
        Assert.Equal(FpsType.Fps60, model.FpsForOutGame.CurrentValue);
        Assert.Equal(ScreenResolutionType.H1080, model.ScreenResolution.CurrentValue);
        Assert.Equal(ScreenOrientationType.Auto, model.ScreenOrientation.CurrentValue);
        Assert.Equal(ComboHighlightType.FullCombo, model.ComboHighlightType);
        Assert.Equal(ScoreDisplayType.Add, model.ScoreDisplayTypeValue);
        Assert.Equal(LaneGlowType.Default, model.LaneGlowTypeValue);
        // The bad number stays in the store; falling back to the default happens on reading and
        // repairs nothing.
        Assert.Equal(stored, Preferences.GetInt(key));
    }

    [Theory]
    [InlineData("OPTION_NOTES_DELAY", 1000, 999)]
    [InlineData("OPTION_NOTES_DELAY", -1000, -999)]
    [InlineData("OPTION_NOTES_DELAY", int.MaxValue, 0)]
    [InlineData("OPTION_NOTE_THICKNESS", 0, 5)]
    [InlineData("OPTION_NOTE_THICKNESS", 6, 1)]
    [InlineData("OPTION_LANE_OPACITY", 9, 5)]
    public void StoredWholeNumberOutsideItsRangeReadsAsTheDefaultAndTheEdgesAreKept(string key, int outside, int edge)
    {
        Preferences.SetInt(key, outside);
        var model = OptionModel.Instance;
        // Only one of the three keys is set, so the whole tuple must equal the defaults: delay 0,
        // thickness 3, lane opacity 3.
        Assert.Equal((0, 3, 3), (model.DelayMilliseconds.CurrentValue, model.NoteThickness.CurrentValue, model.LaneOpacity.CurrentValue));

        // Discards the model so that the next use of Instance builds one that reads the edge
        // value. Without this, the model already filled with defaults would be asked again.
        OptionModel.ResetInstance();
        Preferences.SetInt(key, edge);
        model = OptionModel.Instance;
        // A key that is neither the delay nor the thickness is read as lane opacity, so a row for
        // another setting needs its own branch here.
        var read = key == "OPTION_NOTES_DELAY" ? model.DelayMilliseconds.CurrentValue : key == "OPTION_NOTE_THICKNESS" ? model.NoteThickness.CurrentValue : model.LaneOpacity.CurrentValue;
        Assert.Equal(edge, read);
    }

    [Theory]
    [InlineData("OPTION_HIGH_SPEED", 12.5f)]
    [InlineData("OPTION_HIGH_SPEED", 0.5f)]
    [InlineData("OPTION_SLIDE_OPACITY", 1.5f)]
    [InlineData("OPTION_SLIDE_OPACITY", -0.1f)]
    [InlineData("OPTION_BGM_VOLUME", 3e38f)]
    [InlineData("OPTION_SE_VOLUME", -1f)]
    public void StoredNumberOutsideItsRangeReadsAsTheDefault(string key, float stored)
    {
        Preferences.SetFloat(key, stored);

        var model = OptionModel.Instance;

        // As one key is set per case, a value that slipped through would change one member of the
        // tuple. 3e38 is a finite float, so it has to be caught by the range and not by a check
        // for infinity.
        Assert.Equal((3f, 1f, 1f, 1f), (model.HighSpeed.CurrentValue, model.SlideOpacity.CurrentValue, model.BgmVolume.CurrentValue, model.SeVolume.CurrentValue));
    }

    [Fact]
    public void StoredValuesInsideTheirEnumerationsAreKept()
    {
        // The stored numbers are the enum values: 0 is Fps30, 3 is Device, 2 is Left and 3 is
        // ExScoreMax. None of them is a default, so an unwanted fallback would show.
        Preferences.SetInt("OPTION_FPS", 0);
        Preferences.SetInt("OPTION_SCREEN_RESOLUTION", 3);
        Preferences.SetInt("OPTION_SCREEN_ORIENTATION", 2);
        Preferences.SetInt(OptionModel.ComboHighlightTypeKey, 3);
        Preferences.SetFloat("OPTION_BGM_VOLUME", 0.25f);

        var model = OptionModel.Instance;

        Assert.Equal(FpsType.Fps30, model.Fps.CurrentValue);
        Assert.Equal(ScreenResolutionType.Device, model.ScreenResolution.CurrentValue);
        Assert.Equal(ScreenOrientationType.Left, model.ScreenOrientation.CurrentValue);
        Assert.Equal(ComboHighlightType.ExScoreMax, model.ComboHighlightType);
        Assert.Equal(0.25f, model.BgmVolume.CurrentValue);
    }

    [Fact]
    public void SavingTheRhythmGamePanelWritesOnlyItsKeysAndNotifies()
    {
        var model = OptionModel.Instance;
        var seen = new List<float>();
        // Called as a static method under its full name because R3 is not imported here.
        // Subscribing delivers the current value at once, so the list starts with the default 3.
        using var subscription = R3.ObservableSubscribeExtensions.Subscribe(model.HighSpeed, seen.Add);

        model.SaveRhythmGameOption(
            5.5f, -12, true, ComboHighlightType.Quorvane, 5, 1, 0.3f, false, ScoreDisplayType.Subtract,
            false, true, true, false, false, false, false, LaneGlowType.High);

        // The 17 arguments of the save give exactly these 17 keys; volume and screen settings
        // belong to other saves and must not appear. Keys are sorted by ordinal value, where S
        // comes before the underscore, so OPTION_NOTES_DELAY precedes OPTION_NOTE_THICKNESS. A new
        // entry has to be placed by that rule.
        Assert.Equal(
            new[]
            {
                "OPTION_COMBO_HIGHLIGHT_TYPE", "OPTION_ENABLE_BLOOM", "OPTION_ENABLE_DEPTH_OF_FIELD",
                "OPTION_ENABLE_POST_EFFECT", "OPTION_ENABLE_VIBRATION", "OPTION_HIGH_SPEED", "OPTION_LANE_GLOW_TYPE",
                "OPTION_LANE_OPACITY", "OPTION_MIRROR", "OPTION_NOTES_DELAY", "OPTION_NOTE_THICKNESS",
                "OPTION_REVERSE_LAG_TYPE", "OPTION_SCORE_DISPLAY_TYPE", "OPTION_SHOW_LAG_TYPE",
                "OPTION_SHOW_LAG_TYPE_IF_HI_TECH", "OPTION_SHOW_SIMULTANEOUS_LINE", "OPTION_SLIDE_OPACITY",
            },
            Preferences.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(5.5f, Preferences.GetFloat("OPTION_HIGH_SPEED"));
        Assert.False(Preferences.HasKey("OPTION_NOTES_SPEED"));
        Assert.Equal(-12, Preferences.GetInt("OPTION_NOTES_DELAY"));
        // Flags are stored as whole numbers, 1 for true and 0 for false.
        Assert.Equal(1, Preferences.GetInt("OPTION_MIRROR"));
        Assert.Equal(0, Preferences.GetInt("OPTION_ENABLE_BLOOM"));
        Assert.Equal(0.3f, Preferences.GetFloat("OPTION_SLIDE_OPACITY"));
        // The initial value and one change: a save that notified twice would add a third entry.
        Assert.Equal(new[] { 3f, 5.5f }, seen);
        Assert.Equal(ComboHighlightType.Quorvane, model.ComboHighlightType);
        Assert.Equal(ScoreDisplayType.Subtract, model.ScoreDisplayTypeValue);
        Assert.Equal(LaneGlowType.High, model.LaneGlowTypeValue);
        Assert.True(model.ShowLagTypeIfHiTech.CurrentValue);
    }

    [Fact]
    public void SavedSettingsSurviveARestartFromDisk()
    {
        // The random part keeps parallel or repeated runs from sharing a folder and reading each
        // other's settings.
        var folder = Path.Combine(Path.GetTempPath(), "nimbrel-options-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each using block plays one run of the game. The first host is disposed before the
            // second opens the same folder, as in a real restart.
            using (new HeadlessHost(new HostOptions { DataPath = folder }))
            {
                OptionModel.Instance.SaveScreenOption(FpsType.Fps30, FpsType.Fps120, ScreenResolutionType.H576, ScreenOrientationType.Right);
                OptionModel.Instance.SaveBGMAndSeVolume(0.5f, 0.75f);
                OptionModel.Instance.SaveRhythmGameOption(
                    8f, 40, true, ComboHighlightType.None, 2, 4, 0.5f, true, ScoreDisplayType.Add,
                    true, false, false, true, true, true, true, LaneGlowType.Default);
            }

            using (new HeadlessHost(new HostOptions { DataPath = folder }))
            {
                var model = OptionModel.Instance;
                // Every value checked here differs from its default, so settings that failed to
                // load would not go unnoticed.
                Assert.Equal(FpsType.Fps30, model.Fps.CurrentValue);
                Assert.Equal(FpsType.Fps120, model.FpsForOutGame.CurrentValue);
                Assert.Equal(ScreenResolutionType.H576, model.ScreenResolution.CurrentValue);
                Assert.Equal(ScreenOrientationType.Right, model.ScreenOrientation.CurrentValue);
                Assert.Equal(0.5f, model.BgmVolume.CurrentValue);
                Assert.Equal(0.75f, model.SeVolume.CurrentValue);
                Assert.Equal(8f, model.HighSpeed.CurrentValue);
                Assert.Equal(40, model.DelayMilliseconds.CurrentValue);
                Assert.Equal(ComboHighlightType.None, model.ComboHighlightType);
            }
        }
        finally
        {
            // Runs after both hosts are disposed, and also when an assertion fails, so no folder
            // is left in the temporary directory.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ScreenOptionSetsAllFourValuesBeforeWritingAny()
    {
        var model = OptionModel.Instance;
        var keysWhenNotified = new List<int>();
        using var subscription = R3.ObservableSubscribeExtensions.Subscribe(
            model.ScreenOrientation, _ => keysWhenNotified.Add(Preferences.Keys.Count));

        model.SaveScreenOption(FpsType.Fps60, FpsType.Fps30, ScreenResolutionType.H720, ScreenOrientationType.Left);

        // The first entry is the initial value on subscription; the change arrives before anything is written.
        Assert.Equal(new[] { 0, 0 }, keysWhenNotified);
        // The numbers are the enum values: Fps60 is 1, Fps30 is 0, H720 is 1 and Left is 2.
        Assert.Equal(1, Preferences.GetInt("OPTION_FPS"));
        Assert.Equal(0, Preferences.GetInt("OPTION_FPS_FOR_OUT_GAME"));
        Assert.Equal(1, Preferences.GetInt("OPTION_SCREEN_RESOLUTION"));
        Assert.Equal(2, Preferences.GetInt("OPTION_SCREEN_ORIENTATION"));
    }

    [Fact]
    public void TutorialCopyUsesHighSpeedThreeWithoutTouchingTheStore()
    {
        // The stored speed of 8 differs from the tutorial's 3, so the test can tell the copy's
        // override from the player's own setting, which must stay 8 in both the live model and the
        // store.
        Preferences.SetFloat("OPTION_HIGH_SPEED", 8f);
        Preferences.SetInt("OPTION_NOTES_DELAY", 25);
        OptionModel.Instance.SaveBGMAndSeVolume(0.2f, 0.4f);

        var copy = OptionModel.GetTutorialOption();

        Assert.NotSame(OptionModel.Instance, copy);
        Assert.Equal(3f, copy.HighSpeed.CurrentValue);
        Assert.Equal(8f, OptionModel.Instance.HighSpeed.CurrentValue);
        Assert.Equal(8f, Preferences.GetFloat("OPTION_HIGH_SPEED"));
        // Apart from the speed, the copy follows the player: the stored delay and the volumes
        // saved a moment ago carry over.
        Assert.Equal(25, copy.DelayMilliseconds.CurrentValue);
        Assert.Equal(0.2f, copy.BgmVolume.CurrentValue);
        Assert.Equal(0.4f, copy.SeVolume.CurrentValue);
    }

    [Fact]
    public void KeyMapCoversEverySettingType()
    {
        var keys = OptionModel.Instance.SettingKeys;

        // Goes through the enum itself, so a member added later is checked without touching this
        // test; the map and ToSaveDataKey must then agree on it.
        foreach (var type in Enum.GetValues<OptionSettingType>())
        {
            Assert.Equal(type.ToSaveDataKey(), keys[type]);
        }

        Assert.Equal("OPTION_FPS_FOR_OUT_GAME", keys[OptionSettingType.FpsForOutGame]);
        Assert.Equal(string.Empty, keys[OptionSettingType.None]);
    }

    [Fact]
    public void LabelsAndKeysRefuseValuesOutsideTheirEnumerations()
    {
        Assert.Equal("なし", ComboHighlightType.None.ToLabel());
        Assert.Equal("EXスコア満点", ComboHighlightType.ExScoreMax.ToLabel());
        // C# lets any whole number be cast to an enum, so the method has to refuse it itself. 4 is
        // one past ExScoreMax, which is 3.
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ((ComboHighlightType)4).ToLabel()).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ((OptionSettingType)7).ToSaveDataKey()).ParamName);
        // None has an entry in the key map but is not a setting that can be saved.
        Assert.Throws<ArgumentOutOfRangeException>(() => OptionModel.Instance.SaveSetting(OptionSettingType.None, 1));
    }
}

/// <summary>
/// Uses a folder of its own on disk because the last check looks for the saved preference file.
/// </summary>
public sealed class NonFiniteSettingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-nonfinite-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public NonFiniteSettingTests() => _host = new HeadlessHost(new HostOptions { DataPath = _folder });

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each row pairs a label, used only in the failure message, with a save that must throw.
    /// Besides NaN and the infinities there are finite values out of range: a volume of 1.5 and a
    /// delay of 5000. The other arguments are kept valid, so the one bad value is the reason for
    /// the refusal.
    /// </summary>
    public static TheoryData<string, Action<OptionModel>> NonFiniteSaves => new()
    {
        { "volume panel", m => m.SaveBGMAndSeVolume(float.NaN, 0.5f) },
        { "se volume", m => m.SaveBGMAndSeVolume(0.5f, float.PositiveInfinity) },
        { "setting", m => m.SaveSetting(OptionSettingType.SeVolume, float.NegativeInfinity) },
        { "volume above full", m => m.SaveBGMAndSeVolume(1.5f, 0.5f) },
        {
            "notes delay out of range", m => m.SaveRhythmGameOption(
                4f, 5000, true, ComboHighlightType.None, 2, 2, 0.5f, true, ScoreDisplayType.Add,
                true, false, false, true, true, true, true, LaneGlowType.Default)
        },
        {
            "rhythm-game panel", m => m.SaveRhythmGameOption(
                4f, 10, true, ComboHighlightType.None, 2, 2, float.NaN, true, ScoreDisplayType.Add,
                true, false, false, true, true, true, true, LaneGlowType.Default)
        },
    };

    [Theory]
    [MemberData(nameof(NonFiniteSaves))]
    public void NonFiniteNumbersAreRefusedBeforeAnythingChangesAndTheStoreStillSaves(string panel, Action<OptionModel> save)
    {
        var model = OptionModel.Instance;

        Assert.Throws<ArgumentOutOfRangeException>(() => save(model));

        Assert.True(Preferences.Keys.Count == 0, panel);
        // Shows that checking comes before assigning. In the "se volume" row the BGM argument 0.5
        // is valid and comes first, yet BGM must still be 1; in the panel rows the valid speed 4
        // must not replace 3.
        Assert.Equal(1f, model.BgmVolume.CurrentValue);
        Assert.Equal(3f, model.HighSpeed.CurrentValue);
        // A valid save after the refused one must still reach the disk, which shows that the
        // refusal left the store usable.
        model.SaveBGMAndSeVolume(0.5f, 0.5f);
        Assert.True(File.Exists(Path.Combine(_folder, Preferences.FileName)));
    }
}
