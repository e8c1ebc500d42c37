using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.Dialog;

/// <summary>Plays the container's states: "Show" fades the backdrop in, "Hide" fades it out.</summary>
public sealed class DialogAnimator : Component
{
    public const float ShowSeconds = 0.2f;
    public const float HideSeconds = 0.15f;
    public const float BackdropAlpha = 0.6f;

    private UIImage _blurredImage = null!;

    public UIImage BlurredImage => _blurredImage;

    /// <summary>The name of the state that plays now (null when none).</summary>
    public string? PlayingState { get; private set; }

    internal static DialogAnimator Create(GameObject go, UIImage backdrop)
    {
        var animator = new DialogAnimator { _blurredImage = backdrop };
        go.AddComponent(animator);
        return animator;
    }

    protected override void Awake() => _blurredImage.Color = new Color(1, 1, 1, 0);

    public Task OpenAnimationAsync() => PlayAsync("Show", BackdropAlpha, ShowSeconds);

    public Task CloseAnimationAsync() => PlayAsync("Hide", 0f, HideSeconds);

    private async Task PlayAsync(string state, float alpha, float seconds)
    {
        PlayingState = state;
        var image = _blurredImage;
        var from = image.Color;
        var to = new Color(0.05f, 0.07f, 0.1f, alpha);
        await Tween.Color(from, to, seconds, c => image.Color = c, Ease.OutSine, target: GameObject).Task;
        PlayingState = null;
    }
}

/// <summary>Plays a content's states: "Open" grows it into place, "Close" shrinks it away.</summary>
public sealed class DialogContentAnimator : Component
{
    public const float OpenSeconds = 0.2f;
    public const float CloseSeconds = 0.15f;

    public string? PlayingState { get; private set; }

    public Task OpenAnimationAsync() => PlayAsync("Open", 0.9f, 1f, OpenSeconds, Ease.OutBack);

    public Task CloseAnimationAsync() => PlayAsync("Close", 1f, 0.9f, CloseSeconds, Ease.InSine);

    private async Task PlayAsync(string state, float from, float to, float seconds, Ease ease)
    {
        PlayingState = state;
        var t = Transform;
        await Tween.Float(from, to, seconds, s => t.LocalScale = new Vector3(s, s, 1f), ease, target: GameObject).Task;
        PlayingState = null;
    }
}

/// <summary>The frame of a dialog: its canvas (stacking order), blurred backdrop, animator and the content's parent.</summary>
public sealed class DialogContainer : Component
{
    private static readonly List<DialogContainer> Alive = new();

    private DialogAnimator _animator = null!;
    private Transform _parent = null!;
    private UICanvas _canvas = null!;

    public DialogAnimator DialogAnimator => _animator;

    public UICanvas Canvas => _canvas;

    public Transform ContentParent => _parent;

    public DialogContentBaseBase? Content { get; private set; }

    /// <summary>The dialogs that are alive and active now, oldest first.</summary>
    public static IReadOnlyList<DialogContainer> ActiveContainers
    {
        get
        {
            var list = new List<DialogContainer>();
            foreach (var c in Alive)
            {
                if (c.IsActiveAndEnabled)
                {
                    list.Add(c);
                }
            }

            return list;
        }
    }

    /// <summary>The container template: a full-screen canvas with a backdrop that swallows presses.</summary>
    public static GameObject BuildTemplate(Transform? parent)
    {
        var canvas = NimbrelCanvas.Create("DialogContainer", parent);
        CanvasSortOrderAutoSetter.Apply(canvas, CanvasSortOrderAutoSetter.CanvasSortOrderType.DialogCanvas);
        var root = canvas.GameObject;
        var backdropObject = new GameObject("Backdrop", root.Transform, rect: true);
        backdropObject.RectTransform.Stretch();
        var backdrop = backdropObject.AddComponent<UIImage>();
        backdropObject.AddComponent<PointerBlocker>();
        backdropObject.AddComponent<BlurredImage>();
        var content = new GameObject("Parent", root.Transform, rect: true);
        content.RectTransform.Stretch();
        var animator = DialogAnimator.Create(root, backdrop);
        root.AddComponent(new DialogContainer { _animator = animator, _parent = content.Transform, _canvas = canvas });
        return root;
    }

    protected override void Awake() => Alive.Add(this);

    protected override void OnDestroy() => Alive.Remove(this);

    public void SetContent(DialogContentBaseBase content)
    {
        ArgumentNullException.ThrowIfNull(content);
        content.Transform.SetParent(_parent, worldPositionStays: false);
        Content = content;
        content.Initialize(this, OnClose);
    }

    public void OnClose() => GameObject.Destroy(GameObject);
}

