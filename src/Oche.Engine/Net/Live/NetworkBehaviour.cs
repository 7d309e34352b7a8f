namespace Oche.Engine.Live;

/// <summary>
/// A player object: one per member of the room on every device. Its owner sends commands to the
/// host; the host sets replicated fields (copied to every device, where the change hook runs) and
/// makes calls on every device. Fields and arguments travel as text.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private readonly Dictionary<string, (string value, long version)> _fields = new();
    private NetworkManager? _manager;

    /// <summary>The member this object stands for (its public id, as the relay stamps it).</summary>
    public string ownerId { get; private set; } = "";
    /// <summary>This device's own player object.</summary>
    public bool isLocalPlayer { get; private set; }
    /// <summary>This device hosts the room.</summary>
    public bool isServer => _manager is { IsHost: true } && _manager.room != null;
    /// <summary>This device's client is connected to a room.</summary>
    public bool isClient => _manager is { IsClientActive: true };
    public NetworkManager? manager => _manager;

    internal void Init(NetworkManager manager, string owner, bool local)
    {
        _manager = manager; ownerId = owner; isLocalPlayer = local;
    }

    protected internal override void Start()
    {
        if (isLocalPlayer) OnStartLocalPlayer();
    }

    /// <summary>Runs on the owner's device when its own object starts.</summary>
    protected virtual void OnStartLocalPlayer() { }
    /// <summary>Runs on the host for a command of this object's owner.</summary>
    protected virtual void OnServerCommand(string name, IReadOnlyList<string> args) { }
    /// <summary>Runs on every device for a call the host made on this object.</summary>
    protected virtual void OnClientRpc(string name, IReadOnlyList<string> args) { }
    /// <summary>Runs on every device when a replicated field gets a new value (also the same text again).</summary>
    protected virtual void OnFieldChanged(string field, string value) { }

    /// <summary>The replicated field's value on this device; <paramref name="initial"/> before any was set.</summary>
    public string GetField(string field, string initial = "") => _fields.TryGetValue(field, out var f) ? f.value : initial;

    /// <summary>From the owner's own object to the host (on the host it runs at once).</summary>
    protected void SendCommand(string name, params string[] args)
    {
        if (_manager == null || !isClient) { Debug.LogWarning($"Network: command {name} not sent, no client is active"); return; }
        if (!isLocalPlayer) { Debug.LogError($"Network: command {name} dropped: only the owner's object sends commands"); return; }
        if (isServer) OnServerCommand(name, args);
        else _manager.SendToHost(NetworkManager.Encode([ "cmd", name, .. args ]));
    }

    /// <summary>Host only: sets a replicated field; every device (the host too) runs the change hook.</summary>
    protected void SetField(string field, string value)
    {
        if (_manager == null || !isServer) { Debug.LogError($"Network: field {field} not set: this device is not the host"); return; }
        long version = (_fields.TryGetValue(field, out var f) ? f.version : 0) + 1;
        _fields[field] = (value, version);
        Safe(() => OnFieldChanged(field, value));
        _manager.SendToAll(Sync(field, value, version));
    }

    /// <summary>Host only: a call on this object on every device (the host too).</summary>
    protected void SendRpc(string name, params string[] args)
    {
        if (_manager == null || !isServer) { Debug.LogError($"Network: call {name} not made: this device is not the host"); return; }
        Safe(() => OnClientRpc(name, args));
        _manager.SendToAll(NetworkManager.Encode([ "rpc", ownerId, name, .. args ]));
    }

    /// <summary>How many times the field has been set (its version on this device; 0 before any).</summary>
    public long FieldVersion(string field) => _fields.TryGetValue(field, out var f) ? f.version : 0;

    /// <summary>
    /// A field as a battle's record has it, taken up by a device that resumes the battle: set quietly, with
    /// the version the room had, so the next change carries on from it and a catch-up copy is not news.
    /// </summary>
    public void RestoreField(string field, string value, long version) => _fields[field] = (value, version);

    /// <summary>
    /// Forgets every field but <paramref name="keep"/>: a host that comes back after a drop is a fresh device whose
    /// fields start again from their first version, and this copy takes them as news.
    /// </summary>
    public void ForgetFields(params string[] keep)
    {
        foreach (var field in _fields.Keys.Where(f => !keep.Contains(f)).ToList()) _fields.Remove(field);
    }

    private string Sync(string field, string value, long version) => NetworkManager.Encode("sync", ownerId, field, value, version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    internal void SendAllFields()
    {
        foreach (var (field, f) in _fields) _manager?.SendToAll(Sync(field, f.value, f.version));
    }

    internal void RunCommand(string name, string[] args) => Safe(() => OnServerCommand(name, args));
    internal void RunRpc(string name, string[] args) => Safe(() => OnClientRpc(name, args));

    internal void ApplyField(string field, string value, long version)
    {
        // A field seen again in a catch-up copy is not a change.
        if (_fields.TryGetValue(field, out var f) && f.version >= version) return;
        _fields[field] = (value, version);
        Safe(() => OnFieldChanged(field, value));
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError($"{gameObject.Path} ({GetType().Name}): {e}"); }
    }
}
