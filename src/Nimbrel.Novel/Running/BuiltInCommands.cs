/*
 * Turns scenario rows into the commands that NovelEngine runs. At boot the engine passes a row to
 * Create when its factories give no command for it; the cells read there are checked at once, and
 * a NovelFormatException makes the engine report the row and leave it out. While running, the
 * engine calls Do when it reaches a row and then Wait in the same frame, repeating Wait each frame
 * until it answers false. Picture and sound commands start their load in Do and show or play the
 * result from Wait. A command object is kept and runs again after a jump back, so Do sets its run
 * state afresh.
 */
namespace Nimbrel.Novel;

using static NovelColumns;

/// <summary>The commands every engine knows. Names are case-sensitive.</summary>
public static class NovelBuiltIns
{
    public const string Text = "Text";
    public const string Bg = "Bg";
    public const string BgOff = "BgOff";
    public const string Character = "Character";
    public const string CharacterOff = "CharacterOff";
    public const string Param = "Param";
    public const string Jump = "Jump";
    public const string JumpIf = "JumpIf";
    public const string Wait = "Wait";
    public const string Pause = "Pause";
    public const string End = "End";
    public const string StopSound = "StopSound";

    /// <summary>Sound groups: a command of the group's name plays, "Stop" and the name stops.</summary>
    public static readonly string[] SoundGroups = [NovelSoundGroups.Bgm, NovelSoundGroups.Ambience, NovelSoundGroups.Voice, NovelSoundGroups.Se];

    internal static NovelCommand? Create(string id, NovelRow row, NovelSettings settings)
    {
        switch (id)
        {
            // Text here is this class's command name, which hides the column name imported from
            // NovelColumns. A row with an empty command cell arrives with this id too.
            case Text:
                return new TextCommand(row);
            case Bg:
                // The fixed slot "bg" is the one BgOff hides, so both cases must keep the same
                // name.
                return new PictureCommand(row, settings, NovelLayer.Background, "bg", row.Required(Arg1), 0.5f, row.OptionalFloat(Arg2, 0.5f));
            case BgOff:
                return new PictureOffCommand(row, "bg", row.OptionalFloat(Arg1, 0.5f));
            case Character:
                return new PictureCommand(
                    row, settings, NovelLayer.Character, row.Required(Arg1), row.Required(Arg2), row.OptionalFloat(Arg3, 0.5f), row.OptionalFloat(Arg4, 0.3f));
            case CharacterOff:
                return new PictureOffCommand(row, row.Required(Arg1), row.OptionalFloat(Arg2, 0.3f));
            case Param:
                return new ParamCommand(row);
            case Jump:
                return new JumpCommand(row, row.Required(Arg1), null);
            case JumpIf:
                // With the cells "love", ">=", "3" and "good", the scenario jumps to "good" when
                // the parameter love is 3 or more.
                return new JumpCommand(row, row.Required(Arg4), new Condition(row.Required(Arg1), NovelCompareText.Parse(row, Arg2), row.RequiredInt(Arg3)));
            case Wait:
                return new WaitCommand(row, row.OptionalFloat(Arg1, 1f));
            case Pause:
                return new StopCommand(row, NovelEndReason.Paused);
            case End:
                return new StopCommand(row, NovelEndReason.Ended);
            case StopSound:
                // A null group stands for all sounds, whereas the "Stop" ids matched below pass
                // their own group.
                return new StopSoundCommand(row, null, row.OptionalFloat(Arg1, 0f));
        }

        foreach (var group in SoundGroups)
        {
            if (id == group)
            {
                return new SoundCommand(row, settings, group);
            }

            // The 4 is the length of "Stop". The length test makes the two parts meet exactly;
            // without it, an id with extra characters between "Stop" and the group name would
            // match as well.
            if (id.Length == group.Length + 4 && id.StartsWith("Stop", StringComparison.Ordinal) && id.EndsWith(group, StringComparison.Ordinal))
            {
                return new StopSoundCommand(row, group, row.OptionalFloat(Arg1, 0f));
            }
        }

        // Null makes the engine report an unknown command and leave the row out.
        return null;
    }
}

/// <summary>
/// The parameter's value is the left operand and Literal the right one, which matters for the
/// ordered comparisons.
/// </summary>
internal readonly record struct Condition(string Parameter, NovelCompare Compare, int Literal);

/// <summary>A page of text: "Arg1" the speaker (optional), "Text" the page. Holds the scenario until the page is advanced.</summary>
internal sealed class TextCommand(NovelRow row) : NovelCommand(row)
{
    private readonly string? _speaker = row.Optional(Arg1);
    private readonly string _text = NovelText.Unescape(row.Required(NovelColumns.Text));