/// <summary>The base of every dialog content.</summary>
public abstract class DialogContentBaseBase : Component
{
    public abstract void Initialize(DialogContainer container, Action onClose);

    /// <summary>Builds a new content object of this type at the root of the active scene (the template's body).</summary>
    public virtual void Build(GameObject root)
    {
    }
}

/// <summary>Shared work of the two content bases.</summary>
public abstract class DialogContentCore<TTask> : DialogContentBaseBase where TTask : Task
{
    private readonly List<TTask> _closeTask = new();
    private DialogContentAnimator? _animator;
    private DialogContainer? _container;
    private Action? _onClose;

    public DialogContainer? Container => _container;

    public bool IsShowing { get; private set; }

    protected DialogContentAnimator Animator => _animator ??= GetComponent<DialogContentAnimator>() ?? GameObject.AddComponent<DialogContentAnimator>();

    public override void Initialize(DialogContainer container, Action onClose)
    {
        _container = container;
        _onClose = onClose;
        OnFrameworkInitialize();
    }

    protected virtual void OnFrameworkInitialize()
    {
    }

    public void AddCloseTask(TTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _closeTask.Add(task);
    }

    public Task OpenAnimationAsync()
    {
        var content = Animator.OpenAnimationAsync();
        return _container is { IsDestroyed: false } c ? Task.WhenAll(content, c.DialogAnimator.OpenAnimationAsync()) : content;
    }

    public async Task CloseAnimationAsync()
    {
        var content = Animator.CloseAnimationAsync();
        if (_container is { IsDestroyed: false } c)
        {
            await Task.WhenAll(content, c.DialogAnimator.CloseAnimationAsync());
        }
        else
        {
            await content;
        }

        Close();
    }

    /// <summary>True once the content closed itself (its close animation ran to the end).</summary>
    public bool IsClosed { get; private set; }

    public void Close()
    {
        if (_container is { IsDestroyed: false })
        {
            IsClosed = true;
            _onClose?.Invoke();
        }
    }

    /// <summary>Opens, waits for the first close task, closes; the first finished task is returned (failure passes on).</summary>
    protected async Task<TTask> RunAsync()
    {
        IsShowing = true;
        await OpenAnimationAsync();
        var watched = _closeTask.ToArray();
        if (watched.Length == 0)
        {
            throw new InvalidOperationException(GetType().Name + " has no close task.");
        }

        var first = (TTask)await Task.WhenAny(watched);
        await first;
        await CloseAnimationAsync();
        return first;
    }
}

/// <summary>A dialog content without result; it may close on a click of its background.</summary>
public abstract class DialogContentBase : DialogContentCore<Task>
{
    public UIButton? BackgroundCloseButton { get; set; }

    protected override void OnFrameworkInitialize()
    {
        if (BackgroundCloseButton is not null)
        {
            AddCloseTask(BackgroundCloseButton.ClickAsync());
        }
    }

    public async Task ShowAsync()
    {
        try
        {
            await RunAsync();
        }
        catch (OperationCanceledException) when (IsClosed)
        {
            // The content left by its own close animation (its buttons went with it): the showing simply ended.
        }
    }
}

/// <summary>A dialog content that yields one value: the value of the close task that finished first.</summary>
public abstract class DialogContentBaseWithResult<T> : DialogContentCore<Task<T>>
{
    public async Task<T> ShowAsync()
    {
        var first = await RunAsync();
        return first.Result;
    }
}

/// <summary>Creates dialogs from their templates and stacks them.</summary>
public sealed class DialogCreator : Component
{
    public const string ContainerPath = "Dialog/DialogContainer";
    public const string ContentPathPrefix = "Dialog/Content/";

    public static async Task<T> CreateAsync<T>() where T : DialogContentBaseBase
    {
        var container = await UIResources.InstantiateAsync<DialogContainer>(ContainerPath)
            ?? throw new InvalidOperationException("DialogContainerが見つかりません");
        var highest = int.MinValue;
        foreach (var c in DialogContainer.ActiveContainers)
        {
            highest = Math.Max(highest, c.Canvas.SortingOrder);
        }

        container.Canvas.SortingOrder = highest + 1;
        var name = typeof(T).Name;
        T? content;
        try
        {
            content = await UIResources.InstantiateAsync<T>(ContentPathPrefix + name);
        }
        catch
        {
            GameObject.Destroy(container.GameObject);
            throw;
        }

        if (content is null)
        {
            // Without its content the container's backdrop would swallow every press for good: take it away.
            GameObject.Destroy(container.GameObject);
            throw new InvalidOperationException(name + "が見つかりません");
        }

        container.SetContent(content);
        return content;
    }
}
