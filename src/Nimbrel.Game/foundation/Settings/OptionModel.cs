using Nimbrel.Engine;
using R3;

namespace Nimbrel.Option;

/// <summary>
/// The player's settings as observable values, each persisted under its own "OPTION_" key of the preferences store.
/// One process-wide instance is read from the store on first use; values change only through the save operations
/// (which write and flush at once) or, on the tutorial copy, directly.
/// </summary>
public sealed class OptionModel
{
    public const FpsType DefaultFps = FpsType.Fps120;
    public const FpsType DefaultFpsForOutGame = FpsType.Fps60;
    public const ScreenResolutionType DefaultScreenResolution = ScreenResolutionType.H1080;
    public const ScreenOrientationType DefaultScreenOrientation = ScreenOrientationType.Auto;

    public const string OldNotesSpeedKey = "OPTION_NOTES_SPEED";
    public const string HighSpeedKey = "OPTION_HIGH_SPEED";
    public const string NotesDelayKey = "OPTION_NOTES_DELAY";
    public const string MirrorKey = "OPTION_MIRROR";
    public const string ComboHighlightTypeKey = "OPTION_COMBO_HIGHLIGHT_TYPE";
    public const string NoteThicknessKey = "OPTION_NOTE_THICKNESS";
    public const string LaneOpacityKey = "OPTION_LANE_OPACITY";
    public const string SlideOpacityKey = "OPTION_SLIDE_OPACITY";
    public const string ShowSimultaneousLineKey = "OPTION_SHOW_SIMULTANEOUS_LINE";
    public const string ScoreDisplayTypeKey = "OPTION_SCORE_DISPLAY_TYPE";
    public const string ShowLagTypeKey = "OPTION_SHOW_LAG_TYPE";
    public const string ShowLagTypeIfHiTechKey = "OPTION_SHOW_LAG_TYPE_IF_HI_TECH";
    public const string ReverseLagTypeKey = "OPTION_REVERSE_LAG_TYPE";
    public const string EnableVibrationKey = "OPTION_ENABLE_VIBRATION";
    public const string EnablePostEffectKey = "OPTION_ENABLE_POST_EFFECT";
    public const string EnableBloomKey = "OPTION_ENABLE_BLOOM";
    public const string EnableDepthOfFieldKey = "OPTION_ENABLE_DEPTH_OF_FIELD";
    public const string LaneGlowTypeKey = "OPTION_LANE_GLOW_TYPE";

    // The ranges the options dialog offers; a stored number outside its range reads as the default.
    public const float MinHighSpeed = 1f;
    public const float MaxHighSpeed = 12f;
    public const int MinDelayMilliseconds = -999;
    public const int MaxDelayMilliseconds = 999;
    public const int MinNoteThickness = 1;
    public const int MaxNoteThickness = 5;
    public const int MinLaneOpacity = 1;
    public const int MaxLaneOpacity = 5;

    private static OptionModel? _instance;

    // A new host brings a new preferences store: the next use reads the settings from it.
    static OptionModel() => Nimbrel.Engine.Hosting.GameHost.EngineReset += ResetInstance;

    private readonly ReactiveProperty<float> _bgmVolume;
    private readonly ReactiveProperty<float> _seVolume;
    private readonly SavableFloatReactiveProperty _oldNotesSpeed;
    private readonly SavableFloatReactiveProperty _highSpeed;
    private readonly SavableIntReactiveProperty _delayMilliseconds;
    private readonly SavableBoolReactiveProperty _mirror;
    private readonly SavableIntReactiveProperty _comboHighlightType;
    private readonly SavableIntReactiveProperty _noteThickness;
    private readonly SavableIntReactiveProperty _laneOpacity;
    private readonly SavableFloatReactiveProperty _slideOpacity;
    private readonly SavableBoolReactiveProperty _showSimultaneousLine;
    private readonly SavableIntReactiveProperty _scoreDisplayType;
    private readonly ReactiveProperty<FpsType> _fps;
    private readonly ReactiveProperty<FpsType> _fpsForOutGame;
    private readonly ReactiveProperty<ScreenResolutionType> _screenResolution;
    private readonly ReactiveProperty<ScreenOrientationType> _screenOrientation;
    private readonly SavableBoolReactiveProperty _showLagType;
    private readonly SavableBoolReactiveProperty _showLagTypeIfHiTech;
    private readonly SavableBoolReactiveProperty _reverseLagType;
    private readonly SavableBoolReactiveProperty _enableVibration;
    private readonly SavableBoolReactiveProperty _enablePostEffect;
    private readonly SavableBoolReactiveProperty _enableBloom;
    private readonly SavableBoolReactiveProperty _enableDepthOfField;
    private readonly SavableIntReactiveProperty _laneGlowType;
    private readonly Dictionary<OptionSettingType, string> _keys = new();

