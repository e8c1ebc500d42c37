using System.Runtime.InteropServices;

namespace Nimbrel.Engine;

/// <summary>
/// The C library's heap under the game (raylib, the GL driver, the decoders all allocate there). glibc keeps memory a
/// screen freed in its arenas rather than giving it back, so each screen's pictures, targets and decode buffers would
/// stay resident after the screen closed; <see cref="Trim"/> hands the free pages back. Elsewhere it does nothing.
/// </summary>
public static class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>How many times the heap was trimmed (diagnostics and tests).</summary>
    public static int TrimCount { get; private set; }

    /// <summary>Arenas the C library may make (<see cref="LimitArenas"/>): the game's own threads seldom allocate natively.</summary>
    public const int ArenaLimit = 2;

    private const int ArenaMaxOption = -8;

    /// <summary>
    /// Caps the C library's arenas at <see cref="ArenaLimit"/>, called first thing at start-up (arenas made before stay).
    /// Left alone, each of the software renderer's many threads gets an arena of its own, and freed memory stays in all
    /// of them. MALLOC_ARENA_MAX, when set, is left as given. False where the C library has no such setting.
    /// </summary>
    public static bool LimitArenas()
    {
        if (_unavailable || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null)
        {
            return false;
        }

        try
        {
            return mallopt(ArenaMaxOption, ArenaLimit) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    /// <summary>Returns the free memory of every arena to the system; false where the C library has no such call.</summary>
    public static bool Trim()
    {
        if (_unavailable)
        {
            return false;
        }

        try
        {
            malloc_trim(UIntPtr.Zero);
            TrimCount++;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no malloc_trim): nothing to give back this way.
            _unavailable = true;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(UIntPtr pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int option, int value);
}
