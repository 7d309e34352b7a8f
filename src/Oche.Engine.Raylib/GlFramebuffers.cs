using System.Runtime.InteropServices;

namespace Oche.Engine.Raylib;

/// <summary>
/// The few OpenGL 3 framebuffer calls Raylib's own layer lacks (multisampled render buffers, blits with
/// both read and draw targets, attachment queries), looked up through the platform's GL loader once the
/// window's context is current. <see cref="Load"/> returns null when any of them is missing.
/// </summary>
internal sealed unsafe class GlFramebuffers
{
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    public const uint Rgba8 = 0x8058, Rgb8 = 0x8051, Depth24Stencil8 = 0x88F0, DepthComponent24 = 0x81A6, DepthComponent16 = 0x81A5;
    public const uint FramebufferComplete = 0x8CD5, Samples = 0x80A9;
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400, Nearest = 0x2600;
    public const uint BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    public const uint AttachmentAlphaSize = 0x8215, AttachmentDepthSize = 0x8216, AttachmentStencilSize = 0x8217;
    public const uint NoError = 0;

    public delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public delegate* unmanaged<uint, int*, void> GetIntegerv;
    public delegate* unmanaged<uint, uint, uint, int*, void> GetFramebufferAttachmentParameteriv;
    public delegate* unmanaged<uint> GetError;

    private GlFramebuffers() { }

    /// <summary>Clears the error flags earlier calls left behind, so the next check sees only its own.</summary>
    public void DrainErrors()
    {
        for (int i = 0; i < 16 && GetError() != NoError; i++) { }
    }

    public static GlFramebuffers? Load()
    {
        var lookup = Loader();
        if (lookup == null) return null;
        var gl = new GlFramebuffers();
        IntPtr P(string name) => lookup(name);
        IntPtr[] all =
        {
            P("glGenFramebuffers"), P("glDeleteFramebuffers"), P("glBindFramebuffer"), P("glGenRenderbuffers"),
            P("glDeleteRenderbuffers"), P("glBindRenderbuffer"), P("glRenderbufferStorageMultisample"),
            P("glFramebufferRenderbuffer"), P("glCheckFramebufferStatus"), P("glBlitFramebuffer"),
            P("glGetIntegerv"), P("glGetFramebufferAttachmentParameteriv"), P("glGetError"),
        };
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
        gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)all[9];
        gl.GetIntegerv = (delegate* unmanaged<uint, int*, void>)all[10];
        gl.GetFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)all[11];
        gl.GetError = (delegate* unmanaged<uint>)all[12];
        return gl;
    }

    /// <summary>Name → entry point for the current context: GLX on Linux, WGL on Windows, the framework on macOS.</summary>
    private static Func<string, IntPtr>? Loader()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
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
                    var p = Call(getProc, name);
                    // wglGetProcAddress knows only extensions and GL ≥ 1.2; 1.1 calls are plain exports.
                    if (p == IntPtr.Zero || p == 1 || p == 2 || p == 3 || p == -1) return NativeLibrary.TryGetExport(gl, name, out var e) ? e : IntPtr.Zero;
                    return p;
                };
            }
            if (OperatingSystem.IsMacOS())
            {
                if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl)) return null;
                return name => NativeLibrary.TryGetExport(gl, name, out var e) ? e : IntPtr.Zero;
            }
        }
        catch (DllNotFoundException) { }
        return null;
    }

    private static IntPtr Call(delegate* unmanaged<byte*, IntPtr> getProc, string name)
    {
        var bytes = new byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        fixed (byte* p = bytes) return getProc(p);
    }
}
