/*
 * Builds and fills two song unlock panels: one asks whether to unlock a song for coins and gives
 * back a bool, the other announces an unlocked song. For both, BuildTemplate creates the object
 * tree and fills the component's references, and the initialize method then wires the buttons and
 * shows the song. That order matters, because the references are null until the template is built.
 * The coin dialog only reports the choice; it does not change the balance itself. The story dialog
 * also owns a loaded jacket picture, which it holds until it is destroyed.
 */
using System.Globalization;
using System.Numerics;
using Autofac;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;
using Sprite = Nimbrel.Engine.Sprite;

namespace Nimbrel.Dialog;

/// <summary>The player's coins as the unlock dialog reads them (served by the coin service).</summary>
public interface ICoinBalance
{
    int Coin { get; }
}

/// <summary>Confirms unlocking a song with coins: OK (only with enough coins) gives true, close gives false.</summary>
public sealed class DialogCoinMusicReleaseContent : DialogContentBaseWithResult<bool>
{
    public UIButton OkButton { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;
    public JacketImage JacketImage { get; private set; } = null!;
    public UIText MusicTitleText { get; private set; } = null!;
    public UIText ComposerText { get; private set; } = null!;
    public UIText GenreText { get; private set; } = null!;
    public UIText BpmText { get; private set; } = null!;
    public UIText SummaryText { get; private set; } = null!;
    public UIText DetailText { get; private set; } = null!;

    /// <summary>
    /// The setters are private, so the object initializer here is what fills the references that
    /// Initialize later uses without null checks.
    /// </summary>
    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = DialogLayout.Panel(nameof(DialogCoinMusicReleaseContent), new Vector2(1200, 700));
        var t = go.Transform;
        var jacketObject = UIBuild.Rect("Jacket", t, new Vector2(320, 320), new Vector2(-380, -100));
        // The UIImage goes onto the same object first, because JacketImage needs a reference to
        // the picture it renders into.
        var jacket = jacketObject.AddComponent(new JacketImage { Image = jacketObject.AddComponent<UIImage>() });
        go.AddComponent(new DialogCoinMusicReleaseContent
        {
            JacketImage = jacket,
            MusicTitleText = UIBuild.Text("Title", t, string.Empty, new Vector2(700, 60), new Vector2(180, -230), 36f, TextAlignment.Left),
            ComposerText = UIBuild.Text("Composer", t, string.Empty, new Vector2(700, 40), new Vector2(180, -170), 24f, TextAlignment.Left),
            GenreText = UIBuild.Text("Genre", t, string.Empty, new Vector2(700, 40), new Vector2(180, -120), 24f, TextAlignment.Left),
            BpmText = UIBuild.Text("Bpm", t, string.Empty, new Vector2(700, 40), new Vector2(180, -70), 24f, TextAlignment.Left),
            SummaryText = UIBuild.Text("Summary", t, string.Empty, new Vector2(1100, 50), new Vector2(0, 110), 30f),
            DetailText = UIBuild.Text("Detail", t, string.Empty, new Vector2(1100, 50), new Vector2(0, 170), 26f),
            OkButton = DialogLayout.Button(t, "OK", "解禁する", new Vector2(300, 88), new Vector2(170, 280), DialogButtonRole.Primary),
            CloseButton = DialogLayout.Button(t, "Close", "閉じる", new Vector2(300, 88), new Vector2(-170, 280), DialogButtonRole.Secondary),
        });
        return go;
    }

    /// <summary>The detail line for a coin count and a price.</summary>
    public static string Detail(int coin, int price) => coin < price
        ? string.Format(CultureInfo.InvariantCulture, "アーテルが足りません（所持アーテル：{0}）", coin)
        : string.Format(CultureInfo.InvariantCulture, "{0}アーテル　⇒　{1}アーテル", coin, coin - price);

    /// <summary>
    /// Reads the balance once, so the button state and the detail line agree. With 500 coins and a
    /// price of 300, OK is enabled and the line shows 500 ⇒ 200; with 200 coins OK is disabled and
    /// the line reports the shortage. A balance equal to the price is enough and leaves 0.
    /// </summary>
    public void Initialize(MusicMaster music, JacketSprite jacket, ICoinBalance coins)
    {
        ArgumentNullException.ThrowIfNull(music);
        ArgumentNullException.ThrowIfNull(coins);
        var c = coins.Coin;
        // The argument of each click task is the dialog's result: true from OK, false from close.
        AddCloseTask(OkButton.ClickAsync(true));
        AddCloseTask(CloseButton.ClickAsync(false));
        // The back key stands in for close, so leaving that way never counts as agreeing to pay.
        BackKeyButton = CloseButton;
        MusicTitleText.Text = music.RichTitle;
        ComposerText.Text = music.RichArtist;
        GenreText.Text = "Genre: " + music.RichGenre;
        BpmText.Text = "BPM: " + music.Bpm;
        SummaryText.Text = string.Format(CultureInfo.InvariantCulture, "{0}アーテルで解禁できます", music.NeedCoin);
        OkButton.Interactable = c >= music.NeedCoin;
        DetailText.Text = Detail(c, music.NeedCoin);
        JacketImage.Render(jacket, true);
    }
}

