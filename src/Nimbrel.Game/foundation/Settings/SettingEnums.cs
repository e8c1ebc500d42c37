namespace Nimbrel
{
    /// <summary>Frame rate: 30, 60 or 120 frames per second.</summary>
    public enum FpsType
    {
        Fps30 = 0,
        Fps60 = 1,
        Fps120 = 2,
    }

    /// <summary>Render height: 576, 720, 1080 lines or the device's own.</summary>
    public enum ScreenResolutionType
    {
        H576 = 0,
        H720 = 1,
        H1080 = 2,
        Device = 3,
    }

    public enum ScreenOrientationType
    {
        /// <summary>Automatic rotation between the two landscape orientations.</summary>
        Auto = 0,
        Right = 1,
        Left = 2,
    }

    public enum LaneGlowType
    {
        Default = 0,
        High = 1,
    }
}

namespace Nimbrel.Option
{
    public enum ComboHighlightType
    {
        None = 0,
        FullCombo = 1,
        Quorvane = 2,
        ExScoreMax = 3,
    }

    public enum ScoreDisplayType
    {
        /// <summary>The score earned so far.</summary>
        Add = 0,

        /// <summary>The score left after deductions from the maximum.</summary>
        Subtract = 1,
    }

    public enum OptionSettingType
    {
        None = 0,
        BGMVolume = 1,
        SeVolume = 2,
        Fps = 3,
        ScreenResolution = 4,
        ScreenOrientation = 5,
        FpsForOutGame = 6,
    }

    public static class ComboHighlightTypeExtensions
    {
        /// <summary>
        /// The label of the drop-down, in the player's words (the combo lights up while the play keeps this); the
        /// drop-down lists them in value order.
        /// </summary>
        public static string ToLabel(this ComboHighlightType type) => type switch
        {
            ComboHighlightType.None => "なし",
            ComboHighlightType.FullCombo => "フルコンボ",
            ComboHighlightType.Quorvane => "Quorvane 圏内",
            ComboHighlightType.ExScoreMax => "EXスコア満点",
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
    }

    public static class OptionSettingTypeExtensions
    {
        public static string ToSaveDataKey(this OptionSettingType type) => type switch
        {
            OptionSettingType.None => string.Empty,
            OptionSettingType.BGMVolume => "OPTION_BGM_VOLUME",
            OptionSettingType.SeVolume => "OPTION_SE_VOLUME",
            OptionSettingType.Fps => "OPTION_FPS",
            OptionSettingType.ScreenResolution => "OPTION_SCREEN_RESOLUTION",
            OptionSettingType.ScreenOrientation => "OPTION_SCREEN_ORIENTATION",
            OptionSettingType.FpsForOutGame => "OPTION_FPS_FOR_OUT_GAME",
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
    }
}
