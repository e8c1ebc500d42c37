using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.UI;

/// <summary>
/// The device's back key, which is Escape on a desktop: it closes the topmost dialog as that dialog's close or cancel
/// button would and, with no dialog open, presses the header's back button where the screen shows one. A screen that
/// takes Escape itself (the play's pause) marks it handled, and the key then does nothing more that frame.
/// </summary>
public static class BackKey
{
    private static long _handledFrame = -1;
    private static IDisposable? _registration;

    static BackKey() => GameHost.EngineReset += static () =>
    {
        _handledFrame = -1;
        _registration = null;
    };

    /// <summary>Starts listening (once per engine): after the screens' own updates, so their marks are seen.</summary>
    public static void Install() => _registration ??= PlayerLoop.Register(PlayerLoopTiming.LateUpdate, static () => Handle());

    /// <summary>The key's press of this frame was taken by the screen.</summary>
    public static void MarkHandled() => _handledFrame = Time.FrameCount;

    /// <summary>What the key did this frame (for logs and tests).</summary>
    public enum Outcome
    {
        None,
        ClosedDialog,
        Back,
    }

    /// <summary>Acts on a press of the back key in this frame.</summary>
    public static Outcome Handle()
    {
        if (!Input.GetKeyDown(Key.Escape) || _handledFrame == Time.FrameCount)
        {
            return Outcome.None;
        }

        _handledFrame = Time.FrameCount;
        var dialogs = DialogContainer.ActiveContainers;
        if (dialogs.Count > 0)
        {
            DialogContainer? top = null;
            foreach (var d in dialogs)
            {
                if (top is null || d.Canvas.SortingOrder >= top.Canvas.SortingOrder)
                {
                    top = d;
                }
            }

            // A dialog without a close or cancel button (a wait, a forced choice) stays; what lies under it too.
            if (top?.Content is DialogContentBaseBase { BackKeyButton: { IsInteractable: true } close })
            {
                close.Click();
                return Outcome.ClosedDialog;
            }

            return Outcome.None;
        }

        if (InputBlocker.IsBlock)
        {
            return Outcome.None;
        }

        if (Header.Instance is { IsDestroyed: false } header && header.CanvasGroup is { Alpha: > 0f, BlocksRaycasts: true } && header.BackButton.IsInteractable)
        {
            header.BackButton.Click();
            return Outcome.Back;
        }

        return Outcome.None;
    }
}
