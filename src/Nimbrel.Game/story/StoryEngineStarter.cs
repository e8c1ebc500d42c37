using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Novel;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Story
{
    /// <summary>
    /// One running instance of the visual-novel engine in the story scene: its own canvas above the header with the
    /// text window, the pictures, the place window and the auto and skip switches; the story's files, sounds and
    /// commands; the boot from the story data. One instance serves one jump and is destroyed after it.
    /// </summary>
    public sealed class StoryEngineStarter : Component
    {
        public const string StoryDifficultyParameter = "storydifficulty";
        public const int CanvasSortingOrder = 1005;
        public const string AutoCaption = "オート";
        public const string SkipCaption = "スキップ";

        private readonly CancellationTokenSource _destroyed = new();
        private NovelWindowView? _window;

        public NovelEngine Engine { get; private set; } = null!;

        public NovelWindowView Window => _window!;

        public UIText PlaceText { get; private set; } = null!;

        public GameObject PlaceWindow { get; private set; } = null!;

        public UIToggle AutoToggle { get; private set; } = null!;

        public UIToggle SkipToggle { get; private set; } = null!;

        /// <summary>
        /// Makes an instance under <paramref name="parent"/> and starts its boot: from <paramref name="localScenarios"/>
        /// when given (tests, tools), otherwise from the story data's files through the content.
        /// </summary>
        public static StoryEngineStarter Create(
            Transform? parent, StoryData data, IStoryMusicExit musicExit, StoryCueSoundOptions? sound = null, NovelScenarioSet? localScenarios = null)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(musicExit);
            sound ??= new StoryCueSoundOptions();
            var canvas = NimbrelCanvas.Create("StoryEngine", parent, CanvasSortingOrder);
            var root = canvas.GameObject;
            var backdrop = new GameObject("Backdrop", root.Transform, rect: true);
            backdrop.RectTransform.Stretch();
            backdrop.AddComponent<UIImage>().Color = ThemeColors.BackgroundDeep;
            var window = new NovelWindowView(root.Transform);
            window.Speaker.Color = ThemeColors.Highlight;
            window.Message.Color = ThemeColors.TextPrimary;

            var place = UIBuild.At("PlaceWindow", root.Transform, new RectF(0f, 48f, 640f, 84f));
            var plate = place.AddComponent<UIImage>();
            plate.Color = ThemeColors.Surface;
            plate.OutlineWidth = ThemeSpacing.StrokeHairline;
            plate.OutlineColor = ThemeColors.Stroke;
            var edge = UIBuild.At("Edge", place.Transform, new RectF(0f, 0f, 10f, 84f)).AddComponent<UIImage>();
            edge.Color = ThemeColors.Accent;
            var placeText = UIBuild.Text("Text", place.Transform, string.Empty, new Vector2(580f, 84f), default, 34f, TextAlignment.Left);
            placeText.RectTransform.Stretch(44f, 0f, 16f, 0f);
            placeText.Color = ThemeColors.TextPrimary;
            place.SetActive(false);

            var auto = UIBuild.Toggle("Auto", root.Transform, AutoCaption, new Vector2(200f, 72f), new Vector2(600f, -480f));
            var skip = UIBuild.Toggle("Skip", root.Transform, SkipCaption, new Vector2(200f, 72f), new Vector2(820f, -480f));

            var starter = root.AddComponent(new StoryEngineStarter
            {
                _window = window,
                PlaceText = placeText,
                PlaceWindow = place,
                AutoToggle = auto,
                SkipToggle = skip,
            });
            var engine = new NovelEngine(window, sound.CreateSoundSystem());
            starter.Engine = engine;
            engine.AddFindAssetHook(request => StoryFiles.Find(request, sound));
            StoryCommands.Register(engine, musicExit, starter.SetPlace);
            window.TapArea.OnClick.Subscribe(_ => engine.Tap()).AddTo(starter);
            auto.OnValueChanged.Subscribe(on => engine.Config.AutoMode = on).AddTo(starter);
            skip.OnValueChanged.Subscribe(on => engine.Config.SkipMode = on).AddTo(starter);
            Log.Info("[story] engine instance made");
            if (localScenarios is not null)
            {
                engine.Boot(localScenarios);
            }
            else
            {
                engine.Boot(new NovelBootData(data.ChapterFiles) { SoundsFile = data.SoundsFile, TexturesFile = data.TexturesFile });
            }

            return starter;
        }

        /// <summary>The place window's text; the window shows while it has one.</summary>
        public void SetPlace(string text)
        {
            PlaceText.Text = text ?? string.Empty;
            PlaceWindow.SetActive(PlaceText.Text.Length > 0);
            Log.Info("[story] place: " + PlaceText.Text);
        }

        protected override void Update()
        {
            Engine?.Update(Time.DeltaTime);
        }

        /// <summary>Completes once the engine has booted (its chapters read or given up); cancelled when destroyed.</summary>
        public async Task WaitForStartAsync()
        {
            var token = _destroyed.Token;
            await FrameScheduler.WaitUntilAsync(() => Engine.IsStarted, token);
            await FrameScheduler.NextFrameAsync(token);
            await FrameScheduler.WaitWhileAsync(() => Engine.IsBootLoading, token);
        }

        /// <summary>Whether the booted engine knows the label (a chapter whose file did not load has none).</summary>
        public bool CanJump(string label) => Engine.IsBooted && Engine.HasLabel(label);

        /// <summary>
        /// Applies the reading options, jumps to <paramref name="label"/> and completes after <paramref name="onComplete"/>
        /// has run at the scenario's end or pause (or failure). Destroying the instance first cancels the wait and
        /// <paramref name="onComplete"/> never runs.
        /// </summary>
        public async Task JumpScenarioAsync(string label, Action<NovelEndReason>? onComplete)
        {
            ArgumentNullException.ThrowIfNull(label);
            var token = _destroyed.Token;
            ApplyOptions(Engine, new StoryOptionModel());
            SkipToggle.IsOn = false;
            Engine.JumpToLabel(label);
            Log.Info(FormattableString.Invariant($"[story] jump to {label} (message speed {Engine.Config.MessageSpeed}, page speed {Engine.Config.AutoPageSpeed})"));
            await FrameScheduler.WaitUntilAsync(() => Engine.IsEndOrPaused || Engine.IsDisposed, token);
            token.ThrowIfCancellationRequested();
            Log.Info("[story] scenario " + Engine.EndReason.ToString().ToLowerInvariant() + " (from " + label + ")");
            onComplete?.Invoke(Engine.EndReason);
        }

        /// <summary>The reading options as the engine takes them: skip off, the speeds, the song difficulty parameter.</summary>
        public static void ApplyOptions(NovelEngine engine, StoryOptionModel options)
        {
            ArgumentNullException.ThrowIfNull(engine);
            ArgumentNullException.ThrowIfNull(options);
            engine.Config.SkipMode = false;
            engine.Config.MessageSpeed = options.EngineTextSpeed;
            engine.Config.ReadMessageSpeed = options.EngineTextSpeed;
            engine.Config.AutoPageSpeed = options.EngineAutoPageSpeed;
            engine.SetParameter(StoryDifficultyParameter, (int)options.ChartDifficulty);
        }

        protected override void OnDestroy()
        {
            _destroyed.Cancel();
            _destroyed.Dispose();
            Engine?.Dispose();
            _window?.Dispose();
        }
    }
}
