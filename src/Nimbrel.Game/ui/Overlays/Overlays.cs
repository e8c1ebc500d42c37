/*
 * Provides the interface that outlives single screens: a loading overlay and a banner for unlock
 * notices, which UIOverlays.Install creates on the persistent root with the camera and header.
 * Both views publish themselves through a static Instance set in Awake and cleared on destruction.
 * The loading view is a plain on/off switch. The snackbar queues notices, and a single polling
 * loop takes them out one at a time, has SnackbarContent turn them into texts and slides the
 * banner in and out. That loop starts when Snackbar.Instance is first read, so creating the
 * snackbar is not enough to show anything.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel
{
    /// <summary>The loading overlay: switched on and off around long operations (calls do not nest).</summary>
    public sealed class LoadingView : Component
    {
        /// <summary>
        /// Null before the view awakes and after it is destroyed, so callers must allow for null.
        /// </summary>
        public static LoadingView? Instance { get; private set; }

        public bool IsShown => GameObject.ActiveSelf;

        /// <summary>The "Loading..." text.</summary>
        public UIText Label { get; private set; } = null!;

        public static LoadingView Create(Transform parent)
        {
            var canvas = NimbrelCanvas.Create("LoadingView", parent);
            CanvasSortOrderAutoSetter.Apply(canvas, CanvasSortOrderAutoSetter.CanvasSortOrderType.DontDestroy);
            var go = canvas.GameObject;
            go.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.55f);
            go.AddComponent<PointerBlocker>();
            // In the lower right corner, on the line above the corner's own texts (the title's version), never over them.
            var text = UIBuild.Text("Label", go.Transform, "Loading...", new Vector2(400, 60), fontSize: ThemeType.BodyLarge, alignment: TextAlignment.Right);
            // With y growing downward, anchors and pivot of (1, 1) pin the label's lower right
            // corner to that of the screen; the negative offsets below then move it left and up.
            text.GameObject.RectTransform.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
            text.GameObject.RectTransform.AnchoredPosition = new Vector2(-ThemeSpacing.ScreenMarginX, -(ThemeSpacing.ScreenMarginY + 40f + ThemeSpacing.L));
            text.Color = ThemeColors.TextPrimary;
            return go.AddComponent(new LoadingView { Label = text });
        }

        /// <summary>
        /// Publishes the view, then switches its object off so the overlay starts hidden.
        /// </summary>
        protected override void Awake()
        {
            Instance = this;
            GameObject.SetActive(false);
        }

        protected override void OnDestroy()
        {
            // Clears the reference only if it still points here, so destroying an older view does
            // not drop a newer one that has replaced it.
            if (ReferenceEquals(Instance, this))
            {
                Instance = null;
            }
        }

        /// <summary>
        /// Sets a plain flag with no count: after two calls to Show, one Hide removes the overlay,
        /// even if the other operation is still running.
        /// </summary>
        public void Show() => GameObject.SetActive(true);

        public void Hide() => GameObject.SetActive(false);
    }

    /// <summary>A notice for the banner.</summary>
    public interface ISnackbarEntity
    {
    }

    /// <summary>A notice that brings its own two texts.</summary>
    public interface ITextSnackbarEntity : ISnackbarEntity
    {
        string SummaryText { get; }

        string Text { get; }
    }

    public sealed record AchievementSnackbarEntity(AchievementConditionMaster Entity) : ISnackbarEntity;

    public sealed record IconSnackbarEntity(IconMaster Entity) : ISnackbarEntity;

    public sealed record BackgroundSnackbarEntity(BackgroundMaster Entity) : ISnackbarEntity;

    public sealed record CharacterSnackbarEntity(CharacterMaster Entity) : ISnackbarEntity;

    /// <summary>The banner's body: the kind of notice and the name of what was obtained.</summary>
    public sealed class SnackbarContent : Component
    {
        public UIText SummaryText { get; set; } = null!;

        /// <summary>The name of what was obtained (scrolls when it is too long).</summary>
        public ScrollableText Text { get; set; } = null!;

        /// <summary>
        /// When there are no texts for the notice, both fields keep what they showed before.
        /// </summary>
        public void Render(ISnackbarEntity? entity)
        {
            var texts = Texts(entity);
            if (texts is { } t)
            {
                SummaryText.Text = t.Summary;
                Text.SetText(t.Text);
            }
        }

        /// <summary>The summary and text of a notice; null for none or an unknown kind.</summary>
        public static (string Summary, string Text)? Texts(ISnackbarEntity? entity) => entity switch
        {
            AchievementSnackbarEntity a => ("称号条件を達成しました", a.Entity.ReleaseConditionText),
            IconSnackbarEntity i => ("アイコンを獲得しました", i.Entity.Name),
            BackgroundSnackbarEntity b => ("背景を獲得しました", b.Entity.Name),
            CharacterSnackbarEntity c => ("キャラクターを獲得しました", c.Entity.NameAndCostumeName),
            ITextSnackbarEntity t => (t.SummaryText, t.Text),
            _ => null,
        };
    }

    /// <summary>
    /// The banner that slides down to announce unlocks one at a time, each for four seconds. Its display loop starts
    /// with the first use of <see cref="Instance"/>.
    /// </summary>
    public sealed class Snackbar : Component
    {
        /// <summary>
        /// Heights here count upward from the screen's top, the reverse of the engine's axis. At
        /// 160 the banner's top edge is 160 above the screen; being 120 high, its lower edge is
        /// still 40 outside.
        /// </summary>
        public const float HiddenY = 160f;

        /// <summary>Shown, the banner's top edge lies this far below the screen's top: clear of the header and its player strip.</summary>
        public const float ShownY = -(ThemeSpacing.HeaderHeight + ThemeSpacing.M);
        public const float SlideSeconds = 0.3f;
        public const float ShowSeconds = 4f;
        /// <summary>
        /// Wait between looks at the queue, and also the pause after a notice. A notice takes about
        /// 0.3 + 4 + 0.3 + 0.3 = 4.9 seconds in all, so the third of three queued together appears
        /// after some 9.8 seconds.
        /// </summary>
        public const float PollSeconds = 0.3f;

        private static Snackbar? _instance;
        /// <summary>
        /// A plain queue without a lock, so notices must be added on the thread that runs the
        /// display loop.
        /// </summary>
        private readonly Queue<ISnackbarEntity> _queue = new();
        private readonly CancellationTokenSource _destroyed = new();
        private SnackbarContent _content = null!;
        /// <summary>
        /// Set when the loop starts and not cleared afterwards, so one snackbar starts one loop at
        /// most.
        /// </summary>
        private bool _isAwaked;

        /// <summary>The snackbar (logs each access); the first access starts the display loop.</summary>
        public static Snackbar? Instance
        {
            get
            {
                // The pattern covers both a missing and a destroyed snackbar; in either case the
                // getter returns null and starts nothing.
                var exists = _instance is { IsDestroyed: false };
                Log.Info("[snackbar] Get instance: " + (exists ? _instance!.ToString() : string.Empty) + ", " + (exists ? "True" : "False"));
                if (exists)
                {
                    _instance!.Awake("get instance");
                }

                return exists ? _instance : null;
            }
        }

        public SnackbarContent Content => _content;

        public int QueuedCount => _queue.Count;

        public bool IsLoopRunning => _isAwaked;

        /// <summary>
        /// Puts the Snackbar component on the canvas object and the content on the banner below it.
        /// Hiding the banner therefore leaves the snackbar's own object active.
        /// </summary>
        public static Snackbar Create(Transform parent)
        {
            var canvas = NimbrelCanvas.Create("Snackbar", parent);
            CanvasSortOrderAutoSetter.Apply(canvas, CanvasSortOrderAutoSetter.CanvasSortOrderType.DontDestroy);
            var go = canvas.GameObject;
            var banner = new GameObject("Banner", go.Transform, rect: true);
            // Anchors and pivot sit at the middle of the top edge, so the banner's anchored y is
            // the distance of its own top edge from the screen's top, as the slide heights assume.
            banner.RectTransform.AnchorMin = banner.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
            banner.RectTransform.Pivot = new Vector2(0.5f, 0f);
            banner.RectTransform.SizeDelta = new Vector2(1000, 120);
            var plate = banner.AddComponent<UIImage>();
            plate.Color = new Color(0.07f, 0.09f, 0.15f, 0.96f);
            plate.CornerRadius = 20f;
            plate.OutlineWidth = 2f;
            plate.OutlineColor = UIStyle.Accent with { A = 0.6f };
            var star = UIBuild.Text("Mark", banner.Transform, "★", new Vector2(80, 80), new Vector2(-440, 0), 48f);
            star.Color = UIStyle.Accent;
            var summary = UIBuild.Text("Summary", banner.Transform, string.Empty, new Vector2(840, 40), new Vector2(30, -25), 24f);
            summary.Color = UIStyle.Accent;
            var area = UIBuild.Rect("TextArea", banner.Transform, new Vector2(840, 50), new Vector2(30, 20));
            // The mask clips the text to the 840-wide area, so a long name can scroll without
            // running over the star or past the banner.
            area.AddComponent<RectMask>();
            var text = UIBuild.Rect("Text", area.Transform, new Vector2(840, 50)).AddComponent<NimbrelText>();
            text.FontSize = 32f;
            text.Color = UIStyle.Text;
            text.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            var content = new SnackbarContent
            {
                SummaryText = summary,
                Text = area.AddComponent(new ScrollableText { Text = text, VisibleArea = area.RectTransform, Centering = true }),
            };
            banner.AddComponent(content);
            // The content is handed over before the component is attached, because Awake already
            // moves and hides it.
            return go.AddComponent(new Snackbar { _content = content });
        }

        /// <summary>The banner's y (its anchored position, from the top edge down being negative).</summary>
        public float BannerY => -_content.RectTransform.AnchoredPosition.Y;

        public bool IsBannerShown => _content.GameObject.ActiveSelf;

        /// <summary>
        /// The engine's start-up step: publishes the instance and parks the banner out of sight. It
        /// does not start the loop; the overload that takes a reason does.
        /// </summary>
        protected override void Awake()
        {
            _instance = this;
            SetY(HiddenY);
            _content.GameObject.SetActive(false);
        }

        protected override void OnDestroy()
        {
            // Cancels the token the loop was started with, which ends it through the cancellation
            // exception caught in ObserveAsync.
            _destroyed.Cancel();
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        private void Awake(string reason)
        {
            if (_isAwaked)
            {
                return;
            }

            Log.Info("[snackbar] Initialize from " + reason);
            // Set before the loop is started, because an async method runs on the caller's stack
            // until its first incomplete await; a read of Instance in that stretch would otherwise
            // start a second loop.
            _isAwaked = true;
            ObserveAsync(_destroyed.Token).Forget("the snackbar");
        }

        /// <summary>
        /// Adds one notice per item in the given order; an empty sequence adds none.
        /// </summary>
        public void NotifyAchievement(IEnumerable<AchievementConditionMaster> entities)
        {
            foreach (var e in entities)
            {
                _queue.Enqueue(new AchievementSnackbarEntity(e));
            }
        }

        public void NotifyAchievement(AchievementConditionMaster entity) => _queue.Enqueue(new AchievementSnackbarEntity(entity));

        public void NotifyIcon(IEnumerable<IconMaster> entities)
        {
            foreach (var e in entities)
            {
                _queue.Enqueue(new IconSnackbarEntity(e));
            }
        }

        public void NotifyBackground(IEnumerable<BackgroundId> entities)
        {
            foreach (var id in entities)
            {
                // The id is looked up when the notice is queued, so a failing lookup reaches the
                // caller and not the display loop; notices already added by this call stay queued.
                // NotifyCharacter works the same way.
                _queue.Enqueue(new BackgroundSnackbarEntity(BackgroundMaster.Get(id)));
            }
        }

        public void NotifyCharacter(IEnumerable<CharacterId> entities)
        {
            foreach (var id in entities)
            {
                _queue.Enqueue(new CharacterSnackbarEntity(CharacterMaster.Get(id)));
            }
        }

        /// <summary>Enqueues any notice (for notices of other kinds).</summary>
        public void Notify(ISnackbarEntity entity) => _queue.Enqueue(entity ?? throw new ArgumentNullException(nameof(entity)));

        /// <summary>
        /// Runs until the token is cancelled. Errors are handled at two levels: one from a single
        /// notice is logged and the loop goes on, while a cancellation passes the inner filter and
        /// ends the loop.
        /// </summary>
        private async Task ObserveAsync(CancellationToken token)
        {
            Log.Info("[snackbar] ObserveAsync");
            try
            {
                while (true)
                {
                    if (_queue.Count > 0)
                    {
                        // The notice leaves the queue before it is shown, so one that fails is not
                        // tried again.
                        var entity = _queue.Dequeue();
                        try
                        {
                            await ShowAsync(entity, token);
                        }
                        catch (Exception e) when (e is not OperationCanceledException)
                        {
                            // One broken notice must not silence the banner for the rest of the process.
                            Log.Exception(e, "a snackbar notice");
                            // The notice may have failed halfway through its slide, so the banner
                            // is put back to its hidden state, unless the snackbar is gone and
                            // there is nothing left to reset.
                            if (!IsDestroyed)
                            {
                                SetY(HiddenY);
                                _content.GameObject.SetActive(false);
                            }
                        }
                    }

                    await UIMotion.Delay(PollSeconds, token);
                }
            }
            catch (OperationCanceledException)
            {
                Log.Info("[snackbar] loop ended with the snackbar");
            }
        }

        private async Task ShowAsync(ISnackbarEntity entity, CancellationToken token)
        {
            // Moved out of sight before it is switched on, so the banner does not flash at an old
            // position. This also makes the slide below start from 160.
            SetY(HiddenY);
            _content.GameObject.SetActive(true);
            _content.Render(entity);
            await UIMotion.Float(BannerY, ShownY, SlideSeconds, SetY, Ease.OutSine, token: token).Task;
            await UIMotion.Delay(ShowSeconds);
            await UIMotion.Float(BannerY, HiddenY, SlideSeconds, SetY, Ease.OutSine, token: token).Task;
            _content.GameObject.SetActive(false);
        }

        /// <summary>
        /// Turns the upward height into the engine's downward y by negating it: 160 is stored as
        /// -160. BannerY negates it back, so the slides can read and write the same scale; x is
        /// left alone.
        /// </summary>
        private void SetY(float y)
        {
            var rect = _content.RectTransform;
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = -y };
        }
    }
}

namespace Nimbrel.UI
{
    /// <summary>Puts the process-wide interface on the persistent root: the UI camera, the header, the loading view, the snackbar.</summary>
    public static class UIOverlays
    {
        /// <summary>
        /// Call once per root: only the camera is checked for an existing instance, so a second
        /// call would build another header, loading view and snackbar, with the static instances
        /// moving to the newer ones.
        /// </summary>
        public static void Install(Transform persistentRoot)
        {
            if (!UICamera.HasInstance)
            {
                UICamera.Create(persistentRoot);
            }

            Header.Create(persistentRoot);
            LoadingView.Create(persistentRoot);
            Snackbar.Create(persistentRoot);
        }
    }
}
