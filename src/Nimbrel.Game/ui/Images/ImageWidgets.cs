using Nimbrel.AssetLoader;
using Nimbrel.Engine;

namespace Nimbrel.UI;

/// <summary>A song jacket: the small picture at once, the large one loaded on demand (the jacket is the caller's).</summary>
public sealed class JacketImage : Component
{
    private CancellationTokenSource? _cancellationTokenSource;
    private JacketSprite? _jacketSprite;

    public UIImage Image { get; set; } = null!;

    public void Render(JacketSprite jacketSprite, bool renderLarge)
    {
        ArgumentNullException.ThrowIfNull(jacketSprite);
        Cancel();
        _jacketSprite = jacketSprite;
        Image.Sprite = jacketSprite.Small;
        if (renderLarge)
        {
            RenderLarge();
        }
    }

    public void RenderLarge()
    {
        if (_jacketSprite is null)
        {
            return;
        }

        var token = Cancel();
        LoadLargeAsync(_jacketSprite, token).Forget("a large jacket");
    }

    public void DisposeLarge()
    {
        if (_jacketSprite is null)
        {
            return;
        }

        Cancel();
        Image.Sprite = _jacketSprite.Small;
        _jacketSprite.DisposeLarge();
    }

    private async Task LoadLargeAsync(JacketSprite jacket, CancellationToken token)
    {
        var large = await jacket.LoadLargeAsync();
        if (!token.IsCancellationRequested && !IsDestroyed)
        {
            Image.Sprite = large.Object;
        }
    }

    private CancellationToken Cancel()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        return _cancellationTokenSource.Token;
    }

    protected override void OnDestroy()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }
}

/// <summary>Loops through sprites, one every few seconds, until destroyed.</summary>
public sealed class AnimationImage : Component
{
    private readonly CancellationTokenSource _cancellationTokenSource = new();

    public UIImage Image { get; set; } = null!;

    public Sprite?[] Sprites { get; set; } = [];

    public float DelaySeconds { get; set; } = 0.2f;

    public int ShownIndex { get; private set; } = -1;

    protected override void Start() => LoopAsync(_cancellationTokenSource.Token).Forget("an animated image");

    private async Task LoopAsync(CancellationToken token)
    {
        if (Sprites.Length == 0)
        {
            return;
        }

        try
        {
            for (var i = 0; !token.IsCancellationRequested; i++)
            {
                ShownIndex = i % Sprites.Length;
                Image.Sprite = Sprites[ShownIndex];
                await UIMotion.Delay(DelaySeconds, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnDestroy() => _cancellationTokenSource.Cancel();
}

/// <summary>The title's rarity frame: one picture per rarity value.</summary>
public sealed class AchievementBackground : Component
{
    public UIImage Image { get; set; } = null!;

    public Sprite?[] Sprites { get; set; } = new Sprite?[6];

    public void Render(int rarity) => Image.Sprite = Sprites[rarity];
}

/// <summary>A background picture kept at its aspect ratio.</summary>
public sealed class BackgroundImage : Component
{
    public UIImage Image { get; set; } = null!;

    public float AspectRatio { get; private set; } = 1f;

    public void Render(Sprite? sprite)
    {
        Image.Sprite = sprite;
        Image.PreserveAspect = true;
        if (sprite is { Height: > 0 })
        {
            AspectRatio = (float)sprite.Width / sprite.Height;
        }
    }
}
