/*
 * Loads the generated cue sheets from the shared content fixture straight through CueSheetBank and
 * checks them in two ways: each cue's sound against the length it states, and the effect sheets
 * against the cue names the game asks for. Nothing is played here, so neither a host nor a player
 * is set up.
 */
using Nimbrel.Engine.Audio;
using Nimbrel.Game.Tests.DemoContent;
using Nimbrel.Sound;

namespace Nimbrel.Game.Tests.Audio;

/// <summary>The generated demo sheets load through our decoder and hold every cue the code plays.</summary>
[Collection(GeneratedContentCollection.Name)]
public sealed class DemoSheetTests(GeneratedContentFixture content)
{
    [Theory]
    [InlineData("M1001")]
    [InlineData("M1003")]
    [InlineData("B0002")]
    [InlineData("B0003")]
    [InlineData("CommonSe")]
    [InlineData("RhythmGameSe")]
    public void EverySheetDecodesToTheLengthItStates(string sheet)
    {
        var bank = CueSheetBank.LoadFolder(Path.Combine(content.Root, "sound", sheet), AudioSystem.DefaultSampleRate);
        Assert.NotEmpty(bank.Cues);
        foreach (var cue in bank.Cues)
        {
            Assert.InRange(cue.LengthMs, 1, long.MaxValue);
            // One millisecond either way leaves room for rounding to whole milliseconds: a cue
            // stating 100 passes with 99 to 101.
            Assert.InRange(bank.SoundLengthMs(cue), cue.LengthMs - 1, cue.LengthMs + 1);
        }
    }

    [Fact]
    public void TheEffectSheetsHoldEveryCueTheCodePlays()
    {
        var common = CueSheetBank.LoadFolder(Path.Combine(content.Root, "sound", SoundService.CommonSeCueSheetName), AudioSystem.DefaultSampleRate);
        // Walking the enum makes a new member fail here until the sheet has a cue of exactly its
        // name.
        foreach (var member in Enum.GetValues<CommonSe>())
        {
            if (member != CommonSe.None)
            {
                Assert.True(common.TryGetCue(member.ToString(), out _), "CommonSe lacks " + member);
            }
        }

        var play = CueSheetBank.LoadFolder(Path.Combine(content.Root, "sound", Nimbrel.RhythmGame.RhythmGameSePlayer.CueSheetName), AudioSystem.DefaultSampleRate);
        foreach (var cue in new[] { "tap", "flick", "middle", "quorvane", "slide" })
        {
            Assert.True(play.TryGetCue(cue, out _), "RhythmGameSe lacks " + cue);
        }
    }
}
