using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Novel;

namespace Nimbrel.Story
{
    /// <summary>
    /// What "StoryMusicPlay" needs of the game: whether a song exists, the music, the fader and the way to the story
    /// song's difficulty select. The story screen gives the real ones; tests give their own.
    /// </summary>
    public interface IStoryMusicExit
    {
        bool SongExists(MusicId musicId);

        void StopBgm();

        Task CoverAsync(float seconds);

        Task UncoverAsync(float seconds);

        /// <summary>Leaves the story for the song's difficulty select; throws when the screen could not be opened.</summary>
        Task OpenDifficultySelectAsync(MusicId musicId, string? nextStoryLabel);
    }

    /// <summary>
    /// "StoryMusicPlay": remembers the song for the chapter's end and leaves for its difficulty select, with the label
    /// the chapter goes on at after the song ("Arg2", none when empty). It holds the scenario while it works. When the
    /// song id does not read, names no song, or the screen does not open, it logs, uncovers the story again and lets
    /// the scenario go on, so the reader is never left under a black cover.
    /// </summary>
    public sealed class StoryMusicPlayCommand : NovelCommand
    {
        public const string Id = "StoryMusicPlay";
        public const float CoverSeconds = 0.5f;
        public const float UncoverSeconds = 0.2f;

        private readonly IStoryMusicExit _exit;
        private bool _wait = true;

        public StoryMusicPlayCommand(NovelRow row, IStoryMusicExit exit)
            : base(row)
        {
            _exit = exit ?? throw new ArgumentNullException(nameof(exit));
            MusicStringId = row.Required(NovelColumns.Arg1);
            NextStoryLabel = row.Optional(NovelColumns.Arg2);
        }

        public string MusicStringId { get; }

        public string? NextStoryLabel { get; }

        /// <summary>The work started by the last run of the row (for tests); null before.</summary>
        public Task? Work { get; private set; }

        public override void Do(NovelEngine engine)
        {
            _wait = true;
            Work = RunAsync();
        }

        public override bool Wait(NovelEngine engine) => _wait;

        private async Task RunAsync()
        {
            if (!int.TryParse(MusicStringId, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || !_exit.SongExists(new MusicId(value)))
            {
                Log.Error("[story] " + Row.Where + ": \"" + (MusicStringId.Length > 40 ? MusicStringId[..40] + "…" : MusicStringId) + "\" is no story song; the scenario goes on");
                _wait = false;
                return;
            }

            var musicId = new MusicId(value);
            StoryContext.PlayRhythmGame(musicId);
            var covered = false;
            try
            {
                _exit.StopBgm();
                await _exit.CoverAsync(CoverSeconds);
                covered = true;
                await _exit.OpenDifficultySelectAsync(musicId, NextStoryLabel);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[story] " + Row.Where + ": the story song " + musicId + " could not be opened (" + e.Message + "); the scenario goes on");
                StoryContext.ForgetLast(musicId);
            }

            try
            {
                if (covered)
                {
                    await _exit.UncoverAsync(UncoverSeconds);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[story] the fade back after a story song broke off: " + e.Message);
            }
            finally
            {
                _wait = false;
            }
        }
    }

    /// <summary>"Place": writes "Arg1" into the place window (where the scene takes place); the scenario goes on at once.</summary>
    public sealed class PlaceCommand : NovelCommand
    {
        public const string Id = "Place";

        private readonly Action<string> _placeWindow;

        public PlaceCommand(NovelRow row, Action<string> placeWindow)
            : base(row)
        {
            _placeWindow = placeWindow ?? throw new ArgumentNullException(nameof(placeWindow));
            PlaceText = row.Required(NovelColumns.Arg1);
        }

        public string PlaceText { get; }

        public override void Do(NovelEngine engine) => _placeWindow(PlaceText);
    }

    /// <summary>Teaches an engine instance the story's own commands.</summary>
    public static class StoryCommands
    {
        /// <summary>Adds both factories to the instance; they go with it.</summary>
        public static void Register(NovelEngine engine, IStoryMusicExit musicExit, Action<string> placeWindow)
        {
            ArgumentNullException.ThrowIfNull(engine);
            engine.AddCommand(StoryMusicPlayCommand.Id, row => new StoryMusicPlayCommand(row, musicExit));
            engine.AddCommand(PlaceCommand.Id, row => new PlaceCommand(row, placeWindow));
        }
    }
}
