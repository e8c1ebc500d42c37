/*
 * Opens the system's OpenGL library at run time and keeps function pointers for its query,
 * renderbuffer, framebuffer, pixel-reading and string calls. Load opens the library, stores the
 * platform's lookup function, then fills the static properties by handing each GL name to Find.
 * Callers run Load with a context current, then test HasTimerQueries, HasMultisampleRenderbuffers
 * or the single pointer for null before calling through it; Renderer runs Load itself. The
 * pointers are static, so the whole process shares one set.
 */
using System.Runtime.InteropServices;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The few OpenGL entry points raylib does not offer, found in the system's GL library (and through its
/// procedure lookup for the newer ones); each is null where the system has none.
/// </summary>
internal static unsafe class NativeGl
{
    public const uint TimeElapsed = 0x88BF;
    public const uint QueryResult = 0x8866;
    public const uint QueryResultAvailable = 0x8867;

    private static bool _loaded;
    private static nint _library;
    /// <summary>
    /// Stays null when the library does not export the lookup function; Find then has only the
    /// direct exports to go by.
    /// </summary>
    private static delegate* unmanaged<nint, nint> _getProcAddress;

    /// <summary>
    /// Like the other pointers here, null until Load has found it. A call through a null pointer is
    /// not a catchable managed error, so test it first.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenQueries { get; private set; }

    public static delegate* unmanaged<int, uint*, void> DeleteQueries { get; private set; }

    public static delegate* unmanaged<uint, uint, void> BeginQuery { get; private set; }

    public static delegate* unmanaged<uint, void> EndQuery { get; private set; }

    public static delegate* unmanaged<uint, uint, int*, void> GetQueryObjectiv { get; private set; }

    /// <summary>
    /// Elapsed time is counted in nanoseconds: a signed 32-bit result would run out after about 2.1
    /// seconds, so the time needs this 64-bit form.
    /// </summary>
    public static delegate* unmanaged<uint, uint, ulong*, void> GetQueryObjectui64v { get; private set; }

    public const uint Renderbuffer = 0x8D41;
    public const uint Framebuffer = 0x8D40;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint Rgba8 = 0x8058;

    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers { get; private set; }

    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers { get; private set; }

    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer { get; private set; }

    /// <summary>
    /// The arguments are target, samples, internal format, width and height, in that order; four of
    /// the five are plain numbers, so a swap compiles unnoticed.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample { get; private set; }

    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer { get; private set; }

    public static delegate* unmanaged<uint, uint, void> BindFramebuffer { get; private set; }

    private const uint RendererName = 0x1F01;

    public const uint Rgba = 0x1908;
    public const uint UnsignedByte = 0x1401;

    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels { get; private set; }

    public static delegate* unmanaged<uint, byte*> GetString { get; private set; }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name), or empty when unknown.</summary>
    public static string Renderer()
    {
        Load();
        if (GetString == null)
        {
            return string.Empty;
        }

        // The text belongs to the GL driver and must not be freed; it is copied into a managed
        // string here. GL returns null on an error, which becomes the empty name.
        var name = GetString(RendererName);
        return name == null ? string.Empty : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)name) ?? string.Empty;
    }

    /// <summary>
    /// The GL renderer draws on the CPU (Mesa's llvmpipe or softpipe, SwiftShader): every pixel costs processor time,
    /// four times over when multisampled.
    /// </summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Looks the entry points up once (the window's GL context must be current).</summary>
    public static void Load()
    {
        if (_loaded)
        {
            return;
        }

        // Set before the search, so a system without the library is searched once and its pointers
        // stay null on later calls.
        _loaded = true;
        // The versioned Linux name goes first because the bare libGL.so usually comes only with
        // development packages.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out _library))
            {
                break;
            }
        }

        // TryLoad leaves zero in the handle when it fails, so zero after the loop means that no
        // name opened.
        if (_library == 0)
        {
            return;
        }

        var lookup = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (NativeLibrary.TryGetExport(_library, lookup, out var proc))
        {
            _getProcAddress = (delegate* unmanaged<nint, nint>)proc;
        }

        // These lines must follow the lookup's assignment, because Find reads it. Nothing compares
        // a cast with the real function: each signature has to match GL's own prototype, and the
        // one on its property, or the call corrupts its arguments.
        GenQueries = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
        DeleteQueries = (delegate* unmanaged<int, uint*, void>)Find("glDeleteQueries");
        BeginQuery = (delegate* unmanaged<uint, uint, void>)Find("glBeginQuery");
        EndQuery = (delegate* unmanaged<uint, void>)Find("glEndQuery");
        GetQueryObjectiv = (delegate* unmanaged<uint, uint, int*, void>)Find("glGetQueryObjectiv");
        GetQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Find("glGetQueryObjectui64v");
        GetString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Find("glReadPixels");
    }

    /// <summary>
    /// All six are required together, since timing needs a query made, begun, ended, polled, read
    /// and deleted.
    /// </summary>
    public static bool HasTimerQueries =>
        GenQueries != null && DeleteQueries != null && BeginQuery != null && EndQuery != null && GetQueryObjectiv != null && GetQueryObjectui64v != null;

    /// <summary>Multisampled renderbuffers can be made (the frame's antialiased target).</summary>
    public static bool HasMultisampleRenderbuffers =>
        GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null
        && FramebufferRenderbuffer != null && BindFramebuffer != null;

    /// <summary>
    /// Tries the library's own exports before the lookup function. On Windows both steps matter:
    /// opengl32.dll exports old functions such as glReadPixels, for which wglGetProcAddress returns
    /// null, while newer ones such as glGenQueries come only from the lookup. Returns zero when
    /// neither knows the name.
    /// </summary>
    private static nint Find(string name)
    {
        if (NativeLibrary.TryGetExport(_library, name, out var direct))
        {
            return direct;
        }

        if (_getProcAddress == null)
        {
            return 0;
        }

        // The lookup takes a C string, so a zero byte is appended: glEndQuery becomes 11 bytes.
        // The array is pinned so the collector cannot move it during the call.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return _getProcAddress((nint)p);
        }
    }
}