/// <summary>Opens music select on a song (the composition root supplies it).</summary>
public interface IMusicSelectEntry
{
    /// <summary>
    /// The story dialog awaits this task with input blocked, so the block lasts until the task
    /// completes.
    /// </summary>
    Task OpenAsync(MusicId musicId);
}

/// <summary>Announces a newly unlocked song; "play now" closes it and opens music select on the song.</summary>
public sealed class DialogStoryMusicReleaseContent : DialogContentBase
{
    /// <summary>
    /// Owned by this dialog: the image shows the sprite inside it, so it stays undisposed while the
    /// dialog lives.
    /// </summary>
    private IAddressableObject<Sprite>? _jacket;
    /// <summary>
    /// True from the click until closing and opening music select have finished or failed.
    /// </summary>
    private bool _playNowRunning;

    public UIImage JacketImage { get; private set; } = null!;
    public UIButton OkButton { get; private set; } = null!;
    public UIButton PlayNowButton { get; private set; } = null!;

    /// <summary>Where "play now" goes: the root scope's music select entry (none without one).</summary>
    private static IMusicSelectEntry? MusicSelect =>
        LifetimeScope.HasRoot ? LifetimeScope.Root.ResolveOptional<IMusicSelectEntry>() : null;

    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = DialogLayout.Panel(nameof(DialogStoryMusicReleaseContent), new Vector2(900, 700));
        DialogLayout.Title(go.Transform, "楽曲が解禁されました", 700);
        go.AddComponent(new DialogStoryMusicReleaseContent
        {
            JacketImage = UIBuild.Rect("Jacket", go.Transform, new Vector2(360, 360), new Vector2(0, -50)).AddComponent<UIImage>(),
            OkButton = DialogLayout.Button(go.Transform, "OK", "OK", new Vector2(300, 88), new Vector2(-170, 260), DialogButtonRole.Secondary),
            PlayNowButton = DialogLayout.Button(go.Transform, "PlayNow", "今すぐプレイ", new Vector2(300, 88), new Vector2(170, 260), DialogButtonRole.Primary),
        });
        return go;
    }

    /// <summary>
    /// OK and the back key are wired before the picture loads, so the dialog can be closed during a
    /// slow load. "Play now" gets its handler only after the load succeeds.
    /// </summary>
    public async Task InitializeAsync(MusicId musicId)
    {
        ArgumentNullException.ThrowIfNull(musicId);
        AddCloseTask(OkButton.ClickAsync());
        BackKeyButton = OkButton;
        _jacket = await JacketSpriteLoader.GetAsync(musicId, JacketSpriteSize.Small);
        // The dialog may be destroyed during the await. OnDestroy then ran while _jacket was still
        // null, so the picture must be released here, and the image must not be touched.
        if (IsDestroyed)
        {
            _jacket.Dispose();
            return;
        }

        JacketImage.Sprite = _jacket.Object;
        PlayNowButton.OnClick.Subscribe(_ =>
        {
            // Drop mode: a click while the scene change runs is ignored.
            if (!_playNowRunning)
            {
                PlayNowAsync(musicId).Forget("play now");
            }
        }).AddTo(this);
    }

    /// <summary>
    /// Closes the dialog first and then opens music select, with input blocked across both steps.
    /// The using block lifts the input block even when a step throws.
    /// </summary>
    private async Task PlayNowAsync(MusicId musicId)
    {
        // Set before the first await, so a second click already finds it true.
        _playNowRunning = true;
        try
        {
            using (InputBlocker.Block())
            {
                await CloseAnimationAsync();
                // Looked up only after the close animation; without a registered entry, "play now"
                // just closes the dialog.
                if (MusicSelect is { } entry)
                {
                    await entry.OpenAsync(musicId);
                }
            }
        }
        finally
        {
            _playNowRunning = false;
        }
    }

    /// <summary>
    /// The null check covers a dialog destroyed before its picture arrived.
    /// </summary>
    protected override void OnDestroy()
    {
        _jacket?.Dispose();
        _jacket = null;
    }
}