    public override void Do(NovelEngine engine) => engine.BeginPage(this, _speaker, _text);

    /// <summary>
    /// The engine ends a page before it runs rows in a frame, so an advanced page releases this row
    /// and the next one starts in that same frame.
    /// </summary>
    public override bool Wait(NovelEngine engine) => engine.IsPageOf(this);
}

/// <summary>Shows a picture in a slot (the background, or a character by id), fading it in; holds only while its file loads.</summary>
internal sealed class PictureCommand : NovelCommand
{
    private readonly NovelLayer _layer;
    private readonly string _slot;
    private readonly NovelRow _setting;
    private readonly float _x;
    private readonly float _fade;
    private NovelFileLoad? _load;

    public PictureCommand(NovelRow row, NovelSettings settings, NovelLayer layer, string slot, string texture, float x, float fade)
        : base(row)
    {
        _layer = layer;
        _slot = slot;
        // The texture is looked up at build time, so an unknown name costs the row at boot and
        // does not surface during play.
        _setting = settings.Texture(texture) ?? throw new NovelFormatException($"{row.Where}: no texture \"{NovelRow.Clip(texture)}\" in the texture table");
        _x = x;
        _fade = fade;
    }

    /// <summary>
    /// The table's file cell is read only now; if it is empty, the exception leaves Do and the
    /// engine reports and skips the row. A file already loaded or loading is reused by LoadFile, so
    /// showing a loaded picture again does not hold the scenario.
    /// </summary>
    public override void Do(NovelEngine engine) =>
        _load = engine.LoadFile(_setting.Required(File), NovelFileType.Texture, _setting);

    public override bool Wait(NovelEngine engine)
    {
        if (_load is null)
        {
            return false;
        }

        if (!_load.IsDone)
        {
            return true;
        }

        // A failed or timed-out load is done too: the engine has already reported it, nothing is
        // shown, and the scenario goes on.
        if (_load.State == NovelLoadState.Loaded)
        {
            engine.Pictures.Show(_slot, _layer, _load.File!.Asset, _x, engine.FadeTime(_fade));
        }

        _load = null;
        return false;
    }
}

internal sealed class PictureOffCommand(NovelRow row, string slot, float fade) : NovelCommand(row)
{
    public override void Do(NovelEngine engine) => engine.Pictures.Hide(slot, engine.FadeTime(fade));
}

/// <summary>"Arg1" the parameter, "Arg2" one of =, +=, -=, "Arg3" a whole number.</summary>
internal sealed class ParamCommand : NovelCommand
{
    private readonly string _name;
    private readonly string _op;
    private readonly int _value;

    public ParamCommand(NovelRow row)
        : base(row)
    {
        _name = row.Required(Arg1);
        _op = row.Required(Arg2);
        // Checking the operator here lets the last arm of the switch in Do stand for "=" alone.
        if (_op is not ("=" or "+=" or "-="))
        {
            throw new NovelFormatException($"{row.Where}: \"{NovelRow.Clip(_op)}\" is not an assignment (=, +=, -=)");
        }

        _value = row.RequiredInt(Arg3);
    }

    public override void Do(NovelEngine engine)
    {
        // A parameter not yet set counts as 0, so "+=" with 5 gives 5. Sums wrap on overflow:
        // int.MaxValue plus 1 becomes int.MinValue.
        var current = engine.GetParameter(_name);
        engine.SetParameter(_name, _op switch
        {
            "+=" => unchecked(current + _value),
            "-=" => unchecked(current - _value),
            _ => _value,
        });
    }
}

/// <summary>
/// A null condition always jumps. The label is resolved when the row runs, because labels of later
/// rows and chapters are not yet known when it is built.
/// </summary>
internal sealed class JumpCommand(NovelRow row, string label, Condition? condition) : NovelCommand(row)
{
    public override void Do(NovelEngine engine)
    {
        if (condition is { } c && !NovelCompareText.Test(c.Compare, engine.GetParameter(c.Parameter), c.Literal))
        {
            return;
        }

        // This only records the target; the engine moves there on its next step, after Wait has
        // answered false.
        engine.JumpFromScenario(label, Row);
    }
}

internal sealed class WaitCommand(NovelRow row, float seconds) : NovelCommand(row)
{
    private float _left;

    public override void Do(NovelEngine engine) => _left = seconds;

    public override bool Wait(NovelEngine engine)
    {
        if (engine.Config.SkipMode)
        {
            return false;
        }

        // The frame that reaches the row already counts: 1 second at 0.25 per frame leaves 0.75,
        // 0.5, 0.25 and 0, so the fourth call releases it. Zero or negative seconds do not hold at
        // all.
        _left -= engine.FrameDelta;
        return _left > 0f;
    }
}

