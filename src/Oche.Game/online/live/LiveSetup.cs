using Oche.Engine;
using Oche.Engine.Live;
using Oche.Game.Service;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>How the live session reaches the match-making service, and where its manager is built.</summary>
public static class LiveSetup
{
    private sealed class State { public Func<ILiveTransport>? transport; public int? gameType; }

    /// <summary>
    /// A transport instead of the service's SignalR relay (tests set one in the engine's Configure step).
    /// </summary>
    public static Func<ILiveTransport>? Transport { get => PerEngine.Get<State>().transport; set => PerEngine.Get<State>().transport = value; }

    /// <summary>The game type of the rooms this device opens, instead of a draw (repeatable runs and tests).</summary>
    public static int? GameType { get => PerEngine.Get<State>().gameType; set => PerEngine.Get<State>().gameType = value; }

    /// <summary>The persistent session manager, with the room size of two and one player object per member.</summary>
    public static NetworkManagerCustom Build()
    {
        var go = new GameObject("NetworkManager");
        var manager = go.AddComponent<NetworkManagerCustom>();
        manager.matchSize = 2;
        // Made when a search starts: the service address and the device's credential are known by then.
        manager.transportFactory = Transport ?? (() => new SignalRLiveTransport(ServiceEndpoint.BaseUrl, MainManager.User.GenerateId));
        manager.playerFactory = g => g.AddComponent<NetworkPlayer>();
        Oche.Engine.Object.DontDestroyOnLoad(go);
        RelayNotice.Install(manager);
        ReconnectNotice.Install(manager);
        return manager;
    }
}
