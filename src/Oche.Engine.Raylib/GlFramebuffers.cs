/*
 * Gives the renderer raw OpenGL entry points as typed function pointers, resolved at run time.
 * Loader picks the platform's way of turning a name into an address, and Load asks it for the
 * whole set, then casts each address to its signature. The result is all or nothing: a caller
 * holds either an object with each pointer filled or null. Calls go straight to the driver, with
 * no marshalling or error checks, so they need the window's context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Oche.Engine.Raylib;

/// <summary>
/// The few OpenGL 3 calls Raylib's own layer lacks (multisampled render buffers, blits with both read and
/// draw targets, textures of a chosen format, the depth function), looked up through the platform's GL loader once the
/// window's context is current. <see cref="Load"/> returns null when any of them is missing.
/// </summary>
internal sealed unsafe class GlFramebuffers
{
    /// <summary>
    /// These values are fixed by the OpenGL headers and reach the driver unchanged, so they must
    /// match them exactly.
    /// </summary>
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    public const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    public const uint FramebufferComplete = 0x8CD5, Samples = 0x80A9;
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Nearest = 0x2600;
    public const uint NoError = 0;
    public const uint Texture2D = 0x0DE1, Texture0 = 0x84C0, Rgba = 0x1908, UnsignedByte = 0x1401, DepthComponent = 0x1902, UnsignedInt = 0x1405;
    public const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    public const uint Triangles = 0x0004, Always = 0x0207, Lequal = 0x0203, Blend = 0x0BE2, DepthTest = 0x0B71;

    /// <summary>
    /// Each signature must agree with the C prototype in argument order and width; a mismatch
    /// compiles but corrupts the call.
    /// </summary>
    public delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    /// <summary>
    /// Arguments are target, sample count, internal format, width and height.
    /// </summary>
    public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    /// <summary>
    /// Two rectangles given as corner pairs x0, y0, x1, y1, source first, then the buffer mask and
    /// the filter. Widths are not passed: a full 800 by 600 source is 0, 0, 800, 600.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public delegate* unmanaged<uint, int*, void> GetIntegerv;
    public delegate* unmanaged<uint> GetError;
    public delegate* unmanaged<int, uint*, void> GenTextures;
    public delegate* unmanaged<int, uint*, void> DeleteTextures;
    public delegate* unmanaged<uint, uint, void> BindTexture;
    /// <summary>
    /// The internal format is a signed int here, as in the C prototype, so the uint constants need
    /// a cast. A null last argument allocates the texture without uploading pixels.
    /// </summary>
    public delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public delegate* unmanaged<uint, void> ActiveTexture;
    public delegate* unmanaged<uint, int, int, void> DrawArrays;
    public delegate* unmanaged<uint, void> DepthFunc;
    public delegate* unmanaged<uint, void> Enable;
    public delegate* unmanaged<uint, void> Disable;
    /// <summary>
    /// A core profile context draws nothing through DrawArrays unless a vertex array object is
    /// bound, even when no vertex attributes are used.
    /// </summary>
    public delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public delegate* unmanaged<uint, void> BindVertexArray;

    /// <summary>
    /// Private so that Load is the sole way to get an instance, and no caller meets one with null
    /// pointers.
    /// </summary>
    private GlFramebuffers() { }

    /// <summary>Clears the error flags earlier calls left behind, so the next check sees only its own.</summary>
    public void DrainErrors()
    {
        // GL can hold several error flags and each call returns and clears one. The limit of 16
        // stops an endless loop if the driver keeps reporting an error, as can happen when the
        // context is lost.
        for (int i = 0; i < 16 && GetError() != NoError; i++) { }
    }

    /// <summary>
    /// Call it only after the window is open: on Windows the lookup depends on the current context.
    /// </summary>
    public static GlFramebuffers? Load()
    {
        var lookup = Loader();
        if (lookup == null) return null;
        var gl = new GlFramebuffers();
        IntPtr P(string name) => lookup(name);
        // The order here is a contract with the casts below, which address this array by position.
        // Add a new name at the end, or shift the later indices with it.
        IntPtr[] all =
        {
            P("glGenFramebuffers"), P("glDeleteFramebuffers"), P("glBindFramebuffer"), P("glGenRenderbuffers"),
            P("glDeleteRenderbuffers"), P("glBindRenderbuffer"), P("glRenderbufferStorageMultisample"),
            P("glFramebufferRenderbuffer"), P("glCheckFramebufferStatus"), P("glBlitFramebuffer"),
            P("glGetIntegerv"), P("glGetError"),
            P("glGenTextures"), P("glDeleteTextures"), P("glBindTexture"), P("glTexImage2D"), P("glTexParameteri"),
            P("glFramebufferTexture2D"), P("glActiveTexture"), P("glDrawArrays"), P("glDepthFunc"), P("glEnable"),
            P("glDisable"), P("glGenVertexArrays"), P("glDeleteVertexArrays"), P("glBindVertexArray"),
        };
        // Checked before any pointer is assigned, because calling through a null function pointer
        // would crash the process instead of throwing.
        if (Array.Exists(all, p => p == IntPtr.Zero)) return null;
        gl.GenFramebuffers = (delegate* unmanaged<int, uint*, void>)all[0];
        gl.DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)all[1];
        gl.BindFramebuffer = (delegate* unmanaged<uint, uint, void>)all[2];
        gl.GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[3];
        gl.DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[4];
        gl.BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)all[5];
        gl.RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)all[6];
        gl.FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)all[7];
        gl.CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)all[8];
        // Index 9 because glBlitFramebuffer is the tenth name in the array; the compiler cannot
        // notice a wrong index.
        gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)all[9];
        gl.GetIntegerv = (delegate* unmanaged<uint, int*, void>)all[10];
        gl.GetError = (delegate* unmanaged<uint>)all[11];
        gl.GenTextures = (delegate* unmanaged<int, uint*, void>)all[12];
        gl.DeleteTextures = (delegate* unmanaged<int, uint*, void>)all[13];
        gl.BindTexture = (delegate* unmanaged<uint, uint, void>)all[14];
        gl.TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)all[15];
        gl.TexParameteri = (delegate* unmanaged<uint, uint, int, void>)all[16];
        gl.FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)all[17];
        gl.ActiveTexture = (delegate* unmanaged<uint, void>)all[18];
        gl.DrawArrays = (delegate* unmanaged<uint, int, int, void>)all[19];
        gl.DepthFunc = (delegate* unmanaged<uint, void>)all[20];
        gl.Enable = (delegate* unmanaged<uint, void>)all[21];
        gl.Disable = (delegate* unmanaged<uint, void>)all[22];
        gl.GenVertexArrays = (delegate* unmanaged<int, uint*, void>)all[23];
        gl.DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)all[24];
        gl.BindVertexArray = (delegate* unmanaged<uint, void>)all[25];
        return gl;
    }

    /// <summary>Name → entry point for the current context: GLX on Linux, WGL on Windows, the framework on macOS.</summary>
    private static Func<string, IntPtr>? Loader()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                // The second name is tried only if the first fails. The library handle is never
                // freed, so the addresses taken from it stay valid.
                if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return null;
                if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gpa)) return null;
                var getProc = (delegate* unmanaged<byte*, IntPtr>)gpa;
                return name => Call(getProc, name);
            }
            if (OperatingSystem.IsWindows())
            {
                if (!NativeLibrary.TryLoad("opengl32.dll", out var gl) || !NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var gpa)) return null;
                var getProc = (delegate* unmanaged<byte*, IntPtr>)gpa;
                return name =>
                {
                    // Some drivers signal failure with 1, 2, 3 or -1 as well as null, so these
                    // also go to the export table. glEnable is typically found there, while
                    // glBindFramebuffer comes from the lookup itself.
                    var p = Call(getProc, name);
                    // wglGetProcAddress knows only extensions and GL ≥ 1.2; 1.1 calls are plain exports.
                    if (p == IntPtr.Zero || p == 1 || p == 2 || p == 3 || p == -1) return NativeLibrary.TryGetExport(gl, name, out var e) ? e : IntPtr.Zero;
                    return p;
                };
            }
            if (OperatingSystem.IsMacOS())
            {
                if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl)) return null;
                // The framework exports its functions directly, so no separate address lookup is
                // needed; an unknown name gives zero, which makes Load return null.
                return name => NativeLibrary.TryGetExport(gl, name, out var e) ? e : IntPtr.Zero;
            }
        }
        catch (DllNotFoundException) { }
        // Reached on any other platform or after a load exception; Load passes the null on to its
        // caller.
        return null;
    }

    private static IntPtr Call(delegate* unmanaged<byte*, IntPtr> getProc, string name)
    {
        // The extra byte stays zero and ends the C string: glEnable has 8 characters and takes 9
        // bytes.
        var bytes = new byte[name.Length + 1];
        // One byte per character is enough because GL function names are plain ASCII.
        for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        // The array is pinned only during the call, so the garbage collector cannot move it while
        // native code reads the name.
        fixed (byte* p = bytes) return getProc(p);
    }
}
