using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Oche.Engine.Raylib;

/// <summary>
/// Keeps Raylib's own console lines to what matters (warnings and errors by default), and turns a window
/// start that fails inside the library into a clear message and exit code 1. Raylib carries on after its
/// window system fails to start (the X display refused the connection, or there is none) and then calls
/// into a GL that was never loaded, which ends the process with SIGSEGV; its log line about the failure
/// comes first, so the process ends there, before the crash.
/// </summary>
internal static unsafe partial class RaylibLog
{
    /// <summary>The library's lines that mean its window start failed and a crash follows.</summary>
    private static readonly string[] FatalStarts = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];

    /// <summary>True while the window is being opened: only then is a failure line fatal.</summary>
    public static volatile bool Opening;
    private static string? _lastGlfwError;

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, IntPtr args);

    public static void Install(Rl.TraceLogLevel level)
    {
        Rl.Raylib.SetTraceLogLevel(level);
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
            Rl.Raylib.SetTraceLogCallback(&Line);
    }

    /// <summary>What the process says and how it ends when the window start failed in the library.</summary>
    public static string StartFailureMessage(string? glfwError)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var where = string.IsNullOrEmpty(display) ? "no X display (DISPLAY is not set)" : $"the X display '{display}'";
        return $"The window could not be opened on {where}" + (glfwError != null ? $" ({glfwError})" : "") +
               ": is the X server (or Xvfb) running? Or run with --headless";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Line(int logLevel, sbyte* format, sbyte* args)
    {
        string text;
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        try
        {
            // On x86-64 Linux a va_list arrives as a pointer to its state, which vsnprintf takes as it is.
            int n = vsnprintf(buffer, size, format, (IntPtr)args);
            text = n < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        }
        catch (Exception) { text = new string(format); }
        var prefix = (Rl.TraceLogLevel)logLevel switch
        {
            Rl.TraceLogLevel.Trace => "TRACE: ", Rl.TraceLogLevel.Debug => "DEBUG: ", Rl.TraceLogLevel.Info => "INFO: ",
            Rl.TraceLogLevel.Warning => "WARNING: ", Rl.TraceLogLevel.Error => "ERROR: ", Rl.TraceLogLevel.Fatal => "FATAL: ", _ => "",
        };
        Console.Out.WriteLine(prefix + text);
        if (text.StartsWith("GLFW: Error:", StringComparison.Ordinal))
        {
            int at = text.IndexOf("Description: ", StringComparison.Ordinal);
            _lastGlfwError = at < 0 ? text : text[(at + "Description: ".Length)..];
        }
        if (Opening && Array.IndexOf(FatalStarts, text) >= 0)
        {
            Console.Out.Flush();
            Console.Error.WriteLine("oche: " + StartFailureMessage(_lastGlfwError));
            Console.Error.Flush();
            // The library goes on into GL calls that crash; nothing after this point can run safely.
            Environment.Exit(1);
        }
    }
}
