using System.Globalization;
using Oche.Engine;
using Oche.Engine.Live;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Service;

namespace Oche.Game.Online;

/// <summary>
/// The player object of a live room: one per member on every device. Its owner's commands reach the
/// room's host, which sets the replicated fields (the last throw, ready, the player's id and name, the battle id)
/// on every device; leaving is a call from the host to every device.
/// </summary>
public sealed class NetworkPlayer : NetworkBehaviour
{
    private sealed class State { public NetworkPlayer? instance; }
    private static State S => PerEngine.Get<State>();

    /// <summary>This device's own player object, once it has started.</summary>
    public static NetworkPlayer? Instance => S.instance is { IsDestroyed: false } p ? p : null;

    /// <summary>The last throw of this player, as throw text.</summary>
    public string log { get; private set; } = "";
    public bool isReady { get; private set; }
    /// <summary>
    /// The player's id as the peer may know it: the public id. The generate id is the device's secret
    /// and never leaves it except to the service.
    /// </summary>
    public string generateId { get; private set; } = "";
    public int battleId { get; private set; } = -1;
    /// <summary>The player's display name, as its own device shows it.</summary>
    public string playerName { get; private set; } = "";

    /// <summary>The longest name a peer may announce (a name field's limit).</summary>
    private const int MaxName = 64;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        NetworkManagerCustom.AddNetworkPlayerList(this);
    }

    protected override void OnDestroy()
    {
        if (S.instance == this) S.instance = null;
    }

    protected override void OnStartLocalPlayer()
    {
        S.instance = this;
        // The name first: a peer knows a player once its id arrives, and the name is there by then.
        SetPlayerName(RankingNode.DisplayName(SaveData.UserName));
        SetGenerateId(SaveData.PublicId);
    }

    // ---- entry points (act on this device's own object) ----

    private static NetworkPlayer? Own(string what)
    {
        if (NetworkManagerCustom.Instance is not { IsClientActive: true })
        {
            Debug.LogWarning($"NetworkPlayer.{what}: no live session, nothing sent");
            return null;
        }
        return Instance;
    }

    public static void SetGenerateId(string generateId) => Own(nameof(SetGenerateId))?.CmdGenerateId(generateId);
    public static void SetPlayerName(string name) => Own(nameof(SetPlayerName))?.CmdPlayerName(name);
    public static void SetBattleId(int battleId) => Own(nameof(SetBattleId))?.CmdBattleId(battleId);
    public static void SetReady(bool isReady) => Own(nameof(SetReady))?.CmdReady(isReady);
    public static void SetThrow(string log) => Own(nameof(SetThrow))?.CmdThrow(log);
    public static void Leave() => Own(nameof(Leave))?.CmdLeave();
    /// <summary>This player's answer to the rematch offer after <paramref name="battle"/> (see <see cref="LiveRematch"/>).</summary>
    public static void SetRematch(string answer, long battle) => Own(nameof(SetRematch))?.CmdRematch(answer, battle);

    /// <summary>
    /// This player dropped out of the battle and its seat is held: it is not ready until its game, back in the
    /// room, says so again (so no dart reaches it before its match listens). The host sets that for everyone;
    /// a client whose host dropped forgets the host's fields, which its host's game sends afresh when it is back.
    /// </summary>
    public void Away()
    {
        if (isServer) { SetField(nameof(isReady), "0"); return; }
        ForgetFields(nameof(log));
        isReady = false;
    }

    // ---- messages ----

    public void CmdGenerateId(string id) => SendCommand(nameof(CmdGenerateId), id);
    public void CmdPlayerName(string name) => SendCommand(nameof(CmdPlayerName), name);
    public void CmdBattleId(int id) => SendCommand(nameof(CmdBattleId), id.ToString(CultureInfo.InvariantCulture));
    public void CmdReady(bool ready) => SendCommand(nameof(CmdReady), ready ? "1" : "0");
    public void CmdThrow(string s) => SendCommand(nameof(CmdThrow), s);
    public void CmdLeave() => SendCommand(nameof(CmdLeave));
    public void RpcLeave() => SendRpc(nameof(RpcLeave));
    public void CmdRematch(string answer, long battle) => SendCommand(nameof(CmdRematch), answer, battle.ToString(CultureInfo.InvariantCulture));
    public void RpcRematch(params string[] word) => SendRpc(nameof(RpcRematch), word);

    protected override void OnServerCommand(string name, IReadOnlyList<string> args)
    {
        string arg = args.Count > 0 ? args[0] : "";
        switch (name)
        {
            case nameof(CmdGenerateId) when args.Count == 1: SetField(nameof(generateId), arg); break;
            case nameof(CmdPlayerName) when args.Count == 1 && arg.Length is > 0 and <= MaxName: SetField(nameof(playerName), arg); break;
            case nameof(CmdBattleId) when args.Count == 1 && int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id >= -1:
                SetField(nameof(battleId), arg); break;
            case nameof(CmdReady) when arg is "0" or "1": SetField(nameof(isReady), arg); break;
            case nameof(CmdThrow) when args.Count == 1: SetField(nameof(log), arg); break;
            case nameof(CmdLeave): RpcLeave(); break;
            case nameof(CmdRematch) when args.Count == 2: LiveRematch.OnCommand(this, args[0], args[1]); break;
            default: Debug.LogError($"NetworkPlayer: command {name} from {ownerId} dropped"); break;
        }
    }

    protected override void OnFieldChanged(string field, string value)
    {
        switch (field)
        {
            case nameof(generateId): generateId = value; break;
            case nameof(playerName): playerName = value; break;
            case nameof(battleId): battleId = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : -1; break;
            case nameof(isReady): isReady = value == "1"; break;
            case nameof(log): log = value; Throw(value); break;
        }
    }

    protected override void OnClientRpc(string name, IReadOnlyList<string> args)
    {
        if (name == nameof(RpcRematch)) { LiveRematch.OnCall(args); return; }
        if (name != nameof(RpcLeave)) { Debug.LogError($"NetworkPlayer: call {name} dropped"); return; }
        // The one who left has gone home already; only the other device ends its game, as the winner.
        if (!isLocalPlayer) MatchSession.Events.RaiseOpponentGone(true);
    }

    /// <summary>The throw hook: the opponent's dart is replayed here; the thrower's own device has shown it already.</summary>
    private void Throw(string s)
    {
        if (isClient && !isLocalPlayer) MatchSession.Events.RaiseThrowArrived(s);
    }
}
