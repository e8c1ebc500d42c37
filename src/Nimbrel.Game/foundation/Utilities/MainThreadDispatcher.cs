using Nimbrel.Engine;
using R3;

namespace Nimbrel;

/// <summary>The application's pause and focus notifications as observables, for as long as its scene object lives.</summary>
public sealed class MainThreadDispatcher : Component
{
    public const string ObjectName = "MainThreadDispatcher";

    public readonly Subject<bool> ApplicationPauseSubject = new();
    public readonly Subject<bool> ApplicationFocusSubject = new();

    /// <summary>A new object of the active scene carrying a new dispatcher; it goes away with the scene.</summary>
    public static MainThreadDispatcher Create() => new GameObject(ObjectName).AddComponent<MainThreadDispatcher>();

    /// <summary>True when the application is paused, false when it resumes.</summary>
    public Observable<bool> OnApplicationPauseAsObservable() => ApplicationPauseSubject.AsObservable();

    /// <summary>True when the application gains focus, false when it loses it.</summary>
    public Observable<bool> OnApplicationFocusAsObservable() => ApplicationFocusSubject.AsObservable();

    protected override void Awake()
    {
        Application.PauseChanged += OnPause;
        Application.FocusChanged += OnFocus;
    }

    protected override void OnDestroy()
    {
        Application.PauseChanged -= OnPause;
        Application.FocusChanged -= OnFocus;
        ApplicationPauseSubject.Dispose();
        ApplicationFocusSubject.Dispose();
    }

    private void OnPause(bool paused) => ApplicationPauseSubject.OnNext(paused);

    private void OnFocus(bool focused) => ApplicationFocusSubject.OnNext(focused);
}
