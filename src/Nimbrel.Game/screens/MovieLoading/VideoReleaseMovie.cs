using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Content;
using Nimbrel.Engine.Video;
using Nimbrel.Master;
using Nimbrel.Sound;

namespace Nimbrel.RhythmGameLoadingWithMovie;

/// <summary>
/// The release movie of a song: its movie file from the content (<see cref="ContentKey"/>) played by the engine's
/// video player into the screen's movie image, with the song's music under it, full until two seconds before the
/// movie's end and silent one second before it. A song without a movie file, or a movie that cannot be decoded,
/// fails at once (the screen then starts the play).
/// </summary>
public sealed class VideoReleaseMovie : IReleaseMovie
{
    private readonly IVideoPlayerFactory _players;
    private readonly Func<MusicPlayer?> _createMusic;
    private IVideoPlayer? _player;
    private MusicPlayer? _music;
    private UIImage? _target;
    private float _volume = 1f;
    private string? _failure;
    private bool _failedBeforeStart;

    public VideoReleaseMovie(IVideoPlayerFactory players)
        : this(players, static () => new MusicPlayer())
    {
    }

    /// <param name="players">Makes the video player.</param>
    /// <param name="createMusic">Makes the player of the song's music (null: the movie plays without it).</param>
    public VideoReleaseMovie(IVideoPlayerFactory players, Func<MusicPlayer?> createMusic)
    {
        _players = players ?? throw new ArgumentNullException(nameof(players));
        _createMusic = createMusic ?? throw new ArgumentNullException(nameof(createMusic));
    }

    /// <summary>The content key of a song's release movie (a file of the content's movie folder).</summary>
    public static string ContentKey(MusicId musicId) => "release_" + musicId.Value.ToString("0000", CultureInfo.InvariantCulture) + ".webm";

    public ReleaseMovieState State => _failedBeforeStart
        ? ReleaseMovieState.Failed
        : _player?.State switch
        {
            null or VideoPlayerState.Idle or VideoPlayerState.Preparing => ReleaseMovieState.NotStarted,
            VideoPlayerState.Playing => ReleaseMovieState.Playing,
            VideoPlayerState.Ended => ReleaseMovieState.Ended,
            _ => ReleaseMovieState.Failed,
        };

    public double Time => _player?.Time ?? 0;

    public double Length => _player?.Length ?? 0;

    public string? FailureReason => _failure ?? _player?.Error;

    /// <summary>The song's music while it plays; null before the start and after the movie.</summary>
    public MusicPlayer? Music => _music;

    public void Start(MusicMaster music, UIImage target)
    {
        ArgumentNullException.ThrowIfNull(music);
        _target = target ?? throw new ArgumentNullException(nameof(target));
        var key = ContentKey(music.Id);
        string path;
        var handle = ContentServices.Store.LoadSync<ContentPath>(key);
        if (handle is null)
        {
            Fail("the song " + music.Id.Value + " has no release movie (" + key + ")");
            return;
        }

        try
        {
            path = handle.Result.FullPath;
        }
        finally
        {
            ContentServices.Store.Release(handle);
        }

        _music = _createMusic();
        if (_music is not null)
        {
            _music.PlayAndWaitForFinishAsync(music.AudioSource, 0, 0, false, 0, 1).Forget("the release movie's music");
        }

        _player = _players.Create(path);
        _player.Play();
        Log.Info("[movie] playing " + key);
    }

    public void Update(double deltaSeconds)
    {
        var player = _player;
        if (player is null)
        {
            return;
        }

        player.Update(deltaSeconds);
        if (_target is { } target && player.Texture is { } texture && !ReferenceEquals(target.Texture, texture))
        {
            target.Texture = texture;
            target.Enabled = true;
        }

        switch (player.State)
        {
            case VideoPlayerState.Playing when _music is not null:
                var volume = ReleaseMovieHandOver.Volume(player.Time, player.Length);
                if (MathF.Abs(volume - _volume) > 1e-4f)
                {
                    _volume = volume;
                    _music.SetVolume(volume, false);
                }

                break;
            case VideoPlayerState.Ended or VideoPlayerState.Failed:
                StopMusic();
                break;
        }
    }

    public void Dispose()
    {
        StopMusic();
        try
        {
            if (_target is not null)
            {
                _target.Texture = null;
            }

            _player?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[movie] the movie did not stop cleanly: " + e.Message);
        }
    }

    private void Fail(string reason)
    {
        _failedBeforeStart = true;
        _failure = reason;
        Log.Warning("[movie] " + reason);
    }

    private void StopMusic()
    {
        var music = _music;
        _music = null;
        if (music is null)
        {
            return;
        }

        try
        {
            music.Stop();
            music.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[movie] the movie's music did not stop cleanly: " + e.Message);
        }
    }
}