    /// <summary>Reads every setting from the preferences store; absent keys yield the defaults and nothing is written.</summary>
    internal OptionModel()
    {
        _bgmVolume = new ReactiveProperty<float>(0f);
        _seVolume = new ReactiveProperty<float>(0f);

        _oldNotesSpeed = new SavableFloatReactiveProperty(OldNotesSpeedKey, 15f);
        _highSpeed = new SavableFloatReactiveProperty(HighSpeedKey, 3f, MinHighSpeed, MaxHighSpeed);
        _delayMilliseconds = new SavableIntReactiveProperty(NotesDelayKey, 0, MinDelayMilliseconds, MaxDelayMilliseconds);
        _mirror = new SavableBoolReactiveProperty(MirrorKey, false);
        _comboHighlightType = SavableIntReactiveProperty.ForEnum(ComboHighlightTypeKey, Option.ComboHighlightType.FullCombo);
        _noteThickness = new SavableIntReactiveProperty(NoteThicknessKey, 3, MinNoteThickness, MaxNoteThickness);
        _laneOpacity = new SavableIntReactiveProperty(LaneOpacityKey, 3, MinLaneOpacity, MaxLaneOpacity);
        _slideOpacity = new SavableFloatReactiveProperty(SlideOpacityKey, 1f, 0f, 1f);
        _showSimultaneousLine = new SavableBoolReactiveProperty(ShowSimultaneousLineKey, true);
        _scoreDisplayType = SavableIntReactiveProperty.ForEnum(ScoreDisplayTypeKey, ScoreDisplayType.Add);
        _fps = new ReactiveProperty<FpsType>(DefaultFps);
        _fpsForOutGame = new ReactiveProperty<FpsType>(DefaultFpsForOutGame);
        _screenResolution = new ReactiveProperty<ScreenResolutionType>(DefaultScreenResolution);
        _screenOrientation = new ReactiveProperty<ScreenOrientationType>(DefaultScreenOrientation);
        _showLagType = new SavableBoolReactiveProperty(ShowLagTypeKey, true);
        _showLagTypeIfHiTech = new SavableBoolReactiveProperty(ShowLagTypeIfHiTechKey, false);
        _reverseLagType = new SavableBoolReactiveProperty(ReverseLagTypeKey, false);
        _enableVibration = new SavableBoolReactiveProperty(EnableVibrationKey, true);
        _enablePostEffect = new SavableBoolReactiveProperty(EnablePostEffectKey, true);
        _enableBloom = new SavableBoolReactiveProperty(EnableBloomKey, true);
        _enableDepthOfField = new SavableBoolReactiveProperty(EnableDepthOfFieldKey, true);
        _laneGlowType = SavableIntReactiveProperty.ForEnum(LaneGlowTypeKey, Nimbrel.LaneGlowType.Default);

        foreach (var type in Enum.GetValues<OptionSettingType>())
        {
            _keys[type] = type.ToSaveDataKey();
        }

        _bgmVolume.Value = LoadVolume(OptionSettingType.BGMVolume);
        _seVolume.Value = LoadVolume(OptionSettingType.SeVolume);
        _fps.Value = LoadSettingEnum(OptionSettingType.Fps, DefaultFps);
        _fpsForOutGame.Value = LoadSettingEnum(OptionSettingType.FpsForOutGame, DefaultFpsForOutGame);
        _screenResolution.Value = LoadSettingEnum(OptionSettingType.ScreenResolution, DefaultScreenResolution);
        _screenOrientation.Value = LoadSettingEnum(OptionSettingType.ScreenOrientation, DefaultScreenOrientation);
    }

    /// <summary>The process-wide settings, read from the store on first use.</summary>
    public static OptionModel Instance => _instance ??= new OptionModel();

    public ReadOnlyReactiveProperty<float> BgmVolume => _bgmVolume;

    public ReadOnlyReactiveProperty<float> SeVolume => _seVolume;

    /// <summary>The old note-speed setting: read but never written.</summary>
    public ReadOnlyReactiveProperty<float> OldNotesSpeed => _oldNotesSpeed;