internal sealed class StopCommand(NovelRow row, NovelEndReason reason) : NovelCommand(row)
{
    /// <summary>
    /// Stop clears the running flag and the held command, which ends the engine's row loop; only a
    /// new JumpToLabel starts it again.
    /// </summary>
    public override void Do(NovelEngine engine) => engine.Stop(reason, null);
}

/// <summary>
/// Plays a sound of the sound table on a group: "Arg1" the sound, "Arg2" fade-in seconds, "Arg3" fade-out seconds of
/// what it replaces, "Arg4" the play mode (Add, Replay, NotPlaySame; the group's usual one when empty), "Arg5" the
/// player's label (the group's name, or for effects the sound's own, when empty).
/// </summary>
internal sealed class SoundCommand : NovelCommand
{
    private readonly string _group;
    private readonly NovelRow _setting;
    private readonly float _fadeIn;
    private readonly float _fadeOut;
    private readonly NovelPlayMode _mode;
    private readonly string _label;
    private readonly NovelSoundData _data;
    private NovelFileLoad? _load;

    public SoundCommand(NovelRow row, NovelSettings settings, string group)
        : base(row)
    {
        _group = group;
        var name = row.Required(Arg1);
        _setting = settings.Sound(name) ?? throw new NovelFormatException($"{row.Where}: no sound \"{NovelRow.Clip(name)}\" in the sound table");
        _fadeIn = row.OptionalFloat(Arg2, 0f);
        _fadeOut = row.OptionalFloat(Arg3, 0f);
        var mode = row.Optional(Arg4);
        // Enum.TryParse also accepts numbers, so the digit test refuses a cell such as "1" and
        // IsDefined a value that no member has. Reading mode[0] cannot fail, since an empty cell
        // comes back as null.
        _mode = mode is null
            ? NovelSoundGroups.DefaultPlayMode(group)
            : Enum.TryParse<NovelPlayMode>(mode, ignoreCase: false, out var m) && Enum.IsDefined(m) && !char.IsDigit(mode[0])
                ? m
                : throw new NovelFormatException($"{row.Where}: \"{NovelRow.Clip(mode)}\" is not a play mode (Add, Replay, NotPlaySame)");
        _label = row.Optional(Arg5) ?? (group == NovelSoundGroups.Se ? name : group);
        // Loop, volume and tag come from the sound table's row, so a bad cell there is reported
        // with that row's place, yet it is the scenario row that is left out.
        _data = new NovelSoundData(
            name, _setting, _mode, _setting.OptionalBool(Loop, group is NovelSoundGroups.Bgm or NovelSoundGroups.Ambience),
            _setting.OptionalFloat(Volume, 1f), _setting.Optional(Tag) ?? group);
    }

    // Without a sound system the row has nothing to do, so its file is not loaded.
    public override void Do(NovelEngine engine) =>
        _load = engine.SoundManager is null ? null : engine.LoadFile(_setting.Required(File), NovelFileType.Sound, _setting);

    public override bool Wait(NovelEngine engine)
    {
        if (_load is null)
        {
            return false;
        }

        if (!_load.IsDone)
        {
            return true;
        }

        if (_load.State == NovelLoadState.Loaded)
        {
            // The with expression makes a copy carrying the loaded file, so _data stays unchanged
            // for the next run.
            engine.PlaySound(_group, _label, _data with { File = _load.File }, _fadeIn, _fadeOut);
        }

        _load = null;
        return false;
    }
}

internal sealed class StopSoundCommand(NovelRow row, string? group, float fade) : NovelCommand(row)
{
    /// <summary>
    /// Used only together with a group; a row that stops all sounds ignores it.
    /// </summary>
    private readonly string? _label = row.Optional(Arg2);

    public override void Do(NovelEngine engine)
    {
        if (engine.SoundManager is not { } sound)
        {
            return;
        }

        if (group is null)
        {
            sound.StopAll(fade);
        }
        else if (_label is not null)
        {
            sound.Stop(group, _label, fade);
        }
        else
        {
            sound.StopGroup(group, fade);
        }
    }
}

/// <summary>
/// Runs when a text row is built, so the engine counts and shows real line breaks. A cell holding
/// Hi\nyou has 7 characters but makes a page of 5, as the count leaves line breaks out.
/// </summary>
internal static class NovelText
{
    /// <summary>"\n" in a cell is a line break (cells cannot hold one).</summary>
    public static string Unescape(string text) => text.Contains("\\n", StringComparison.Ordinal) ? text.Replace("\\n", "\n", StringComparison.Ordinal) : text;
}
