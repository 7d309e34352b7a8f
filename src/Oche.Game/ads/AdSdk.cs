using Oche.Engine;

namespace Oche.Game.Ads;

/// <summary>Start-up of the ad networks' SDKs: the networks are reached over HTTP on demand, so starting notes that it ran.</summary>
public static class AdSdk
{
    private sealed class State { public bool started; }

    public static bool IsStarted => EngineHost.Current.Service(static _ => new State()).started;

    public static void Start()
    {
        var s = EngineHost.Current.Service(static _ => new State());
        if (s.started) return;
        s.started = true;
        Debug.Log("AdSdk : started");
    }
}
