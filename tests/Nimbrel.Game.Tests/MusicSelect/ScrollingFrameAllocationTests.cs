using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.Sound;
using R3;

namespace Nimbrel.Game.Tests.MusicSelect;

/// <summary>Whole frames of music select while its song list moves, the cursor following it.</summary>
public sealed class ScrollingFrameAllocationTests : IDisposable
{
    private readonly MusicSelectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FramesOfTheMovingListAllocateNothingBetweenTheCursorsMovesNorOnMovesToSongsShownBefore()
    {
        // The screen's clock writes its text when the minute changes: a still clock keeps that out of the frames.
        var now = new DateTime(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);
        TimeSyncService.DeviceUtcNow = () => now;
        _f.Sheet(SoundService.CommonSeCueSheetName, nameof(CommonSe.nimb_choice_single), nameof(CommonSe.nimb_load_move));
        var songs = Enumerable.Range(0, 120).Select(static i => new Song(1001 + i, SortIndex: i, Title: "Song " + (char)('A' + (i % 26)))
        {
            // Every tenth song is not out yet: the cursor on it stops the preview and plays the unknown song's music.
            Type = i % 10 == 9 ? MusicReleaseType.Story : MusicReleaseType.Default,
        }).ToList();
        _f.Install(songs);
        foreach (var song in songs.Skip(4).Take(60))
        {
            _f.Sheet("M" + song.Id, MusicPreviewPlayer.CueName);
        }

        _f.Sheet(MusicSelectPresenter.UnknownBgmCueSheet, "bgm");
        _f.Host.Run(SoundService.CommonSePlayer.WaitForLoadAsync());
        var view = _f.View();
        var presenter = _f.Presenter(view);
        _f.Host.Run(presenter.InitializeAsync(null));
        presenter.OnLoaded();
        _f.Host.StepFrames(120);
        var scroller = view.ScrollView.Scroller;
        var selected = false;
        using var selections = view.ScrollView.OnSelected.Subscribe(_ => selected = true);

        // A tenth of a row a frame over 50 rows in the middle of the list, three times to warm up, the fourth measured:
        // the cursor then only comes to songs it was on before (their pictures and sounds are at hand).
        // The cursor's log lines are made only when they are written; here they are not (a written line is a string).
        var frames = new List<(long Bytes, bool Selected)>();
        var level = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Warning;
        try
        {
            for (var pass = 0; pass < 4; pass++)
            {
                scroller.Position = new Vector2(0, scroller.RowPosition(5));
                _f.Host.StepFrames(60);
                frames.Clear();
                for (var i = 0; i < 500; i++)
                {
                    selected = false;
                    scroller.Position = new Vector2(0, scroller.Position.Y + MusicSelectLayout.RowStride * 0.1f);
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    _f.Host.Step();
                    frames.Add((GC.GetAllocatedBytesForCurrentThread() - before, selected));
                }
            }
        }
        finally
        {
            Log.MinimumLevel = level;
        }

        presenter.Dispose();

        // A move of the cursor (every 10 frames at most) changes the panel, the record and the backdrop, whose
        // pictures and sounds arrive on the next frames; every other frame only moves rows.
        Assert.True(frames.Count(static f => f.Selected) >= 40, frames.Count(static f => f.Selected) + " cursor moves");
        var quiet = Enumerable.Range(0, frames.Count)
            .Where(i => !Enumerable.Range(Math.Max(0, i - 3), Math.Min(i, 3) + 1).Any(j => frames[j].Selected) && frames[i].Bytes > 0)
            .ToList();
        Assert.True(quiet.Count == 0, string.Join(", ", quiet.Take(20).Select(i => $"frame {i}: {frames[i].Bytes} B")));

        // The moves themselves and the frames after them: songs shown before, masked ones among them, cost nothing.
        var moves = Enumerable.Range(0, frames.Count).Where(i => frames[i].Bytes > 0).ToList();
        Assert.True(moves.Count == 0, string.Join(", ", moves.Take(20).Select(i => $"frame {i} ({(frames[i].Selected ? "move" : "after a move")}): {frames[i].Bytes} B")));
    }
}
