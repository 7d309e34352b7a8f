using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Oche.Wire.Live;

namespace Oche.Engine.Live;

/// <summary>
/// The match-making service's relay over ASP.NET Core SignalR. Connects on first use; the device's
/// credential goes once, in a header of the connect request. Every hub call waits at most
/// <see cref="CallTimeout"/>, so nothing waits for ever on a service that went quiet.
/// </summary>
public sealed partial class SignalRLiveTransport : ILiveTransport
{
    public const string HubPath = "/Live/hub";
    public const string CredentialHeader = "X-Oche-Generate-Id";

    private readonly HubConnection _hub;
    private readonly SemaphoreSlim _connect = new(1, 1);
    private bool _disposed;
    private volatile string? _ended;

    /// <summary>
    /// Static and read at the start of a connect or call, so a change affects later calls on
    /// existing instances too.
    /// </summary>
    public static TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <param name="serviceUrl">The game service's base address.</param>
    /// <param name="credential">The device user's generate id.</param>
    /// <param name="localAddress">The address to connect from (a load test's many players on one machine); the system's choice when null.</param>
    public SignalRLiveTransport(string serviceUrl, string credential, System.Net.IPAddress? localAddress = null)
    {
        _hub = new HubConnectionBuilder()
            .WithUrl(serviceUrl.TrimEnd('/') + HubPath, o =>
            {
                o.Headers[CredentialHeader] = credential;
                // One WebSocket request and no negotiation before it: behind a load balancer no
                // second request has to find the instance the first one reached.
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
                if (localAddress is not null) o.WebSocketFactory = (context, ct) => ConnectFromAsync(localAddress, context, credential, ct);
            })
            .Build();
        _hub.KeepAliveInterval = TimeSpan.FromSeconds(3);
        _hub.ServerTimeout = TimeSpan.FromSeconds(10);
        _hub.HandshakeTimeout = TimeSpan.FromSeconds(10);
        // Named after the hub's contract: a renamed callback breaks this build, not a live battle.
        _hub.On<string, string>(nameof(ILiveHubClient.MemberJoined), (room, id) => Event?.Invoke(new MemberJoined(room, id)));
        _hub.On<string, string>(nameof(ILiveHubClient.MemberLeft), (room, id) => Event?.Invoke(new MemberLeft(room, id)));
        _hub.On<string, string, string>(nameof(ILiveHubClient.Relayed), (room, id, payload) => Event?.Invoke(new Relayed(room, id, payload)));
        _hub.On<string, string>(nameof(ILiveHubClient.Beat), (room, id) => Event?.Invoke(new Heartbeat(room, id)));
        _hub.On<string, string, int>(nameof(ILiveHubClient.MemberHeld), (room, id, seconds) => Event?.Invoke(new MemberHeld(room, id, seconds)));
        _hub.On<string, string>(nameof(ILiveHubClient.MemberBack), (room, id) => Event?.Invoke(new MemberBack(room, id)));
        // The hub says why before it ends a connection (the account's hold ended, …).
        // It closes on the word itself rather than wait for the hub's close, which could arrive first
        // and lose the reason. Not awaited: a handler that awaits the stop would wait on itself.
        _hub.On<string>(nameof(ILiveHubClient.Ended), reason =>
        {
            _ended = reason;
            _ = _hub.StopAsync();
        });
        _hub.Closed += e =>
        {
            if (!_disposed) Event?.Invoke(new ConnectionLost(_ended ?? e?.Message ?? "connection closed"));
            return Task.CompletedTask;
        };
    }

    public event Action<LiveEvent>? Event;

    private static async ValueTask<System.Net.WebSockets.WebSocket> ConnectFromAsync(System.Net.IPAddress localAddress, Microsoft.AspNetCore.Http.Connections.Client.WebSocketConnectionContext context, string credential, CancellationToken ct)
    {
        var socket = new System.Net.WebSockets.ClientWebSocket();
        socket.Options.SetRequestHeader(CredentialHeader, credential);
        var handler = new System.Net.Http.SocketsHttpHandler
        {
            ConnectCallback = async (connect, token) =>
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.Bind(new System.Net.IPEndPoint(localAddress, 0));
                    await s.ConnectAsync(connect.DnsEndPoint, token).ConfigureAwait(false);
                    return new System.Net.Sockets.NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        };
        var uri = new UriBuilder(context.Uri) { Scheme = context.Uri.Scheme == "https" ? "wss" : "ws" }.Uri;
        try
        {
            await socket.ConnectAsync(uri, new System.Net.Http.HttpMessageInvoker(handler), ct).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public HubConnectionState State => _hub.State;

    private async Task ConnectedAsync(CancellationToken ct)
    {
        if (_hub.State == HubConnectionState.Connected) return;
        await _connect.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Checked again under the semaphore because another caller may have connected
            // meanwhile; StartAsync throws unless the hub is Disconnected.
            if (_hub.State == HubConnectionState.Disconnected)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(CallTimeout);
                await _hub.StartAsync(timeout.Token).ConfigureAwait(false);
            }
        }
        finally { _connect.Release(); }
    }

    private async Task<T> Call<T>(string method, object?[] args, CancellationToken ct)
    {
        await ConnectedAsync(ct).ConfigureAwait(false);
        // This limit is separate from the connect's: at the default, a first call may spend 10
        // seconds connecting and 10 more here. Expiry surfaces as a cancellation, not as
        // LiveRefusedException.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(CallTimeout);
        try { return await _hub.InvokeCoreAsync<T>(method, args, timeout.Token).ConfigureAwait(false); }
        catch (HubException e) { throw new LiveRefusedException(Refusal(e.Message)); }
    }

    // The service's refusal reads "An unexpected error occurred invoking 'X' on the server. HubException: why".
    private static string Refusal(string message)
    {
        // "... HubException: room full" gives "room full"; a message without the marker is passed
        // on whole.
        int i = message.IndexOf("HubException: ", StringComparison.Ordinal);
        return i >= 0 ? message[(i + "HubException: ".Length)..] : message;
    }

    public async Task<IReadOnlyList<RoomSnapshot>> ListAsync(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill, CancellationToken ct = default)
        => await Call<RoomSnapshot[]>(nameof(ILiveHubServer.List), [page, pageSize, nameFilter, filterOutPrivate, targetSkill], ct).ConfigureAwait(false);

    public Task<RoomEntry> CreateAsync(RoomRequest request, CancellationToken ct = default)
        => Call<RoomEntry>(nameof(ILiveHubServer.Create), [request.name, request.size, request.advertise, request.password, request.skill], ct);

    public Task<RoomEntry> JoinAsync(string networkId, string password, CancellationToken ct = default)
        => Call<RoomEntry>(nameof(ILiveHubServer.Join), [networkId, password], ct);

    public async Task LeaveAsync(CancellationToken ct = default)
    {
        if (_hub.State != HubConnectionState.Connected) return;
        await Call<object?>(nameof(ILiveHubServer.Leave), [], ct).ConfigureAwait(false);
    }

    public Task SendAsync(string networkId, RelayTarget target, string payload, CancellationToken ct = default)
        => Call<object?>(nameof(ILiveHubServer.Send), [networkId, (int)target, payload], ct);

    public Task BeatAsync(string networkId, CancellationToken ct = default)
        => Call<object?>(nameof(ILiveHubServer.Beat), [networkId], ct);

    public Task<LiveResumeState?> ResumeAsync(CancellationToken ct = default)
        => Call<LiveResumeState?>(nameof(ILiveHubServer.Resume), [], ct);

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        try { await _hub.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        _connect.Dispose();
    }
}
