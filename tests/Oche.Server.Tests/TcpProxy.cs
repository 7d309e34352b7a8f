/*
 * Pairs each accepted loopback connection with a new one to the target and copies bytes both ways
 * until one direction ends. The constructor starts the accept loop, which hands clients to
 * ForwardAsync without awaiting it. Socket pairs are listed under the gate so that Cut can dispose
 * them from another thread, while the volatile cut flag makes the loop drop newcomers until
 * Resume.
 */
using System.Net;
using System.Net.Sockets;

namespace Oche.Server.Tests;

/// <summary>Forwards a local port to a server, and can cut every connection (and refuse new ones) until resumed: a network outage on demand.</summary>
public sealed class TcpProxy : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reports once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string targetHost;
    private readonly int targetPort;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = [];
    private readonly Lock gate = new();
    private volatile bool cut;
    private readonly Task accepting;

    public TcpProxy(string targetHost, int targetPort)
    {
        this.targetHost = targetHost;
        this.targetPort = targetPort;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Cut()
    {
        // Set before the sockets close, so a client that reconnects at once is already turned
        // away.
        cut = true;
        lock (gate)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Resume() => cut = false;

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // The listener keeps its port during a cut, so a newcomer may connect briefly before
            // being closed.
            if (cut) { client.Dispose(); continue; }
            _ = ForwardAsync(client);
        }
    }

    private async Task ForwardAsync(TcpClient client)
    {
        var server = new TcpClient();
        try
        {
            await server.ConnectAsync(targetHost, targetPort, stop.Token);
            lock (gate) { open.Add(client); open.Add(server); }
            var a = client.GetStream().CopyToAsync(server.GetStream(), stop.Token);
            var b = server.GetStream().CopyToAsync(client.GetStream(), stop.Token);
            // One finished direction is enough: disposing both sockets then ends the other copy.
            await Task.WhenAny(a, b);
        }
        catch (Exception) { }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
        try { await accepting; } catch (Exception) { }
    }
}