    public ReadOnlyReactiveProperty<float> HighSpeed => _highSpeed;

    /// <summary>Notes delay in milliseconds; the play's music clock takes it as latency.</summary>
    public ReadOnlyReactiveProperty<int> DelayMilliseconds => _delayMilliseconds;

    public ReadOnlyReactiveProperty<bool> Mirror => _mirror;

    public ComboHighlightType ComboHighlightType => (ComboHighlightType)_comboHighlightType.Value;

    public ReadOnlyReactiveProperty<int> NoteThickness => _noteThickness;

    public ReadOnlyReactiveProperty<int> LaneOpacity => _laneOpacity;

    public ReadOnlyReactiveProperty<float> SlideOpacity => _slideOpacity;

    public ReadOnlyReactiveProperty<bool> ShowSimultaneousLine => _showSimultaneousLine;

    public ScoreDisplayType ScoreDisplayTypeValue => (ScoreDisplayType)_scoreDisplayType.Value;

    /// <summary>Frame rate inside the play.</summary>
    public ReadOnlyReactiveProperty<FpsType> Fps => _fps;

    /// <summary>Frame rate outside the play.</summary>
    public ReadOnlyReactiveProperty<FpsType> FpsForOutGame => _fpsForOutGame;

    public ReadOnlyReactiveProperty<ScreenResolutionType> ScreenResolution => _screenResolution;

    public ReadOnlyReactiveProperty<ScreenOrientationType> ScreenOrientation => _screenOrientation;

    public ReadOnlyReactiveProperty<bool> ShowLagType => _showLagType;

    public ReadOnlyReactiveProperty<bool> ShowLagTypeIfHiTech => _showLagTypeIfHiTech;

    public ReadOnlyReactiveProperty<bool> ReverseLagType => _reverseLagType;

    public ReadOnlyReactiveProperty<bool> EnableVibration => _enableVibration;

    public ReadOnlyReactiveProperty<bool> EnablePostEffect => _enablePostEffect;

    public ReadOnlyReactiveProperty<bool> EnableBloom => _enableBloom;

    public ReadOnlyReactiveProperty<bool> EnableDepthOfField => _enableDepthOfField;

    public LaneGlowType LaneGlowTypeValue => (LaneGlowType)_laneGlowType.Value;

    /// <summary>Every setting type and its preferences key.</summary>
    public IReadOnlyDictionary<OptionSettingType, string> SettingKeys => _keys;

    /// <summary>
    /// A separate copy for the tutorial play: read from the store, with the volumes, notes delay, frame rate and
    /// resolution of <see cref="Instance"/> and high speed 3. Nothing is saved and nothing subscribes to it.
    /// </summary>
    public static OptionModel GetTutorialOption()
    {
        var source = Instance;
        var copy = new OptionModel();
        copy._bgmVolume.Value = source._bgmVolume.Value;
        copy._seVolume.Value = source._seVolume.Value;
        copy._delayMilliseconds.Value = source._delayMilliseconds.Value;
        copy._fps.Value = source._fps.Value;
        copy._screenResolution.Value = source._screenResolution.Value;
        copy._highSpeed.Value = 3f;
        return copy;
    }

    /// <summary>Saves the rhythm-game panel: each value is set, written and flushed in turn.</summary>
    public void SaveRhythmGameOption(
        float noteSpeed,
        int noteDelay,
        bool mirror,
        ComboHighlightType comboHighlightType,
        int noteThickness,
        int laneOpacity,
        float slideOpacity,
        bool showSimultaneousLine,
        ScoreDisplayType scoreDisplayType,
        bool showLagType,
        bool showLagTypeIfHiTech,
        bool reverseLagType,
        bool enableVibration,
        bool enablePostEffect,
        bool enableBloom,
        bool enableDepthOfField,
        LaneGlowType laneGlowType)
    {
        // Refuse a bad number before the first write, so the panel is saved whole or not at all.
        SettingValues.ThrowIfNotFinite(noteSpeed, HighSpeedKey);
        SettingValues.ThrowIfNotFinite(slideOpacity, SlideOpacityKey);
        SettingValues.ThrowIfOutOfRange(noteSpeed, MinHighSpeed, MaxHighSpeed, HighSpeedKey);
        SettingValues.ThrowIfOutOfRange(noteDelay, MinDelayMilliseconds, MaxDelayMilliseconds, NotesDelayKey);
        SettingValues.ThrowIfOutOfRange(noteThickness, MinNoteThickness, MaxNoteThickness, NoteThicknessKey);
        SettingValues.ThrowIfOutOfRange(laneOpacity, MinLaneOpacity, MaxLaneOpacity, LaneOpacityKey);
        SettingValues.ThrowIfOutOfRange(slideOpacity, 0f, 1f, SlideOpacityKey);
        _highSpeed.Save(noteSpeed);
        _delayMilliseconds.Save(noteDelay);
        _mirror.Save(mirror);
        _comboHighlightType.Save((int)comboHighlightType);
        _noteThickness.Save(noteThickness);
        _laneOpacity.Save(laneOpacity);
        _slideOpacity.Save(slideOpacity);
        _showSimultaneousLine.Save(showSimultaneousLine);
        _scoreDisplayType.Save((int)scoreDisplayType);
        _showLagType.Save(showLagType);
        _showLagTypeIfHiTech.Save(showLagTypeIfHiTech);
        _reverseLagType.Save(reverseLagType);
        _enableVibration.Save(enableVibration);
        _enablePostEffect.Save(enablePostEffect);
        _enableBloom.Save(enableBloom);
        _enableDepthOfField.Save(enableDepthOfField);
        _laneGlowType.Save((int)laneGlowType);
    }

