namespace Nimbrel.UI;

/// <summary>
/// The process-wide input block. Each action that must run alone (a scene change, a purchase, a dialog's opening)
/// holds a token while it runs; input stays blocked while any token is held, so an inner action that releases its
/// own token does not unblock an outer one still running. Buttons wired through the blocking subscriptions ignore
/// input while blocked; dialog buttons do not consult it.
/// </summary>
public sealed class InputBlocker : IDisposable
{
    private static int _holders;
    private bool _released;

    static InputBlocker()
    {
        Engine.Hosting.GameHost.EngineReset += static () => _holders = 0;
    }

    private InputBlocker()
    {
        _holders++;
    }

    /// <summary>True while at least one token is held.</summary>
    public static bool IsBlock => _holders > 0;

    /// <summary>How many tokens are held now.</summary>
    public static int Holders => _holders;

    public static InputBlocker Block() => new();

    /// <summary>Releases this token; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _holders = Math.Max(0, _holders - 1);
    }
}
