using System.Runtime.InteropServices;

namespace Oche.Engine.Raylib;

/// <summary>
/// Clears only the depth buffer, for a camera drawn over an earlier one (Raylib clears colour and
/// depth together). Calls the system's OpenGL directly, in the context Raylib made current.
/// </summary>
internal static partial class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _missing;

    [LibraryImport("GL", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    static GlDepth()
    {
        NativeLibrary.SetDllImportResolver(typeof(GlDepth).Assembly, (name, _, _) =>
        {
            if (name != "GL") return IntPtr.Zero;
            foreach (var candidate in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
            return IntPtr.Zero;
        });
    }

    /// <summary>False when no OpenGL library could be found; the camera then shares the earlier depth.</summary>
    public static bool Clear()
    {
        if (_missing) return false;
        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlClear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            Debug.LogWarning($"Depth-only clear unavailable: {e.Message}");
            return false;
        }
    }
}
