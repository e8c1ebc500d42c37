using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Content;
using Nimbrel.Novel;
using Nimbrel.Sound;

namespace Nimbrel.Story
{
    /// <summary>
    /// The story's files through the game's content: scenario and table sheets are content files (encrypted, checked
    /// against the content's checksums), pictures are artwork keys, sounds are cues of cue sheets.
    /// </summary>
    public static class StoryFiles
    {
        /// <summary>The find-asset hook of an engine instance.</summary>
        public static INovelFile? Find(NovelFileRequest request, StoryCueSoundOptions sound) => request.Type switch
        {
            NovelFileType.Text => new StoryContentFile(request.Name, request.Address),
            NovelFileType.Texture => new StoryTextureFile(request.Name, request.Address),
            NovelFileType.Sound => new StoryCueFile(request, sound.DefaultCueSheet),
            _ => null,
        };
    }

    /// <summary>Base of the story's files: the load-end flag and callbacks kept to the main thread's frame.</summary>
    public abstract class StoryFileBase : INovelFile
    {
        protected StoryFileBase(string name, NovelFileType type)
        {
            Name = name;
            Type = type;
        }

        public string Name { get; }

        public NovelFileType Type { get; }

        public bool IsLoadEnded { get; protected set; }

        public abstract object? Asset { get; }

        public void Load(Action onComplete, Action<string> onFailed) => RunAsync(onComplete, onFailed).Forget("the story file " + Name);

        private async Task RunAsync(Action onComplete, Action<string> onFailed)
        {
            string? error;
            try
            {
                error = await LoadAsync();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e.Message;
            }

            if (error is null)
            {
                IsLoadEnded = true;
                onComplete();
            }
            else
            {
                onFailed(error);
            }
        }

        /// <summary>Loads the file; null on success, else why it failed.</summary>
        protected abstract Task<string?> LoadAsync();

        public virtual void Unload() => IsLoadEnded = false;
    }

    /// <summary>A scenario or table sheet: a content file, decrypted and checked against the content's checksums.</summary>
    public sealed class StoryContentFile(string name, string address) : StoryFileBase(name, NovelFileType.Text)
    {
        private string? _text;

        public string Address { get; } = address;

        public override object? Asset => _text;

        protected override async Task<string?> LoadAsync()
        {
            Log.Info("[story] load " + Address);
            _text = await NimbrelResourceService.Instance.LoadAsync(Address, false);
            return null;
        }

        public override void Unload()
        {
            _text = null;
            base.Unload();
        }
    }

    /// <summary>A background or character picture: an artwork key of the content.</summary>
    public sealed class StoryTextureFile(string name, string address) : StoryFileBase(name, NovelFileType.Texture)
    {
        private ContentHandle<Texture>? _handle;

        public string Address { get; } = address;

        public override object? Asset => _handle?.Result;

        protected override async Task<string?> LoadAsync()
        {
            var handle = await ContentServices.Store.TryLoadAsync<Texture>(Address);
            if (handle is null)
            {
                return "the content has no picture " + Address;
            }

            _handle = handle;
            return null;
        }

        public override void Unload()
        {
            if (_handle is not null)
            {
                ContentServices.Store.Release(_handle);
                _handle = null;
            }

            base.Unload();
        }
    }

    /// <summary>
    /// A story sound as a cue: the cue sheet of its table row ("CueSheet", else the default sheet) and the cue named
    /// like the file without its extension. The sheet is loaded by name through the cue-sheet loader.
    /// </summary>
    public sealed class StoryCueFile : StoryFileBase
    {
        public const string MissingSheetMessage = "曲が見つかりませんでした: ";

        private IAddressableCueSheet? _sheet;

        public StoryCueFile(NovelFileRequest request, string defaultCueSheet)
            : base(request.Name, NovelFileType.Sound)
        {
            CueName = Path.GetFileNameWithoutExtension(request.Name);
            CueSheet = request.Setting?.Optional(NovelColumns.CueSheet) ?? defaultCueSheet;
        }

        public string CueSheet { get; }

        public string CueName { get; }

        public CueSheetBank? Bank => _sheet?.Bank;

        public override object? Asset => Bank;

        protected override async Task<string?> LoadAsync()
        {
            var sheet = await AudioMiddlewareUtility.LoadCueSheetAsync(CueSheet, 0);
            if (sheet is null)
            {
                Log.Error("[story] " + MissingSheetMessage + CueSheet);
                return MissingSheetMessage + CueSheet;
            }

            _sheet?.Dispose();
            _sheet = sheet;
            return null;
        }

        public override void Unload()
        {
            _sheet?.Dispose();
            _sheet = null;
            base.Unload();
        }
    }

    /// <summary>How the story plays its sounds (fades belong to the cue data; volumes and ducking off by default).</summary>
    public sealed class StoryCueSoundOptions
    {
        public bool EnableFadeOnData { get; init; } = true;

        public bool IgnoreConfigMasterVolume { get; init; } = true;

        public bool IgnoreDuckVolume { get; init; } = true;

        public bool DebugLog { get; init; }

        /// <summary>The cue sheet of sounds whose row names none.</summary>
        public string DefaultCueSheet { get; init; } = string.Empty;

        /// <summary>The engine's sound system: groups by name, each sound a cue on the game's audio.</summary>
        public NovelSoundGroups CreateSoundSystem() => new(
            static data => data.File is StoryCueFile { Bank: { } bank } file ? new StoryCueVoice(bank, file.CueName) : null,
            new NovelSoundOptions
            {
                EnableFadeOnData = EnableFadeOnData,
                IgnoreMasterVolume = IgnoreConfigMasterVolume,
                IgnoreDuckVolume = IgnoreDuckVolume,
                DebugLog = DebugLog,
            });
    }

    /// <summary>One story sound playing as a cue on its own player.</summary>
    public sealed class StoryCueVoice : INovelVoice, IDisposable
    {
        private readonly AudioPlayer _player = new();
        private Playback _playback;
        private bool _started;
        private float _volume = 1f;

        public StoryCueVoice(CueSheetBank bank, string cueName)
        {
            _player.SetCue(bank, cueName);
            IsReady = _player.Cue is not null;
            if (!IsReady)
            {
                Log.Warning("[story] the cue sheet " + bank.Name + " has no cue " + cueName);
            }
        }

        public bool IsReady { get; }

        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                if (value == _volume)
                {
                    return;
                }

                _volume = value;
                _player.Volume = value;
                if (_started && !_player.IsDisposed)
                {
                    _player.Update(_playback);
                }
            }
        }

        public NovelVoiceStatus Status => !_started || _player.IsDisposed ? NovelVoiceStatus.Stop : _playback.Status switch
        {
            PlaybackStatus.Preparing => NovelVoiceStatus.Prep,
            PlaybackStatus.Playing or PlaybackStatus.Paused => NovelVoiceStatus.Playing,
            _ => NovelVoiceStatus.PlayEnd,
        };

        public void Start()
        {
            _player.Loop = Loop;
            _player.Volume = _volume;
            _playback = _player.Start();
            _started = true;
        }

        public void Stop()
        {
            if (!_player.IsDisposed)
            {
                _player.Stop();
                _player.Dispose();
            }
        }

        public void Dispose() => _player.Dispose();
    }
}
