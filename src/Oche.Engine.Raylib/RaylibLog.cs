using Rl = Raylib_cs;

namespace Oche.Engine.Raylib;

/// <summary>Keeps Raylib's own console lines to what matters (warnings and errors by default).</summary>
internal static class RaylibLog
{
    public static void Install(Rl.TraceLogLevel level) => Rl.Raylib.SetTraceLogLevel(level);
}
