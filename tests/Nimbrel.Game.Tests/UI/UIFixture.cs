using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Game.Tests.UI;

/// <summary>A headless host with a scene of 1920 x 1080 pixels and helpers to drive dialogs.</summary>
public abstract class UIFixture : IDisposable
{
    protected UIFixture()
    {
        Host = new HeadlessHost(screen: new FixedScreen(1920, 1080));
        var scene = SceneManager.CreateScene("Test");
        SceneManager.SetActiveScene(scene);
    }

    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                GameObject.Destroy(root);
            }
        }

        foreach (var root in SceneManager.PersistentScene.RootObjects.ToArray())
        {
            GameObject.Destroy(root);
        }

        Host.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>Presses the centre of the button's rectangle for one frame.</summary>
    protected void Tap(UIButton button) => Tap(button.RectTransform.GetScreenRect().Center);

    protected void Tap(Vector2 point)
    {
        Host.Input.Press(0, point);
        Host.Step();
        Host.Input.Release(0);
        Host.Step();
    }

    /// <summary>
    /// Runs the frame loop until the task ends: at least ten seconds of frames, and, for work that runs off the main
    /// thread (picture decoding), up to ten seconds of real time.
    /// </summary>
    protected void Await(Task task)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !task.IsCompleted && (i < 600 || clock.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            Host.Step();
            if (i >= 600)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(task.IsCompleted, "the task did not end within 600 frames");
        task.GetAwaiter().GetResult();
    }

    protected T Await<T>(Task<T> task)
    {
        Await((Task)task);
        return task.Result;
    }

    protected T Create<T>() where T : DialogContentBaseBase
    {
        var task = DialogCreator.CreateAsync<T>();
        return Await(task);
    }

    /// <summary>Steps until the open animations of every dialog have ended.</summary>
    protected void SettleAnimations() => Host.StepFrames(30);
}
