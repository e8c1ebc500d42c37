namespace Nimbrel.RhythmGame;

/// <summary>Result of placing a note view.</summary>
public enum RenderResult
{
    Default = 0,

    /// <summary>The view's mesh is built by the batched note jobs.</summary>
    NeedJob = 1,
}

/// <summary>A template the play makes its views from, one new view per call.</summary>
public interface IViewTemplate<out TView>
{
    TView Instantiate();
}

/// <summary>A template that makes views with a factory function.</summary>
public sealed class ViewTemplate<TView>(Func<TView> factory) : IViewTemplate<TView>
{
    public TView Instantiate() => factory();
}

/// <summary>Something the play's view container destroys when the play ends.</summary>
public interface IViewObject
{
    void Destroy();
}

/// <summary>Note view. The base draws nothing.</summary>
public class NoteBase : IViewObject
{
    /// <summary>Called once, right after the view is made and before it is registered.</summary>
    public virtual void Initialize(NoteState state)
    {
    }

    public virtual RenderResult Render(NoteState state, DisplayTime currentDisplayTime) => RenderResult.Default;

    public virtual void Destroy()
    {
    }
}

/// <summary>Hold or slide line view. The base draws nothing.</summary>
public class NoteLineBase : IViewObject
{
    public virtual void Initialize(NoteLineState state)
    {
    }

    public virtual void Render(NoteLineState state, float currentTime, DisplayTime headCurrentDisplayTime, DisplayTime tailCurrentDisplayTime)
    {
    }

    public virtual void Destroy()
    {
    }
}

/// <summary>Measure-line view. The base only remembers its display time.</summary>
public class Measure : IViewObject
{
    public float DisplayTime { get; private set; }

    public virtual void Initialize(float displayTime) => DisplayTime = displayTime;

    public virtual void Render(DisplayTime currentDisplayTime)
    {
    }

    public virtual void Destroy()
    {
    }
}

/// <summary>Simultaneous-line view. The base only remembers its values.</summary>
public class SimultaneousLine : IViewObject
{
    public float Min { get; private set; }

    public float Max { get; private set; }

    public float DisplayTime { get; private set; }

    public virtual void Initialize(float min, float max, float displayTime)
    {
        Min = min;
        Max = max;
        DisplayTime = displayTime;
    }

    public virtual void Render(DisplayTime currentDisplayTime, bool show)
    {
    }

    public virtual void Destroy()
    {
    }
}

/// <summary>Development shadow of a note. The base only remembers its note.</summary>
public class NoteShadow : IViewObject
{
    public NoteState? State { get; private set; }

    public virtual void Initialize(NoteState state) => State = state;

    public virtual void Render(DisplayTime currentDisplayTime)
    {
    }

    public virtual void Destroy()
    {
    }
}

/// <summary>Development view of the touches; the play-state builder only switches it on or off.</summary>
public interface ITouchVisualizer
{
    bool IsActive { get; }

    void SetActive(bool active);
}
