namespace Oche.Engine.Raylib;

/// <summary>The window backend as the executable asks for it, so callers never name the drawing library.</summary>
public static class WindowBackend
{
    public static IBackend Create(bool vsync, string? defaultFontPath, bool stillCache = true)
        => new RaylibBackend(new RaylibBackendOptions { VSync = vsync, DefaultFontPath = defaultFontPath, CacheStillLayer = stillCache });
}
