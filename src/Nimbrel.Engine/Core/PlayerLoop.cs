namespace Nimbrel.Engine;

public enum PlayerLoopTiming
{
    /// <summary>Before any component update: the music clock advances here.</summary>
    EarlyUpdate,

    /// <summary>After awaited continuations and component updates.</summary>
    Update,

    /// <summary>After component late updates.</summary>
    LateUpdate,

    /// <summary>After drawing, before end-of-frame waits complete.</summary>
    PostDraw,
}

/// <summary>
/// The fixed phases of one frame: input, early update, update (continuations, then components, then loop callbacks),
/// late update, draw, end of frame.
/// </summary>
public static class PlayerLoop
{
    private static readonly List<Action?>[] Callbacks = [new(), new(), new(), new()];
    private static readonly Action?[][] Snapshots = [new Action?[16], new Action?[16], new Action?[16], new Action?[16]];

    /// <summary>Registers a callback run every frame at a timing; dispose the result to stop it.</summary>
    public static IDisposable Register(PlayerLoopTiming timing, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var list = Callbacks[(int)timing];
        list.Add(callback);
        return new Registration(list, callback);
    }

    internal static void Reset()
    {
        foreach (var list in Callbacks)
        {
            list.Clear();
        }
    }

    /// <summary>Runs one whole frame of <paramref name="unscaledDelta"/> seconds; <paramref name="draw"/> renders it.</summary>
    internal static void RunFrame(double unscaledDelta, Action? draw)
    {
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        UILayout.Refresh();
        UIEventSystem.Process();
        Run(PlayerLoopTiming.EarlyUpdate);
        FrameScheduler.RunUpdate();
        ComponentRegistry.RunUpdate(late: false);
        Run(PlayerLoopTiming.Update);
        ComponentRegistry.RunUpdate(late: true);
        Run(PlayerLoopTiming.LateUpdate);
        if (draw is not null)
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Log.Exception(e, "drawing");
            }
        }

        Run(PlayerLoopTiming.PostDraw);
        FrameScheduler.RunEndOfFrame();
    }

    private static void Run(PlayerLoopTiming timing)
    {
        var list = Callbacks[(int)timing];
        var count = list.Count;
        if (count == 0)
        {
            return;
        }

        var snapshot = Snapshots[(int)timing];
        if (snapshot.Length < count)
        {
            snapshot = Snapshots[(int)timing] = new Action?[count * 2];
        }

        list.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var callback = snapshot[i];
            snapshot[i] = null;
            if (callback is null)
            {
                continue;
            }

            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, timing + " callback");
            }
        }

        list.RemoveAll(static c => c is null);
    }

    private sealed class Registration(List<Action?> list, Action callback) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            var index = list.IndexOf(callback);
            if (index >= 0)
            {
                list[index] = null;
            }
        }
    }
}
