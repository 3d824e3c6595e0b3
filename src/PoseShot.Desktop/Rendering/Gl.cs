/*
 * Gives the renderer direct access to OpenGL functions through static unmanaged function pointers
 * shared by the whole process. Load picks the platform's library and loader, then fills each
 * pointer through Proc, which tries the loader first, then the library's exports, and throws if
 * neither knows the name. Load must run with the window's context current before any pointer,
 * ClearDepth or GetInteger is used; FrameRenderer does so just before it clears depth for a later
 * camera.
 */
using System.Runtime.InteropServices;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap (depth-only clears, multisampled render buffers), looked up in the
/// system's GL library once the window's context exists: by name through the platform's loader (glX on Linux, wgl on
/// Windows), else as a plain export (GL 1.1 on Windows, every call on macOS).
/// </summary>
public static unsafe class Gl
{
    public const uint DepthBufferBit = 0x00000100, ColorBufferBit = 0x00004000;
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6, Nearest = 0x2600;
    public const uint Samples = 0x80A9, DrawFramebufferBinding = 0x8CA6, SamplePosition = 0x8E50;

    /// <summary>
    /// Stays loaded, because the pointers below may lead into it.
    /// </summary>
    static IntPtr s_library;
    /// <summary>
    /// Stays null on macOS, which sends Proc straight to the library's exports.
    /// </summary>
    static delegate* unmanaged<byte*, IntPtr> s_getProc;

    /// <summary>
    /// Null until Load has run, and calling a null pointer crashes the process instead of throwing
    /// a tidy exception. Load also tests this one to see whether it has already run.
    /// </summary>
    public static delegate* unmanaged<uint, void> Clear;
    /// <summary>
    /// The Gen and Delete calls take a count and a pointer to that many names, so the buffer must
    /// be at least that long.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    /// <summary>
    /// Source x0, y0, x1, y1, then the same for the destination, then the buffer mask and filter.
    /// These are corners, not widths and heights.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    /// <summary>
    /// Asked for SamplePosition, it writes two floats (x and y), so the buffer needs room for both.
    /// </summary>
    public static delegate* unmanaged<uint, uint, float*, void> GetMultisamplefv;

    /// <summary>Looks the calls up; once, with the window's context current.</summary>
    public static void Load()
    {
        // Makes repeated calls cheap, so a caller can invoke this each frame ahead of its first GL
        // call.
        if (Clear != null) return;
        if (OperatingSystem.IsWindows())
        {
            s_library = NativeLibrary.Load("opengl32.dll");
            s_getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(s_library, "wglGetProcAddress");
        }
        else if (OperatingSystem.IsMacOS())
        {
            s_library = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
        }
        else
        {
            s_library = NativeLibrary.Load("libGL.so.1");
            s_getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(s_library, "glXGetProcAddressARB");
        }
        // The casts are unchecked: each signature must match the C function's parameters in order
        // and size, or the call corrupts its arguments. A new call needs both a field above and a
        // line here.
        Clear = (delegate* unmanaged<uint, void>)Proc("glClear");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindFramebuffer");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Proc("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Proc("glCheckFramebufferStatus");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc("glBlitFramebuffer");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
        GetMultisamplefv = (delegate* unmanaged<uint, uint, float*, void>)Proc("glGetMultisamplefv");
    }

    /// <summary>Clears the depth of the current target (within the scissor, when it is on).</summary>
    public static void ClearDepth() => Clear(DepthBufferBit);

    /// <summary>
    /// Only for names that yield a single value: GL writes through the pointer, and a name with
    /// several values would overrun this one local.
    /// </summary>
    public static int GetInteger(uint name)
    {
        int v = 0;
        GetIntegerv(name, &v);
        return v;
    }

    static IntPtr Proc(string name)
    {
        IntPtr p = IntPtr.Zero;
        if (s_getProc != null)
        {
            int n = name.Length;
            // The loader wants a zero-terminated C string, so "glClear" takes 8 bytes. Each char
            // is cut to one byte, which suits ASCII names only.
            byte* z = stackalloc byte[n + 1];
            for (int i = 0; i < n; i++) z[i] = (byte)name[i];
            z[n] = 0;
            p = s_getProc(z);
        }
        // wglGetProcAddress gives nothing (or a sentinel: 1, 2, 3 or -1) for GL 1.1 calls: those are the library's exports.
        if (p == IntPtr.Zero || (OperatingSystem.IsWindows() && ((ulong)p <= 3 || p == new IntPtr(-1))))
            p = NativeLibrary.TryGetExport(s_library, name, out var e) ? e : IntPtr.Zero;
        // Fails while loading, with the missing name, rather than leaving a null pointer to crash
        // at its first use.
        if (p == IntPtr.Zero) throw new EntryPointNotFoundException($"OpenGL has no {name}");
        return p;
    }
}
