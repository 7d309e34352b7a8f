using Oche.Engine;

namespace Oche.Game.Service;

/// <summary>Whether the device's platform is older than the level the service addresses switch at.</summary>
public static class AndroidApiLevel
{
    public const int OlderThan = 26;

    private sealed class State
    {
        public int androidVersion = 999;
        public bool isInitialized;
    }

    private static State S => PerEngine.Get<State>();

    public static int androidVersion => S.androidVersion;
    public static bool isInitialized => S.isInitialized;

    public static bool IsOlder
    {
        get
        {
            var s = S;
            if (!s.isInitialized) Read(s);
            return s.androidVersion < OlderThan;
        }
    }

    private static void Read(State s)
    {
        var source = PlatformBridge.Current.BuildVersionSdkInt;
        if (source == null)
        {
            // No build-version record: a desktop, which is never the older platform.
            s.isInitialized = true;
            return;
        }
        try
        {
            s.androidVersion = source();
            s.isInitialized = true;
        }
        catch (Exception e)
        {
            // Left uninitialised, so the next use reads again.
            s.androidVersion = 999;
            Debug.LogError(e.Message);
        }
    }
}
