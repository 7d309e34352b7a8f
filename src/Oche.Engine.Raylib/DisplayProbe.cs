using System.Runtime.InteropServices;

namespace Oche.Engine.Raylib;

/// <summary>
/// Whether a window can open at all. Raylib carries on after its window system fails to start and
/// then crashes in its GL set-up, so the backend asks first and reports a clear error instead.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XScreenCount(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>How long a display that refuses a connection is asked again (a server busy with other clients starting).</summary>
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(3);

    private static IntPtr _held;

    /// <summary>
    /// Null when a window can open; otherwise why not. With <paramref name="holdOpen"/> the connection the check
    /// made stays open until <see cref="Release"/>, so the window library connects while this process is already
    /// the server's client.
    /// </summary>
    public static string? WhyNoWindow(bool holdOpen = false)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display to open the window on (DISPLAY is not set): start an X server or Xvfb, or run with --headless"
                : null;
        try
        {
            var until = DateTime.UtcNow + RetryFor;
            for (int wait = 50; ; wait = Math.Min(wait * 2, 400))
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    int screens = XScreenCount(d);
                    // Without GLX the window library's window creation fails, and it crashes right after.
                    bool gl = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
                    if (holdOpen && screens > 0 && gl) { Release(); _held = d; }
                    else XCloseDisplay(d);
                    if (screens > 0 && !gl) return $"The X display '{display}' has no OpenGL (GLX) support for the window; or run with --headless";
                    if (screens > 0) return null;
                }
                if (DateTime.UtcNow >= until)
                    return d == IntPtr.Zero
                        ? $"Cannot connect to the X display '{display}': is the X server (or Xvfb) running? Or run with --headless"
                        : $"The X display '{display}' has no screen to open the window on; or run with --headless";
                Thread.Sleep(wait);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask; let the window library try on its own.
            return null;
        }
    }

    /// <summary>Closes the connection a check held open.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    /// <summary>
    /// Held from the display check until the window is open, across every process of this user: two
    /// windows started at the same moment then never open the display at once, so what the check
    /// found still holds when the window library connects. Null when the lock cannot be had in time
    /// (the open then goes ahead unguarded rather than not at all).
    /// </summary>
    public static IDisposable? HoldOpenLock(TimeSpan wait)
    {
        var path = Path.Combine(Path.GetTempPath(), $"oche-window-open-{Environment.UserName}.lock");
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None); }
            catch (IOException e) when (DataFolder.IsHeldByAnother(e))
            {
                if (DateTime.UtcNow >= until) return null;
                Thread.Sleep(20);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