    /// <summary>Saves the volume panel.</summary>
    public void SaveBGMAndSeVolume(float bgm, float se)
    {
        SettingValues.ThrowIfOutOfRange(bgm, 0f, 1f, OptionSettingType.BGMVolume.ToSaveDataKey());
        SettingValues.ThrowIfOutOfRange(se, 0f, 1f, OptionSettingType.SeVolume.ToSaveDataKey());
        _bgmVolume.Value = bgm;
        _seVolume.Value = se;
        SaveSetting(OptionSettingType.BGMVolume, bgm);
        SaveSetting(OptionSettingType.SeVolume, se);
    }

    /// <summary>
    /// Saves the screen panel: the four values are set first (their subscribers apply frame rate, resolution and
    /// orientation at once), then written.
    /// </summary>
    public void SaveScreenOption(FpsType fps, FpsType fpsForOutGame, ScreenResolutionType screenResolution, ScreenOrientationType screenOrientation)
    {
        _fps.Value = fps;
        _fpsForOutGame.Value = fpsForOutGame;
        _screenResolution.Value = screenResolution;
        _screenOrientation.Value = screenOrientation;
        SaveSetting(OptionSettingType.Fps, (int)fps);
        SaveSetting(OptionSettingType.FpsForOutGame, (int)fpsForOutGame);
        SaveSetting(OptionSettingType.ScreenResolution, (int)screenResolution);
        SaveSetting(OptionSettingType.ScreenOrientation, (int)screenOrientation);
    }

    /// <summary>A volume from 0 to 1 (the dialog's sliders); anything else reads as full volume.</summary>
    private float LoadVolume(OptionSettingType type) => SettingValues.InRange(KeyOf(type), LoadSettingFloat(type, 1f), 1f, 0f, 1f);

    public float LoadSettingFloat(OptionSettingType type, float defaultValue) => Preferences.GetFloat(KeyOf(type), defaultValue);

    public int LoadSettingInt(OptionSettingType type, int defaultValue) => Preferences.GetInt(KeyOf(type), defaultValue);

    public void SaveSetting(OptionSettingType type, float value)
    {
        SettingValues.ThrowIfNotFinite(value, KeyOf(type));
        Preferences.SetFloat(KeyOf(type), value);
        Preferences.Save();
    }

    public void SaveSetting(OptionSettingType type, int value)
    {
        Preferences.SetInt(KeyOf(type), value);
        Preferences.Save();
    }

    /// <summary>Drops the process-wide instance so the next use reads the store again (a fresh start in tests).</summary>
    internal static void ResetInstance() => _instance = null;

    private static string KeyOf(OptionSettingType type)
    {
        var key = type.ToSaveDataKey();
        if (key.Length == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "This setting type has no preferences key.");
        }

        return key;
    }

    // A stored integer outside the enumeration reads as the default rather than reaching the screen and frame-rate code.
    private TEnum LoadSettingEnum<TEnum>(OptionSettingType type, TEnum defaultValue)
        where TEnum : struct, Enum
    {
        var stored = LoadSettingInt(type, (int)(object)defaultValue);
        return Enum.IsDefined(typeof(TEnum), stored) ? (TEnum)(object)stored : defaultValue;
    }
}
