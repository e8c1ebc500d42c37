/*
 * Runs Home's banner carousel, from the banner data to the screen or link a tap leads to.
 * BannerCarouselView.Initialize tells the carousel how to make and fill cells, and Setup hands it
 * the view models. A tapped cell calls the view model it currently holds, which picks a
 * destination from its master row and goes there through the router while input is blocked.
 * BannerPageDots is rendered separately with a count and follows the same carousel's selected
 * index.
 */
using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Home;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Home
{
    /// <summary>A banner of Home's carousel: its row and its picture; a tap goes where the row says.</summary>
    public sealed class BannerViewModel
    {
        private readonly IScreenRouter _router;

        /// <summary>
        /// The row and the router are required; the thumbnail may be null, and the cell then has no
        /// sprite.
        /// </summary>
        public BannerViewModel(BannerMaster master, Sprite? thumbnailSprite, IScreenRouter router)
        {
            Master = master ?? throw new ArgumentNullException(nameof(master));
            ThumbnailSprite = thumbnailSprite;
            _router = router ?? throw new ArgumentNullException(nameof(router));
        }

        public BannerMaster Master { get; }

        public Sprite? ThumbnailSprite { get; }

        /// <summary>
        /// Returns without waiting for the screen change. Failures are dealt with inside
        /// ClickAsync, since the tap has no caller that could await them.
        /// </summary>
        public void OnBannerClicked() => ClickAsync().Forget("a banner");

        private async Task ClickAsync()
        {
            try
            {
                await TransitionAsync();
            }
            catch (ArgumentOutOfRangeException e)
            {
                // The unknown-type case of TransitionAsync ends here: bad banner data is logged as
                // a warning and the player sees no message. The same exception type thrown from
                // deeper in the transition is treated alike.
                Log.Warning("[home] " + e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[home] the banner's screen could not be opened: " + e);
                // The using in TransitionAsync has already released its input block when this
                // catch runs, so that block does not cover the message.
                await HomePresenter.TellAsync(HomePresenter.ExitFailedMessage);
            }
        }

        /// <summary>The banner's transition, under the input block for its whole run.</summary>
        public async Task TransitionAsync()
        {
            // The cases await their navigation inside this using. Returning the task without
            // awaiting it would lift the block as soon as the screen change had started.
            using (InputBlocker.Block())
            {
                switch (Master.TransitionSceneType)
                {
                    case BannerTransitionSceneType.None:
                        return;
                    case BannerTransitionSceneType.MusicSelect:
                        // TransitionParam is read as a music id here and for ShopCoinMusic; the
                        // URL case takes UrlParam, and the remaining cases use neither.
                        await GoAsync(Routes.MusicSelect, new MusicId(Master.TransitionParam));
                        return;
                    case BannerTransitionSceneType.ShopMusicPack:
                        // The pack is not used: the shop opens as Home's shop button opens it.
                        await GoAsync(Routes.Shop, HomePresenter.HomeShop(null));
                        return;
                    case BannerTransitionSceneType.ShopCoinMusic:
                        await GoAsync(Routes.Shop, HomePresenter.HomeShop(new MusicId(Master.TransitionParam)));
                        return;
                    case BannerTransitionSceneType.Story:
                        await GoAsync(Routes.Story, HomePresenter.HomeStory);
                        return;
                    case BannerTransitionSceneType.URL:
                        ExternalLinks.Open(Master.UrlParam);
                        return;
                    default:
                        // A type without a case throws instead of being ignored. ClickAsync turns
                        // that into a warning, but a direct caller of TransitionAsync has to
                        // handle it.
                        throw new ArgumentOutOfRangeException(nameof(Master.TransitionSceneType), Master.TransitionSceneType,
                            "Banner " + Master.Id + " leads nowhere known.");
                }
            }
        }

        /// <summary>
        /// Asks the router first, so a banner for an unavailable route ends as a completed task
        /// with a log line, not as an error shown to the player.
        /// </summary>
        private Task GoAsync<TArgs>(ScreenRoute<TArgs> route, TArgs args) =>
            _router.IsAvailable(route) ? _router.GoAsync(route, args) : Unavailable();

        private Task Unavailable()
        {
            Log.Info("[home] banner " + Master.Id + " leads to a screen the game does not have yet");
            return Task.CompletedTask;
        }
    }

    /// <summary>Home's banner carousel: one cell per banner, going round, moving on by itself.</summary>
    public sealed class BannerCarouselView : Component
    {
        /// <summary>
        /// The carousel's indices point into this array. It starts empty and is replaced whole by
        /// Setup.
        /// </summary>
        private BannerViewModel[] _data = [];

        public CarouselView Carousel { get; set; } = null!;

        /// <summary>The cell the carousel's cells are made like; it stays hidden.</summary>
        public GameObject TemplateCell { get; set; } = null!;

        public IReadOnlyList<BannerViewModel> Data => _data;

        /// <summary>
        /// Carousel and TemplateCell must be set first. The fill callback reads the _data field
        /// when it is called, not when it is registered, so it sees the array from the latest Setup
        /// and this need not run again.
        /// </summary>
        public void Initialize()
        {
            Carousel.Initialize(parent =>
            {
                var cell = Shop.BannerCarouselCell.Create(parent);
                cell.Initialize();
                return cell;
            }, (cell, index) => cell.Refresh(_data[index]));
            TemplateCell.SetActive(false);
        }

        public void Setup(BannerViewModel[] viewModels)
        {
            // Replaced before the count changes, so a cell filled during SetItemCount already
            // reads the new array. Going from 2 banners to 5 the other way round could ask the old
            // array for index 4.
            _data = viewModels ?? throw new ArgumentNullException(nameof(viewModels));
            Carousel.SetItemCount(_data.Length);
            // Asks for the cells to be filled again even if the count is the same as before, as
            // the banners behind the indices may differ.
            Carousel.Refresh();
        }
    }

    /// <summary>Dots under the carousel, the selected banner's lit.</summary>
    public sealed class BannerPageDots : Component
    {
        private readonly List<UIImage> _dots = new();
        /// <summary>
        /// The link to the carousel's selected index; there is at most one, replaced by Render and
        /// ended in OnDestroy.
        /// </summary>
        private IDisposable? _subscription;

        public CarouselView Carousel { get; set; } = null!;

        public void Render(int count)
        {
            foreach (var dot in _dots)
            {
                GameObject.Destroy(dot.GameObject);
            }

            // The list must drop the destroyed dots, or Light would go on colouring them and count
            // them as the first pages.
            _dots.Clear();
            const float size = 12f;
            const float gap = 14f;
            // Centres the row on zero. With 3 dots the step is 12 + 14 = 26 and start is -(2 × 26)
            // / 2 = -26, giving -26, 0 and 26; a single dot sits at 0.
            var start = -(count - 1) * (size + gap) / 2f;
            for (var i = 0; i < count; i++)
            {
                var dot = UIBuild.Rect("Dot" + i, Transform, new Vector2(size, size), new Vector2(start + i * (size + gap), 0f)).AddComponent<UIImage>();
                dot.CornerRadius = size / 2f;
                _dots.Add(dot);
            }

            // The old subscription goes before the new one is made, so rendering again does not
            // make Light run twice per change. Subscribing after the loop means that an index sent
            // at once already finds the new dots.
            _subscription?.Dispose();
            _subscription = Carousel.SelectedIndex.Subscribe(Light);
        }

        private void Light(int selected)
        {
            // Recolours the whole row, which also puts out the dot lit before. An index outside
            // the row leaves all of them unlit.
            for (var i = 0; i < _dots.Count; i++)
            {
                _dots[i].Color = i == selected ? ThemeColors.Accent : ThemeColors.StrokeStrong;
            }
        }

        protected override void OnDestroy() => _subscription?.Dispose();
    }
}

namespace Nimbrel.Shop
{
    /// <summary>One banner of the carousel: its picture, and a tap that hands it to its view model.</summary>
    public sealed class BannerCarouselCell : Component
    {
        /// <summary>
        /// Null until the first Refresh, and a tap before then does nothing. The click handler
        /// reads this field at tap time, so a cell given another banner follows the new one without
        /// subscribing again.
        /// </summary>
        private BannerViewModel? _data;

        public UIImage Image { get; set; } = null!;

        public UIButton Button { get; set; } = null!;

        public BannerViewModel? Data => _data;

        public static BannerCarouselCell Create(Transform parent)
        {
            var go = new GameObject("Banner", parent, rect: true);
            var image = go.AddComponent<UIImage>();
            image.CornerRadius = ThemeSpacing.RadiusMedium;
            var button = go.AddComponent<UIButton>();
            return go.AddComponent(new BannerCarouselCell { Image = image, Button = button });
        }

        /// <summary>A tap while another screen change holds the input block is dropped (the transition takes the block itself).</summary>
        public void Initialize() => Button.OnClick.WithBlock().Subscribe(_ => _data?.OnBannerClicked()).AddTo(this);

        public void Refresh(BannerViewModel data)
        {
            _data = data ?? throw new ArgumentNullException(nameof(data));
            // Assigned even when the thumbnail is null, so a reused cell does not keep the
            // previous banner's picture.
            Image.Sprite = data.ThumbnailSprite;
        }
    }
}
