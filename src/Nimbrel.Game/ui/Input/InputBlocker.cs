namespace Nimbrel.UI;

/// <summary>
/// The process-wide input block: one flag (not a count). Taking a token sets it; disposing any token clears it.
/// Buttons wired through the blocking subscriptions ignore input while it is set.
/// </summary>
public sealed class InputBlocker : IDisposable
{
    static InputBlocker()
    {
        Engine.Hosting.GameHost.EngineReset += static () => IsBlock = false;
    }

    private InputBlocker()
    {
        IsBlock = true;
    }

    public static bool IsBlock { get; private set; }

    public static InputBlocker Block() => new();

    public void Dispose() => IsBlock = false;
}
