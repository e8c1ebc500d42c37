using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.Dialog;

/// <summary>Plays the container's states on its animation player: "Show" fades the blurred backdrop in, "Hide" out.</summary>
public sealed class DialogAnimator : Component
{
    public const float ShowSeconds = 0.22f;
    public const float HideSeconds = 0.16f;

    private BlurredImage _blurredImage = null!;
    private AnimationStatePlayer _animation = null!;

    public BlurredImage BlurredImage => _blurredImage;

    public AnimationStatePlayer Animation => _animation;

    /// <summary>The name of the state that plays now (null when none).</summary>
    public string? PlayingState => _animation.CurrentState;

    /// <summary>The container's states, written in code (the backdrop is the child "Backdrop").</summary>
    public static IEnumerable<AnimationClip> Clips()
    {
        yield return new AnimationClip("Show").Tween("Backdrop", "color.a", 0f, 1f, ShowSeconds, Ease.OutSine);
        yield return new AnimationClip("Hide").Tween("Backdrop", "color.a", 1f, 0f, HideSeconds, Ease.InSine);
    }

    internal static DialogAnimator Create(GameObject go, BlurredImage backdrop)
    {
        var player = go.AddComponent<AnimationStatePlayer>().Add(Clips());
        var animator = new DialogAnimator { _blurredImage = backdrop, _animation = player };
        go.AddComponent(animator);
        return animator;
    }

    protected override void Awake() => _blurredImage.Color = new Color(1, 1, 1, 0);

    public Task OpenAnimationAsync() => _animation.PlayAsync("Show");

    public Task CloseAnimationAsync() => _animation.PlayAsync("Hide");
}

/// <summary>Plays a content's states on its animation player: "Open" grows and fades it in, "Close" shrinks and fades it out.</summary>
public sealed class DialogContentAnimator : Component
{
    public const float OpenSeconds = 0.24f;
    public const float CloseSeconds = 0.16f;

    private AnimationStatePlayer? _animation;

    public AnimationStatePlayer Animation => _animation ??= GetComponent<AnimationStatePlayer>() ?? GameObject.AddComponent<AnimationStatePlayer>().Add(Clips());

    public string? PlayingState => Animation.CurrentState;

    /// <summary>A content's default states: scale and the content's canvas-group alpha.</summary>
    public static IEnumerable<AnimationClip> Clips()
    {
        yield return new AnimationClip("Open")
            .Tween(string.Empty, "scale", 0.92f, 1f, OpenSeconds, Ease.OutBack)
            .Tween(string.Empty, "alpha", 0f, 1f, OpenSeconds * 0.7f, Ease.OutSine);
        yield return new AnimationClip("Close")
            .Tween(string.Empty, "scale", 1f, 0.95f, CloseSeconds, Ease.InSine)
            .Tween(string.Empty, "alpha", 1f, 0f, CloseSeconds, Ease.InSine);
    }

    protected override void Awake()
    {
        if (GetComponent<CanvasGroup>() is null)
        {
            GameObject.AddComponent<CanvasGroup>();
        }

        _ = Animation;
    }

    public Task OpenAnimationAsync() => Animation.PlayAsync("Open");

    public Task CloseAnimationAsync() => Animation.PlayAsync("Close");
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

    /// <summary>True while any dialog is alive and active (allocates nothing).</summary>
    public static bool AnyActive
    {
        get
        {
            foreach (var c in Alive)
            {
                if (c.IsActiveAndEnabled)
                {
                    return true;
                }
            }

            return false;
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
        var backdrop = backdropObject.AddComponent<BlurredImage>();
        backdropObject.AddComponent<PointerBlocker>();
        backdropObject.AddComponent(new BlurredImageSetter { Image = backdrop });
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

    /// <summary>The button the device's back key presses: the close or cancel button (none: the key leaves the dialog open).</summary>
    public UIButton? BackKeyButton { get; set; }

    /// <summary>Builds a new content object of this type at the root of the active scene (the template's body).</summary>
    public virtual void Build(GameObject root)
    {
    }
}

/// <summary>Shared work of the two content bases.</summary>
public abstract class DialogContentCore<TTask> : DialogContentBaseBase where TTask : Task
{
    private readonly List<TTask> _closeTask = new();
    private readonly TaskCompletionSource _closedByItself = new();
    private DialogContentAnimator? _animator;
    private bool _closingFromShow;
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

    /// <summary>
    /// Plays the close animations, then closes. A content that calls it itself (to leave without a close task) ends
    /// its showing normally: the opener's <c>ShowAsync</c> completes (a result dialog then yields the default value).
    /// </summary>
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

        if (!_closingFromShow)
        {
            // Before the container goes (and its buttons' close tasks end cancelled).
            _closedByItself.TrySetResult();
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

    /// <summary>
    /// Opens, waits for the first close task, closes; the first finished task is returned (its failure passes on),
    /// or null when the content closed itself or went with the game's end.
    /// </summary>
    protected async Task<TTask?> RunAsync()
    {
        IsShowing = true;
        await OpenAnimationAsync();
        if (_closedByItself.Task.IsCompleted)
        {
            return null;
        }

        if (_closeTask.Count == 0)
        {
            throw new InvalidOperationException(GetType().Name + " has no close task.");
        }

        var watched = new Task[_closeTask.Count + 1];
        watched[0] = _closedByItself.Task;
        for (var i = 0; i < _closeTask.Count; i++)
        {
            watched[i + 1] = _closeTask[i];
        }

        var first = await Task.WhenAny(watched);
        if (ReferenceEquals(first, _closedByItself.Task))
        {
            return null;
        }

        // Its buttons went with the dialog as the game ended: a normal end, as a close of its own, not a failure of
        // whoever opened it.
        if (first.IsCanceled && (IsDestroyed || _container is null or { IsDestroyed: true } || Application.IsQuitting))
        {
            IsClosed = true;
            return null;
        }

        await first;
        _closingFromShow = true;
        await CloseAnimationAsync();
        return (TTask)first;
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
            BackKeyButton ??= BackgroundCloseButton;
        }
    }

    public async Task ShowAsync() => await RunAsync();
}

/// <summary>A dialog content that yields one value: the value of the close task that finished first.</summary>
public abstract class DialogContentBaseWithResult<T> : DialogContentCore<Task<T>>
{
    /// <summary>The value of the close task that finished first (the default value when the content closed itself).</summary>
    public async Task<T> ShowAsync()
    {
        var first = await RunAsync();
        return first is null ? default! : first.Result;
    }
}

/// <summary>
/// A dialog content that brings its own template: the dialogs of the folders above the interface framework, whose
/// templates the framework does not ship.
/// </summary>
public interface IOwnDialogTemplate
{
    static abstract GameObject BuildTemplate(Transform? parent);
}

/// <summary>Creates dialogs from their templates and stacks them.</summary>
public sealed class DialogCreator : Component
{
    public const string ContainerPath = "Dialog/DialogContainer";
    public const string ContentPathPrefix = "Dialog/Content/";

    /// <summary>
    /// <see cref="CreateAsync{T}"/> for a content with its own template, registered on first use (a template already
    /// registered under its path, for example a test's, is kept).
    /// </summary>
    public static Task<T> CreateWithOwnTemplateAsync<T>() where T : DialogContentBaseBase, IOwnDialogTemplate
    {
        var path = ContentPathPrefix + typeof(T).Name;
        if (!UIResources.Exists(path))
        {
            UIResources.Register(path, T.BuildTemplate);
        }

        return CreateAsync<T>();
    }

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
